using System.Runtime.InteropServices;
using Platform.Assets;

namespace Assets.Script.AssetLoader;

/// <summary>
/// The bytes of a bundle asset as the UI system takes them (textures as their PNG data, fonts as their
/// font file). The asset's own array is handed over without a copy: it is never written, and stays valid
/// for whoever holds it after the asset is unloaded.
/// </summary>
internal static class AssetBytes
{
    /// <summary>The asset's bytes; null for no asset, an unloaded one, or a kind without bytes.</summary>
    public static byte[]? Of(Asset? asset)
    {
        if (asset == null || asset.IsUnloaded)
            return null;
        ReadOnlyMemory<byte> bytes;
        switch (asset)
        {
            case TextureAsset texture:
                bytes = texture.Bytes;
                break;
            case FontAsset font:
                bytes = font.Data;
                break;
            case TextAsset text:
                bytes = text.Bytes;
                break;
            default:
                return null;
        }
        if (MemoryMarshal.TryGetArray(bytes, out var segment) && segment.Array != null && segment.Offset == 0 && segment.Count == segment.Array.Length)
            return segment.Array;
        return bytes.ToArray();
    }
}
