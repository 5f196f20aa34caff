namespace Platform.Rendering;

/// <summary>
/// The draws queued for the current frame by <see cref="Graphics.DrawMesh(Mesh, in System.Numerics.Matrix4x4, Material, int, Camera?, int, MaterialPropertyBlock?)"/>
/// and its instanced forms; emptied once the frame is drawn. Records are reused frame after frame by
/// position, so the k-th instanced draw of every frame rewrites the same persistent buffer in place.
/// </summary>
internal static class FrameDrawQueue
{
    private static readonly List<DrawRecord> _records = new();

    public static int Count { get; private set; }

    public static DrawRecord At(int index) => _records[index];

    public static DrawRecord Next()
    {
        Platform.Engine.MainThread.Assert("Queueing a draw");
        if (Count == _records.Count)
            _records.Add(new DrawRecord());
        return _records[Count++];
    }

    public static void EndFrame() => Count = 0;

    /// <summary>Frees every buffer (the engine stops).</summary>
    public static void Reset()
    {
        foreach (var record in _records)
            record.Release();
        _records.Clear();
        Count = 0;
    }
}
