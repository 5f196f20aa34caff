using System.Numerics;

namespace Business.HUD;

// Size, pivot and outline colour with plain numbers: scripts pass no vectors, so without these a script
// could not size a bar or a text box at all.
public static partial class LuaHelper
{
    /// <summary><c>sizeDelta</c> = (<paramref name="width"/>, <paramref name="height"/>) in design units.</summary>
    public static void SetSize(GraphicBehaviour? g, float width, float height)
    {
        if (Check(g, nameof(SetSize)))
            g!.sizeDelta = new Vector2(width, height);
    }

    /// <summary><c>pivot</c> = (x, y), 0 to 1 across the graphic; the graphic keeps its place on screen.</summary>
    public static void SetPivot(GraphicBehaviour? g, float x, float y)
    {
        if (Check(g, nameof(SetPivot)))
            g!.pivot = new Vector2(x, y);
    }

    /// <summary>A text's outline colour (drawn once <c>isOutline</c> is on); ignored for other graphics.</summary>
    public static void SetOutlineColor(GraphicBehaviour? g, float r, float gr, float b, float a)
    {
        if (!Check(g, nameof(SetOutlineColor)))
            return;
        if (g is Text text)
            text.outlineColor = new Vector4(r, gr, b, a);
    }
}
