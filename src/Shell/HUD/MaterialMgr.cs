using Core;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Business.HUD;

/// <summary>
/// HUD materials made from "HUD/HUDDefault", cached per texture (images) or font (texts), with a second
/// cache for the tweened variant. Because the cache is keyed by texture, every image of one atlas and every
/// glyph of one font share a material, which is what lets them share batches. Main thread only.
/// </summary>
public sealed class MaterialMgr : Singleton<MaterialMgr>
{
    private static readonly System.Numerics.Vector4 TextSampleAdd = new(1, 1, 1, 0);

    private readonly Dictionary<object, Material> _normalMats = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, Material> _tweenMats = new(ReferenceEqualityComparer.Instance);

    private MaterialMgr()
    {
    }

    /// <summary>
    /// <paramref name="mat"/> adjusted in place for images of <paramref name="sprite"/>; without one, the cached
    /// material of the sprite's texture. Null (with a log line) when the HUD shader is not registered.
    /// </summary>
    public Material? GetImageMat(Material? mat, Sprite? sprite, bool isTween)
    {
        if (mat != null)
        {
            AdjustImage(mat, sprite, isTween);
            return mat;
        }
        if (sprite == null)
            return null;
        var cache = isTween ? _tweenMats : _normalMats;
        if (cache.TryGetValue(sprite.Texture, out var cached))
            return cached;
        var made = Create("HUD image " + sprite.Texture.Name + (isTween ? " tween" : string.Empty));
        if (made == null)
            return null;
        AdjustImage(made, sprite, isTween);
        cache[sprite.Texture] = made;
        return made;
    }

    /// <summary>As <see cref="GetImageMat"/> for glyphs of <paramref name="font"/>: keyed by the font, sampling its glyph atlas.</summary>
    public Material? GetTextMat(Material? mat, UiFont? font, bool isTween)
    {
        if (mat != null)
        {
            AdjustText(mat, isTween);
            return mat;
        }
        if (font == null)
            return null;
        var cache = isTween ? _tweenMats : _normalMats;
        if (cache.TryGetValue(font, out var cached))
            return cached;
        var made = Create("HUD text " + font.Name + (isTween ? " tween" : string.Empty));
        if (made == null)
            return null;
        AdjustText(made, isTween);
        cache[font] = made;
        return made;
    }

    /// <summary>Forgets every cached material.</summary>
    public void Destroy()
    {
        _normalMats.Clear();
        _tweenMats.Clear();
    }

    internal int CachedCount => _normalMats.Count + _tweenMats.Count;

    private static Material? Create(string name)
    {
        var shader = Shader.Find(ShaderProperty.DEFAULT_SHADER_NAME);
        if (shader == null)
        {
            EngineLog.Error("HUD shader " + ShaderProperty.DEFAULT_SHADER_NAME + " is not registered");
            return null;
        }
        return new Material(shader, name);
    }

    private static void AdjustImage(Material mat, Sprite? sprite, bool isTween)
    {
        mat.EnableKeyword(ShaderProperty.IMAGE_KEYWORD);
        SetTween(mat, isTween);
        mat.EnableInstancing = true;
        if (sprite != null)
            mat.MainTexture = sprite.Texture;
    }

    private static void AdjustText(Material mat, bool isTween)
    {
        mat.EnableKeyword(ShaderProperty.TEXT_KEYWORD);
        SetTween(mat, isTween);
        mat.EnableInstancing = true;
        // The atlas texture object stays the same when the atlas grows: materials holding it stay valid.
        mat.MainTexture = UiFonts.AtlasTexture;
        mat.SetVector(ShaderProperty.TextureSampleAddPropertyID, TextSampleAdd);
    }

    private static void SetTween(Material mat, bool isTween)
    {
        if (isTween)
            mat.EnableKeyword(ShaderProperty.TWEEN_KEYWORD);
        else
            mat.DisableKeyword(ShaderProperty.TWEEN_KEYWORD);
    }
}
