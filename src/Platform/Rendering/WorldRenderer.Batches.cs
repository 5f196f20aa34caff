namespace Platform.Rendering;

internal static partial class WorldRenderer
{
    // The instanced batches of renderers drawn this frame, reused by position from frame to frame, so the
    // k-th batch of every frame rewrites the same persistent buffer and uploads only what changed.
    private static readonly List<RendererBatch> _batches = new();
    private static int _batchesUsed;

    /// <summary>
    /// Draws a camera's sorted list: runs of items that can share an instanced draw (see
    /// <see cref="DrawList.CanJoin"/>) go out as one instanced draw of up to <see cref="Graphics.MaxInstances"/>,
    /// the others one by one. A run draws exactly what its items would one after another.
    /// </summary>
    private static void DrawSorted(IGraphicsBackend backend)
    {
        var count = _list.Count;
        for (var i = 0; i < count;)
        {
            ref readonly var item = ref _list.ItemAt(i);
            var end = i + 1;
            if (item.Batchable && item.Record == null)
            {
                while (end < count && end - i < Graphics.MaxInstances && _list.CanJoin(i, end))
                    end++;
            }
            if (end - i == 1 || !DrawBatch(backend, i, end))
            {
                for (var k = i; k < end; k++)
                    Execute(backend, _list.ItemAt(k), "");
            }
            i = end;
        }
    }

    /// <summary>One instanced draw of sorted items <paramref name="first"/> up to before <paramref name="end"/>; false when it failed and they must be drawn one by one.</summary>
    private static bool DrawBatch(IGraphicsBackend backend, int first, int end)
    {
        ref readonly var leader = ref _list.ItemAt(first);
        var variant = leader.Variant!;
        if (_batchesUsed == _batches.Count)
            _batches.Add(new RendererBatch());
        var batch = _batches[_batchesUsed++];
        var instances = end - first;
        try
        {
            var buffer = batch.Fill(backend, _list, first, end, variant.Layout);
            if (!buffer.IsValid && variant.Layout.Stride > 0)
                return false;
            backend.DrawWorld(new WorldDraw
            {
                Mesh = leader.Mesh, Material = leader.Material, Variant = variant, Rows = batch.Rows(instances), InstanceCount = instances,
                Instanced = true, InstanceBuffer = buffer, Source = "renderer", CameraName = _current?.Name ?? string.Empty, Block = leader.Block,
            });
        }
        catch (InvalidOperationException)
        {
            // The instanced draw failed: the items are drawn one by one instead.
            return false;
        }
        Graphics.CountWorldDraw(true);
        return true;
    }

    private static void BeginBatches() => _batchesUsed = 0;

    private static void ReleaseBatches()
    {
        foreach (var batch in _batches)
            batch.Release();
        _batches.Clear();
        _batchesUsed = 0;
    }
}
