using System.Numerics;
using Platform.Rendering;

namespace Assets.Script.Fight.Object;

// Line points: every active line renderer below the object gets the same points.
public sealed partial class ZObject
{
    // The active line renderers among the descendants, looked up on first use; null until then.
    private List<LineRenderer>? _lineRender;

    /// <summary>Sets point <paramref name="index"/> (0 or 1) of every active line renderer below the object.</summary>
    public void SetLinePoint(int index, Vector3 point)
    {
        if (_lineRender == null)
        {
            _lineRender = new List<LineRenderer>();
            CollectInChildren(Tr, _lineRender, includeInactive: false);
        }
        for (var i = 0; i < _lineRender.Count; i++)
            _lineRender[i].SetPosition(index, point);
    }
}
