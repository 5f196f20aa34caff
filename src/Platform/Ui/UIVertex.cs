using System.Numerics;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>One corner of a laid-out glyph: local position (y up), colour and atlas coordinates (v = 0 at the bottom).</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;
}
