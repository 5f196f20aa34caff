using System.Numerics;

namespace Assets.Script.Fight.Common;

/// <summary>A height fog: its layers (the shader reads layers 0 and 1), opacity, distances and colour.</summary>
public sealed class ExponentialHeightFogInfo
{
    public ExponentialHeightFogData[] fogDatas = [new(), new()];
    public float fogMaxOpacity = 1;
    public float startDistance;
    public float fogCutoffDistance;
    public Vector4 fogColor = Vector4.One;
}
