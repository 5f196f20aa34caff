namespace Assets.Script.Fight.Common;

/// <summary>One layer of the height fog: its height, density and fall-off, and the value folded from them for the shader.</summary>
public sealed class ExponentialHeightFogData
{
    public float height;
    public float density;
    public float heightFalloff;
    public float collapsedFogParameter;
}
