namespace Assets.Script.Fight.Object;

// Bulk exchanges through the shared object buffer.
public static partial class ZObjectKit
{
    /// <summary>
    /// Applies a batch of <paramref name="size"/> bytes (a 2-byte count the shell skips, then records) in
    /// order; records of ids that name no live object are skipped, and a record cut short or holding an
    /// unsized key ends the batch. Always true.
    /// </summary>
    public static bool SetFrameData(int size)
    {
        SyncBuffer.FromLua(size);
        if (size < 2)
            return true;
        SyncBuffer.ReadInt(2);
        var objects = ZObjectMgr.Instance;
        ZObject.BeginFrameDataBatch();
        try
        {
            while (SyncBuffer.NextObject())
            {
                SyncBuffer.RecordPos();
                if (objects.GetObject(SyncBuffer.Uid()) is { } found)
                {
                    var count = SyncBuffer.Count();
                    for (var i = 0; i < count; i++)
                        found.SetFrameData(i);
                }
                SyncBuffer.ResumePos();
            }
        }
        finally
        {
            ZObject.EndFrameDataBatch();
        }
        return true;
    }

    /// <summary>
    /// Full read: for the id list in the buffer, one record per id in request order with the pairs
    /// <paramref name="mask"/> selects (an empty record for an id that names nothing). Returns the reply's
    /// length, or 0 for a malformed list (the buffer then keeps the request).
    /// </summary>
    public static int GetFrameData(int size, int mask)
    {
        if (!IdBuffer.FromLua(size))
            return 0;
        SyncBuffer.Reset();
        var count = IdBuffer.Count;
        SyncBuffer.WriteInt(count, 2);
        var objects = ZObjectMgr.Instance;
        for (var i = 0; i < count; i++)
        {
            var id = IdBuffer.NextId();
            if (objects.GetObject(id) is { } found)
            {
                found.GetFrameData(mask);
            }
            else
            {
                SyncBuffer.WriteInt(id, 4);
                SyncBuffer.WriteInt(0, 1);
            }
        }
        var length = SyncBuffer.Pos();
        SyncBuffer.ToLua(length);
        return length;
    }

    /// <summary>
    /// Changed-only read: per requested id that moved since its last exchange, its 1-based request
    /// position and a record with the changed position and/or euler angles. Returns the reply's length,
    /// or 0 for a malformed list.
    /// </summary>
    public static int GetFrameData2(int size, int mask)
    {
        if (!IdBuffer.FromLua(size))
            return 0;
        SyncBuffer.Reset();
        SyncBuffer.WriteInt(0, 2);
        var entries = 0;
        var objects = ZObjectMgr.Instance;
        var count = IdBuffer.Count;
        for (var position = 1; position <= count; position++)
        {
            if (objects.GetObject(IdBuffer.NextId()) is { } found)
                entries += found.GetFrameData2(position, mask);
        }
        SyncBuffer.WriteCount(0, entries, 2);
        var length = SyncBuffer.Pos();
        SyncBuffer.ToLua(length);
        return length;
    }
}
