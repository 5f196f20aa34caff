using System.Numerics;
using Platform.Engine;

namespace Platform.Rendering;

/// <summary>
/// A streak behind a moving object: after every frame the object's world position is kept as a new point
/// when it moved at least <see cref="MinVertexDistance"/> from the last one, points older than
/// <see cref="Time"/> seconds fall away, and the points (newest first, from the object's current
/// position) are drawn as a strip of quads facing the drawing camera, widened and coloured from the start
/// values at the object to the end values at the oldest point. <see cref="Clear"/> forgets the points, so
/// a jump leaves no streak.
/// </summary>
public sealed class TrailRenderer : StripRenderer
{
    // Oldest point first; _times[i] is the game time point i was kept at.
    private Vector3[] _points = new Vector3[16];
    private float[] _times = new float[16];
    private int _count;
    private Vector3[] _drawn = new Vector3[17];

    /// <summary>A trail narrowing from 0.2 at the object to nothing, fading out.</summary>
    public TrailRenderer()
        : base("TrailRenderer")
    {
        StartWidth = 0.2f;
        EndWidth = 0;
        EndColor = new Vector4(1, 1, 1, 0);
    }

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 0.5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Points kept now.</summary>
    public int PositionCount => _count;

    /// <summary>Point <paramref name="index"/> (0: the oldest), or zero outside the points.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[index] : Vector3.Zero;

    /// <summary>Forgets every point.</summary>
    public void Clear() => _count = 0;

    protected override void OnLateFrame()
    {
        var now = GameTime.Time;
        var drop = 0;
        while (drop < _count && now - _times[drop] > Time)
            drop++;
        if (drop > 0)
        {
            Array.Copy(_points, drop, _points, 0, _count - drop);
            Array.Copy(_times, drop, _times, 0, _count - drop);
            _count -= drop;
        }
        var position = Transform.Position;
        if (_count > 0 && Vector3.Distance(_points[_count - 1], position) < MinVertexDistance)
            return;
        if (_count == _points.Length)
        {
            Array.Resize(ref _points, _count * 2);
            Array.Resize(ref _times, _count * 2);
            _drawn = new Vector3[_count * 2 + 1];
        }
        _points[_count] = position;
        _times[_count] = now;
        _count++;
    }

    internal override void Collect(WorldRenderer.DrawList list, Camera camera)
    {
        // Newest first, led by where the object is now.
        var n = 0;
        _drawn[n++] = Transform.Position;
        for (var i = _count - 1; i >= 0; i--)
        {
            if (_points[i] != _drawn[n - 1])
                _drawn[n++] = _points[i];
        }
        DrawStrip(list, camera, _drawn.AsSpan(0, n));
    }
}
