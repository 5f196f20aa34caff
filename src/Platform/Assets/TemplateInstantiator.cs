/*
 * Turns a TemplateNode tree into scene objects by recursion. Instantiate fills in missing
 * arguments and calls Build, which creates one object, sets its transform, adds its components and
 * its model, then calls itself for the children. Names of models, controllers and materials are
 * looked up in the TemplateAssets passed down the calls. A component that cannot be created or
 * configured, or an asset that is not usable, costs a logged warning and is left out while the
 * rest of the tree is still built.
 */
using Platform.Engine;

namespace Platform.Assets;

/// <summary>
/// Makes scene objects from template nodes. The whole tree is built inactive and activated once at the
/// end, so every component's creation hook runs with the complete tree in place, in tree order.
/// </summary>
internal static class TemplateInstantiator
{
    /// <summary>
    /// Without assets the empty TemplateAssets.None is used, so a model or controller the tree
    /// names is skipped with a warning and a primitive falls back to the default material.
    /// </summary>
    public static SceneObject Instantiate(TemplateNode root, Transform? parent, TemplateOverrides? overrides, TemplateAssets? assets = null)
    {
        MainThread.Assert("Instantiating a template");
        overrides ??= TemplateOverrides.None;
        var rootObject = Build(root, parent, overrides, assets ?? TemplateAssets.None);
        rootObject.SetActive(overrides.Active ?? root.Active);
        return rootObject;
    }

    private static SceneObject Build(TemplateNode node, Transform? parent, TemplateOverrides overrides, TemplateAssets assets)
    {
        var sceneObject = new SceneObject(overrides.Name ?? node.Name);
        // Inactive before anything is attached, so no component is created half-built.
        sceneObject.SetActive(false);
        if (parent != null)
            sceneObject.Transform.SetParent(parent, keepWorldPosition: false);
        var transform = sceneObject.Transform;
        // Only null falls back to the node's value: an override position of (0, 0, 0) still
        // replaces a template position of (5, 0, 0).
        transform.LocalPosition = overrides.Position ?? node.Position;
        transform.LocalEulerAngles = overrides.Rotation ?? node.Rotation;
        transform.LocalScale = overrides.Scale ?? node.Scale;

        foreach (var template in node.Components)
            AddComponent(sceneObject, template);
        // Runs after the components so that an Animator among them is found and reused, and before
        // the children because DrawModelWith repaints everything below the object, which must not
        // yet include template children.
        AddModel(sceneObject, node, assets);
        foreach (var child in node.Children)
        {
            // Overrides apply to the root alone; passing them on would give every child the root's
            // name and position.
            var childObject = Build(child, transform, TemplateOverrides.None, assets);
            // The root is still inactive, so activating a child here creates nothing yet.
            if (child.Active)
                childObject.SetActive(true);
        }
        return sceneObject;
    }

    /// <summary>The node's primitive shape, its model below the object and its controller on the object's animator.</summary>
    private static void AddModel(SceneObject sceneObject, TemplateNode node, TemplateAssets assets)
    {
        if (node.Primitive is { } shape)
        {
            var material = node.Material == null ? null : assets.Material(node.Material);
            if (node.Material != null && material == null)
                EngineLog.Warning("Template object \"" + sceneObject.Name + "\": material \"" + node.Material + "\" is not usable; the default is drawn");
            Platform.Models.Primitives.AddTo(sceneObject, shape, material);
        }
        if (node.Model != null)
        {
            if (assets.Model(node.Model) is { } model)
            {
                Platform.Models.ModelInstantiator.BuildInto(model, sceneObject);
                // The walk begins at the object itself, so renderers already on it are covered as
                // well as those on the model's nodes.
                if (node.Material != null)
                    DrawModelWith(sceneObject.Transform, node.Material, assets);
            }
            else
                EngineLog.Warning("Template object \"" + sceneObject.Name + "\": model \"" + node.Model + "\" is not loaded; it is skipped");
        }
        if (node.Controller == null)
            return;
        if (assets.Controller(node.Controller) is not { } controller)
        {
            EngineLog.Warning("Template object \"" + sceneObject.Name + "\": controller \"" + node.Controller + "\" is not loaded; it is skipped");
            return;
        }
        var animator = sceneObject.GetComponent<Platform.Animation.Animator>() ?? sceneObject.AddComponent<Platform.Animation.Animator>();
        animator.Controller = controller.Controller;
    }

    /// <summary>Every renderer the model made below <paramref name="node"/> draws with the material entry's shader, keeping its mesh's colour.</summary>
    private static void DrawModelWith(Transform node, string materialName, TemplateAssets assets)
    {
        var renderers = new List<Platform.Rendering.Renderer>();
        node.SceneObject.GetComponents(renderers);
        foreach (var renderer in renderers)
        {
            // A renderer without a material is passed over, and one whose replacement is null
            // keeps what it has. Replacements are cached per entry name and source material, so
            // meshes that shared a material still share one.
            if (renderer.SharedMaterial is { } source && assets.ModelMaterial(materialName, source) is { } material)
                renderer.SharedMaterial = material;
        }
        for (var i = 0; i < node.ChildCount; i++)
            DrawModelWith(node.GetChild(i), materialName, assets);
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
                // Properties are applied before the component is attached, so one that throws here
                // never becomes part of the object.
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
