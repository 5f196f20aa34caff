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

    /// <summary>
    /// A model mesh's material drawn with material entry <paramref name="name"/> instead: the entry's shader
    /// and values with the mesh's own colour and joints per vertex, made once per pair; null when the entry
    /// is not usable (the mesh keeps its material then).
    /// </summary>
    public Platform.Rendering.Material? ModelMaterial(string name, Platform.Rendering.Material source)
    {
        _modelMaterials ??= new Dictionary<(string, Platform.Rendering.Material), Platform.Rendering.Material?>();
        if (_modelMaterials.TryGetValue((name, source), out var made))
            return made;
        if (Material(name) is { } basis)
        {
            made = new Platform.Rendering.Material(basis) { Name = name + "/" + source.Name, Color = source.Color };
            made.SetFloat(Platform.Models.SkinnedMeshRenderer.SkinBonesId, source.GetFloat(Platform.Models.SkinnedMeshRenderer.SkinBonesId));
        }
        return _modelMaterials[(name, source)] = made;
    }

    private Dictionary<(string, Platform.Rendering.Material), Platform.Rendering.Material?>? _modelMaterials;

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
        var models = LoadAll<ModelAsset>(bundle, modelNames, AssetKind.Model, "model", ref reason);
        var controllers = LoadAll<AnimatorControllerAsset>(bundle, controllerNames, AssetKind.AnimatorController, "controller", ref reason);
        var materials = LoadAll<MaterialAsset>(bundle, materialNames, AssetKind.Material, "material", ref reason);
        if (models == null || controllers == null || materials == null)
            return null;
        return new TemplateAssets(models, controllers, materials);
    }

    // The entries of one kind the trees name; null (with the reason, unless an earlier kind gave one) when one is missing or unusable.
    private static Dictionary<string, T>? LoadAll<T>(BundleFile bundle, HashSet<string> names, AssetKind kind, string what, ref string? reason)
        where T : Asset
    {
        if (reason != null)
            return null;
        var loaded = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (!bundle.Contains(name, kind))
            {
                reason = Missing(what, name);
                return null;
            }
            if (bundle.LoadAsset(name, kind, out var error) is not T asset)
            {
                reason = "its " + what + " \"" + name + "\" could not be loaded: " + error;
                return null;
            }
            loaded[name] = asset;
        }
        return loaded;
    }

    private static string Missing(string what, string name) => "its " + what + " \"" + name + "\" is not in the bundle";

    internal static string MissingModel(string name) => Missing("model", name);

    internal static string MissingController(string name) => Missing("controller", name);
}
