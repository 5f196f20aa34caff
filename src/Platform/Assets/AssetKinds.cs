namespace Platform.Assets;

/// <summary>Names and types of the asset kinds.</summary>
public static class AssetKinds
{
    /// <summary>The highest defined kind.</summary>
    public const AssetKind Last = AssetKind.AnimatorController;

    public static bool IsDefined(AssetKind kind) => kind >= AssetKind.Texture && kind <= Last;

    /// <summary>
    /// The kind named <paramref name="typeName"/> (the enum member's name, exact case). An empty or null
    /// name means "any kind" and gives true with a null kind; an unknown name gives false.
    /// </summary>
    public static bool TryParse(string? typeName, out AssetKind? kind)
    {
        kind = null;
        if (string.IsNullOrEmpty(typeName))
            return true;
        kind = typeName switch
        {
            nameof(AssetKind.Texture) => AssetKind.Texture,
            nameof(AssetKind.Sprite) => AssetKind.Sprite,
            nameof(AssetKind.Mesh) => AssetKind.Mesh,
            nameof(AssetKind.Material) => AssetKind.Material,
            nameof(AssetKind.Font) => AssetKind.Font,
            nameof(AssetKind.AudioClip) => AssetKind.AudioClip,
            nameof(AssetKind.Text) => AssetKind.Text,
            nameof(AssetKind.ObjectTemplate) => AssetKind.ObjectTemplate,
            nameof(AssetKind.Scene) => AssetKind.Scene,
            nameof(AssetKind.Shader) => AssetKind.Shader,
            nameof(AssetKind.Model) => AssetKind.Model,
            nameof(AssetKind.AnimationClip) => AssetKind.AnimationClip,
            nameof(AssetKind.AnimatorController) => AssetKind.AnimatorController,
            _ => null,
        };
        return kind != null;
    }

    /// <summary>The kind of asset class <typeparamref name="T"/>; null for <see cref="Asset"/> itself (any kind).</summary>
    public static AssetKind? Of<T>() where T : Asset
    {
        if (typeof(T) == typeof(TextureAsset)) return AssetKind.Texture;
        if (typeof(T) == typeof(SpriteAsset)) return AssetKind.Sprite;
        if (typeof(T) == typeof(MeshAsset)) return AssetKind.Mesh;
        if (typeof(T) == typeof(MaterialAsset)) return AssetKind.Material;
        if (typeof(T) == typeof(FontAsset)) return AssetKind.Font;
        if (typeof(T) == typeof(AudioClipAsset)) return AssetKind.AudioClip;
        if (typeof(T) == typeof(TextAsset)) return AssetKind.Text;
        if (typeof(T) == typeof(ObjectTemplateAsset)) return AssetKind.ObjectTemplate;
        if (typeof(T) == typeof(SceneAsset)) return AssetKind.Scene;
        if (typeof(T) == typeof(ShaderAsset)) return AssetKind.Shader;
        if (typeof(T) == typeof(ModelAsset)) return AssetKind.Model;
        if (typeof(T) == typeof(AnimationClipAsset)) return AssetKind.AnimationClip;
        if (typeof(T) == typeof(AnimatorControllerAsset)) return AssetKind.AnimatorController;
        return null;
    }
}
