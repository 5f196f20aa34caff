using Platform.Bundles;
using Platform.Engine;

namespace Platform.Assets;

/// <summary>
/// A tree of scene objects with their components, read from the JSON of <see cref="TemplateReader"/>;
/// <see cref="Instantiate"/> makes a new copy of the tree each time.
/// </summary>
public sealed class ObjectTemplateAsset : Asset
{
    private ObjectTemplateAsset(string name, TemplateNode root, IReadOnlyDictionary<string, string>? metadata)
        : base(name, metadata) => Root = root;

    private TemplateAssets? _assets;

    public override AssetKind Kind => AssetKind.ObjectTemplate;

    public TemplateNode Root { get; }

    /// <summary>
    /// Makes the tree's scene objects under <paramref name="parent"/> (null: at the top of the active
    /// scene) and returns the root. Component types not registered in <see cref="ComponentRegistry"/> are
    /// logged and skipped. Main thread only.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, TemplateOverrides? overrides = null)
    {
        ThrowIfUnloaded();
        return TemplateInstantiator.Instantiate(Root, parent, overrides, _assets);
    }

    internal override string? Link(BundleFile bundle)
    {
        _assets = TemplateAssets.Link([Root], bundle, out var reason);
        return reason;
    }

    internal static ObjectTemplateAsset? TryRead(string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata, out string? reason)
    {
        using var document = JsonRead.Parse(payload, out reason);
        if (document == null)
            return null;
        var root = TemplateReader.ReadTree(document.RootElement, "root", out reason);
        return root == null ? null : new ObjectTemplateAsset(name, root, metadata);
    }
}
