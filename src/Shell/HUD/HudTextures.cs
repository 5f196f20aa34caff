using System.Drawing;
using System.Numerics;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Platform.Assets;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>
/// What scripts hand to <see cref="HUDMgr.GetImage(Sprite?)"/>: sprites out of the asset bundles, and
/// render textures (a blurred frame behind a menu) shown as HUD images. Sprites loaded by name are kept
/// per name while their texture lives, so every image of one sprite shares its texture, its material and
/// therefore its batches. Main thread only.
/// </summary>
[ScriptFacing]
public static class HudTextures
{
    /// <summary>Largest down-sample shift for <see cref="CreateScreenTexture"/>.</summary>
    public const int MaxDownSample = 8;

    private static readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>
    /// The sprite of the bundle asset <paramref name="assetName"/>: a sprite asset (its rectangle and
    /// borders) or a whole texture asset. Null, logged, when no loaded or packaged bundle has it.
    /// </summary>
    public static Sprite? LoadSprite(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName))
            return null;
        var asset = ZBundleLoader.Instance.LoadAsset(assetName, null, false);
        var texture = asset switch
        {
            SpriteAsset sprite => ImageTexture.ForAsset(sprite.Texture),
            TextureAsset whole => ImageTexture.ForAsset(whole),
            _ => null,
        };
        if (texture == null)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "HudTextures.LoadSprite,", assetName, " is no sprite or texture on the device");
            return null;
        }
        // The same texture (the asset is still loaded in this engine run): the same sprite.
        if (_sprites.TryGetValue(assetName, out var kept) && ReferenceEquals(kept.Texture, texture))
            return kept;
        var made = asset is SpriteAsset cut ? FromSprite(cut, texture) : Sprite.Create(texture, assetName);
        _sprites[assetName] = made;
        return made;
    }

    /// <summary>A sprite showing the whole of <paramref name="texture"/> (a render texture, say); null for none.</summary>
    public static Sprite? SpriteOf(Texture? texture) => texture == null ? null : Sprite.Create(texture);

    /// <summary>
    /// A colour-only render texture of the screen's size shifted right by <paramref name="downSample"/>
    /// (held to 0 … <see cref="MaxDownSample"/>), at least one pixel each way.
    /// </summary>
    public static RenderTexture CreateScreenTexture(string? name, int downSample)
    {
        var shift = Math.Clamp(downSample, 0, MaxDownSample);
        var width = Math.Max(1, Math.Max(1, ScreenFacts.Width) >> shift);
        var height = Math.Max(1, Math.Max(1, ScreenFacts.Height) >> shift);
        return new RenderTexture(width, height, 0, string.IsNullOrEmpty(name) ? null : name);
    }

    /// <summary>Frees a render texture's storage; nil does nothing.</summary>
    public static void Release(RenderTexture? texture) => texture?.Release();

    private static Sprite FromSprite(SpriteAsset asset, ImageTexture texture)
    {
        // Sprite assets measure from the image's top-left corner; HUD sprites from the texture's bottom-left.
        var rect = asset.Rect;
        var bottom = texture.Height - rect.Y - rect.Height;
        var border = asset.Border;
        return new Sprite(texture, new RectangleF(rect.X, bottom, rect.Width, rect.Height),
            new Vector4(border.Left, border.Bottom, border.Right, border.Top), default, false, asset.Name);
    }
}
