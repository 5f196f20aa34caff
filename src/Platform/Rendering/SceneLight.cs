using System.Numerics;
using Platform.Assets;
using Platform.Engine;

namespace Platform.Rendering;

/// <summary>
/// A scene's sun and sky: while enabled it sets the global light values the lit shaders read, one
/// directional light ("_WorldLightDir", the direction the light travels, and "_WorldLightColor") and the
/// ambient term ("_AmbientColor"). Authored in a scene as
/// { "type": "SceneLight", "properties": { "direction": [-0.4, -1, 0.3], "color": [1, 0.95, 0.85, 1], "ambient": [0.35, 0.38, 0.45, 1] } }.
/// </summary>
public sealed class SceneLight : Component, ITemplateComponent
{
    public const string DirectionName = "_WorldLightDir";
    public const string ColorName = "_WorldLightColor";
    public const string AmbientName = "_AmbientColor";

    /// <summary>The direction the light travels (normalised when applied); a zero vector points straight down.</summary>
    public Vector3 Direction { get; set; } = new(-0.4f, -1f, 0.3f);

    public Vector4 Color { get; set; } = new(1f, 0.95f, 0.85f, 1f);

    public Vector4 Ambient { get; set; } = new(0.35f, 0.38f, 0.45f, 1f);

    void ITemplateComponent.ApplyProperties(AssetProperties properties)
    {
        Direction = properties.GetVector3("direction", Direction);
        Color = properties.GetVector4("color", Color);
        Ambient = properties.GetVector4("ambient", Ambient);
    }

    /// <summary>Sets the global light values from the current settings.</summary>
    public void Apply()
    {
        var direction = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : -Vector3.UnitY;
        Shader.SetGlobalVector(DirectionName, new Vector4(direction, 0));
        Shader.SetGlobalColor(ColorName, Color);
        Shader.SetGlobalColor(AmbientName, Ambient);
    }

    protected override void OnEnabled() => Apply();
}
