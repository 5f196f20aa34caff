namespace Business.HUD;

/// <summary>Which per-instance vectors or states of a render data changed since it last reported.</summary>
[Flags]
public enum RenderDataChangeType
{
    None = 0,
    /// <summary>Reported at once: it changes the batch key.</summary>
    Mat = 1,
    /// <summary>Reported at once: it changes the batch key.</summary>
    Mesh = 2,
    Position = 4,
    Rotation = 8,
    ScaleAndUVRotation = 16,
    Color = 32,
    UV = 64,
    PivotAndSizeScaleAdjust = 128,
    Active = 256,
    VertexAndUVClip = 512,
    OutlineColor = 1024,
    TweenEndPosition = 2048,
    TweenEndScale = 4096,
    TweenEndColor = 8192,
    TweenEndTime = 16384,
}
