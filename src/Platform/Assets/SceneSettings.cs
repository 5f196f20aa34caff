using Platform.Rendering;

namespace Platform.Assets;

/// <summary>A scene's settings: the clear colour applied when the scene loads, and every value as written.</summary>
public sealed record SceneSettings(Color32? ClearColor, AssetProperties Values)
{
    public static readonly SceneSettings Default = new(null, AssetProperties.Empty);
}
