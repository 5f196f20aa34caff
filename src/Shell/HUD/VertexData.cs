using System.Numerics;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>One vertex of generated HUD geometry.</summary>
public struct VertexData
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;
}
