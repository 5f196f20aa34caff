using Platform.Engine;

namespace Platform.Assets;

/// <summary>
/// Makes scene objects from template nodes. The whole tree is built inactive and activated once at the
/// end, so every component's creation hook runs with the complete tree in place, in tree order.
/// </summary>
internal static class TemplateInstantiator
{
    public static SceneObject Instantiate(TemplateNode root, Transform? parent, TemplateOverrides? overrides)
    {
        MainThread.Assert("Instantiating a template");
        overrides ??= TemplateOverrides.None;
        var rootObject = Build(root, parent, overrides);
        rootObject.SetActive(overrides.Active ?? root.Active);
        return rootObject;
    }

    private static SceneObject Build(TemplateNode node, Transform? parent, TemplateOverrides overrides)
    {
        var sceneObject = new SceneObject(overrides.Name ?? node.Name);
        // Inactive before anything is attached, so no component is created half-built.
        sceneObject.SetActive(false);
        if (parent != null)
            sceneObject.Transform.SetParent(parent, keepWorldPosition: false);
        var transform = sceneObject.Transform;
        transform.LocalPosition = overrides.Position ?? node.Position;
        transform.LocalEulerAngles = overrides.Rotation ?? node.Rotation;
        transform.LocalScale = overrides.Scale ?? node.Scale;

        foreach (var template in node.Components)
            AddComponent(sceneObject, template);
        foreach (var child in node.Children)
        {
            var childObject = Build(child, transform, TemplateOverrides.None);
            // The root is still inactive, so activating a child here creates nothing yet.
            if (child.Active)
                childObject.SetActive(true);
        }
        return sceneObject;
    }

    private static void AddComponent(SceneObject sceneObject, TemplateComponent template)
    {
        if (!ComponentRegistry.TryCreate(template.TypeName, out var component, out var reason))
        {
            EngineLog.Warning("Template object \"" + sceneObject.Name + "\": " + reason + "; the component is skipped");
            return;
        }
        if (component is ITemplateComponent configurable)
        {
            try
            {
                configurable.ApplyProperties(template.Properties);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                EngineLog.Warning("Template object \"" + sceneObject.Name + "\": component type \"" + template.TypeName
                    + "\" refused its properties; the component is skipped");
                return;
            }
        }
        sceneObject.AddComponent(component);
    }
}
