namespace Platform.Assets;

/// <summary>
/// Turns the bytes of a bundle entry into the asset object of its kind. Reading uses the base library
/// only (no graphics library, no scene), so it may run on a worker thread; decoding into native data
/// and resolving references to other entries happen later, on the main thread.
/// </summary>
public static class AssetPayload
{
    /// <summary>Null when <paramref name="payload"/> is a valid payload of <paramref name="kind"/>; otherwise the reason.</summary>
    public static string? Check(AssetKind kind, byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        Read(kind, "check", payload, null, out var reason);
        return reason;
    }

    internal static Asset? Read(AssetKind kind, string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata, out string? reason)
    {
        reason = null;
        Asset? asset;
        try
        {
            asset = Dispatch(kind, name, payload, metadata, out reason);
        }
        catch (InvalidOperationException e)
        {
            // JSON text holding bad UTF-8 or a lone escaped surrogate parses, but throws when read.
            reason = "text that is not valid UTF-8 or UTF-16: " + e.Message;
            return null;
        }
        if (asset == null)
            reason ??= "unknown asset kind " + (int)kind;
        return asset;
    }

    private static Asset? Dispatch(AssetKind kind, string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata, out string? reason)
    {
        reason = null;
        return kind switch
        {
            AssetKind.Texture => TextureAsset.TryRead(name, payload, metadata, out reason),
            AssetKind.Sprite => SpriteAsset.TryRead(name, payload, metadata, out reason),
            AssetKind.Mesh => MeshAsset.TryRead(name, payload, metadata, out reason),
            AssetKind.Material => MaterialAsset.TryRead(name, payload, metadata, out reason),
            AssetKind.Font => FontAsset.TryRead(name, payload, metadata, out reason),
            AssetKind.AudioClip => AudioClipAsset.TryRead(name, payload, metadata, out reason),
            AssetKind.Text => TextAsset.TryRead(name, payload, metadata),
            AssetKind.ObjectTemplate => ObjectTemplateAsset.TryRead(name, payload, metadata, out reason),
            AssetKind.Scene => SceneAsset.TryRead(name, payload, metadata, out reason),
            AssetKind.Shader => ShaderAsset.TryRead(name, payload, metadata, out reason),
            AssetKind.Model => ModelAsset.TryRead(name, payload, metadata, out reason),
            AssetKind.AnimationClip => AnimationClipAsset.TryRead(name, payload, metadata, out reason),
            AssetKind.AnimatorController => AnimatorControllerAsset.TryRead(name, payload, metadata, out reason),
            _ => null,
        };
    }
}
