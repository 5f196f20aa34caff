using System.Text.Json;
using Platform.Animation;
using Platform.Bundles;
using Platform.Models;

namespace Platform.Assets;

/// <summary>
/// One animation of a Model entry of the same bundle, under the entry's own name. The payload is JSON:
/// <code>{ "model": "walker", "animation": "walk", "loop": true }</code>
/// "loop" (absent: the model's own setting) chooses whether the clip wraps or holds its last pose.
/// </summary>
public sealed class AnimationClipAsset : Asset
{
    private readonly bool? _loop;
    private AnimationClip? _clip;

    private AnimationClipAsset(string name, string modelName, string animationName, bool? loop, IReadOnlyDictionary<string, string>? metadata)
        : base(name, metadata)
    {
        ModelName = modelName;
        AnimationName = animationName;
        _loop = loop;
    }

    public override AssetKind Kind => AssetKind.AnimationClip;

    public string ModelName { get; }

    public string AnimationName { get; }

    public AnimationClip Clip => _clip ?? throw new InvalidOperationException("clip \"" + Name + "\" is not linked to its model");

    /// <summary>A clip asset made outside a bundle around <paramref name="clip"/>, named as the clip.</summary>
    public static AnimationClipAsset FromClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new AnimationClipAsset(clip.Name, string.Empty, clip.Name, clip.Loop, null) { _clip = clip };
    }

    internal static AnimationClipAsset? TryRead(string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata, out string? reason)
    {
        using var document = JsonRead.Parse(payload, out reason);
        if (document == null)
            return null;
        try
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("a clip must be a JSON object");
            var model = GltfJson.String(root, "model");
            var animation = GltfJson.String(root, "animation");
            if (string.IsNullOrEmpty(model) || string.IsNullOrEmpty(animation))
                throw new InvalidDataException("a clip names its \"model\" and \"animation\"");
            bool? loop = root.TryGetProperty("loop", out _) ? GltfJson.Bool(root, "loop", true) : null;
            return new AnimationClipAsset(name, model, animation, loop, metadata);
        }
        catch (InvalidDataException e)
        {
            reason = e.Message;
            return null;
        }
    }

    internal override string? Link(BundleFile bundle)
    {
        if (!bundle.Contains(ModelName, AssetKind.Model))
            return "its model \"" + ModelName + "\" is not in the bundle";
        if (bundle.LoadAsset(ModelName, AssetKind.Model, out var reason) is not ModelAsset model)
            return "its model \"" + ModelName + "\" could not be loaded: " + reason;
        var clip = model.FindClip(AnimationName);
        if (clip == null)
            return "model \"" + ModelName + "\" has no animation \"" + AnimationName + "\"";
        _clip = clip.With(Name, _loop ?? clip.Loop);
        return null;
    }
}
