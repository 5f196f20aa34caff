using Platform.Bundles;

namespace Platform.Assets;

/// <summary>
/// The models and animator controllers that template objects name, resolved against the bundle that
/// holds the template when it is loaded, so instantiating never looks anything up by name again.
/// </summary>
internal sealed class TemplateAssets
{
    public static readonly TemplateAssets None = new(new(), new(), new());

    private readonly Dictionary<string, ModelAsset> _models;
    private readonly Dictionary<string, AnimatorControllerAsset> _controllers;
    private readonly Dictionary<string, MaterialAsset> _materialAssets;
    // One drawing material per material entry, made on first use and shared by every copy of the template.
    private readonly Dictionary<string, Platform.Rendering.Material?> _materials = new(StringComparer.Ordinal);

    private TemplateAssets(Dictionary<string, ModelAsset> models, Dictionary<string, AnimatorControllerAsset> controllers,
        Dictionary<string, MaterialAsset> materials)
    {
        _models = models;
        _controllers = controllers;
        _materialAssets = materials;
    }

    public ModelAsset? Model(string name) => _models.TryGetValue(name, out var model) && !model.IsUnloaded ? model : null;

    public AnimatorControllerAsset? Controller(string name) =>
        _controllers.TryGetValue(name, out var controller) && !controller.IsUnloaded ? controller : null;

    /// <summary>The drawing material of a material entry the trees name; null when its shader is unknown (logged once) or the entry is unloaded.</summary>
    public Platform.Rendering.Material? Material(string name)
    {
        if (!_materialAssets.TryGetValue(name, out var asset) || asset.IsUnloaded)
            return null;
        if (!_materials.TryGetValue(name, out var material))
            _materials[name] = material = Platform.Rendering.Material.FromAsset(asset);
        return material;
    }

    /// <summary>Loads what the trees name from <paramref name="bundle"/>; null with the reason when an entry is missing or unusable.</summary>
    public static TemplateAssets? Link(IEnumerable<TemplateNode> roots, BundleFile bundle, out string? reason)
    {
        reason = null;
        var modelNames = new HashSet<string>(StringComparer.Ordinal);
        var controllerNames = new HashSet<string>(StringComparer.Ordinal);
        var materialNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in roots)
            root.CollectAssetNames(modelNames, controllerNames, materialNames);
        if (modelNames.Count == 0 && controllerNames.Count == 0 && materialNames.Count == 0)
            return None;
        var models = new Dictionary<string, ModelAsset>(StringComparer.Ordinal);
        foreach (var name in modelNames)
        {
            if (!bundle.Contains(name, AssetKind.Model))
            {
                reason = MissingModel(name);
                return null;
            }
            if (bundle.LoadAsset(name, AssetKind.Model, out var error) is not ModelAsset model)
            {
                reason = "its model \"" + name + "\" could not be loaded: " + error;
                return null;
            }
            models[name] = model;
        }
        var controllers = new Dictionary<string, AnimatorControllerAsset>(StringComparer.Ordinal);
        foreach (var name in controllerNames)
        {
            if (!bundle.Contains(name, AssetKind.AnimatorController))
            {
                reason = MissingController(name);
                return null;
            }
            if (bundle.LoadAsset(name, AssetKind.AnimatorController, out var error) is not AnimatorControllerAsset controller)
            {
                reason = "its controller \"" + name + "\" could not be loaded: " + error;
                return null;
            }
            controllers[name] = controller;
        }
        var materials = new Dictionary<string, MaterialAsset>(StringComparer.Ordinal);
        foreach (var name in materialNames)
        {
            if (!bundle.Contains(name, AssetKind.Material))
            {
                reason = MissingMaterial(name);
                return null;
            }
            if (bundle.LoadAsset(name, AssetKind.Material, out var error) is not MaterialAsset material)
            {
                reason = "its material \"" + name + "\" could not be loaded: " + error;
                return null;
            }
            materials[name] = material;
        }
        return new TemplateAssets(models, controllers, materials);
    }

    internal static string MissingModel(string name) => "its model \"" + name + "\" is not in the bundle";

    internal static string MissingMaterial(string name) => "its material \"" + name + "\" is not in the bundle";

    internal static string MissingController(string name) => "its controller \"" + name + "\" is not in the bundle";
}
