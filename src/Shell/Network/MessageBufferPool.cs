namespace Assets.Script.Network;

/// <summary>A locked pool of frame buffers of one size, filled when it is made.</summary>
public sealed class MessageBufferPool
{
    private readonly Queue<MessageBuffer> _pool;

    public MessageBufferPool(int size, int count, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        BufferSize = size;
        Count = count;
        _pool = new Queue<MessageBuffer>(count);
        for (var i = 0; i < count; i++)
            _pool.Enqueue(new MessageBuffer(size, index));
    }

    /// <summary>The pool's capacity: how many buffers it keeps at most.</summary>
    public int Count { get; }

    /// <summary>Length of each buffer.</summary>
    public int BufferSize { get; }

    /// <summary>Buffers free right now.</summary>
    public int FreeCount
    {
        get
        {
            lock (_pool)
                return _pool.Count;
        }
    }

    /// <summary>A free buffer, or null when all are in use.</summary>
    public MessageBuffer? Alloc()
    {
        lock (_pool)
            return _pool.TryDequeue(out var buffer) ? buffer : null;
    }

    /// <summary>Takes back <paramref name="count"/> buffers of this pool from <paramref name="buffers"/>, under one lock.</summary>
    public void FreeMany(MessageBuffer?[] buffers, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(buffers);
        lock (_pool)
        {
            for (var i = start; i < start + count; i++)
                Keep(buffers[i]!);
        }
    }

    /// <summary>Takes a buffer back; beyond <see cref="Count"/> it is dropped.</summary>
    public void Free(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (_pool)
            Keep(buffer);
    }

    // Under the lock: queues the buffer, cleared of its frame, unless the pool is full.
    private void Keep(MessageBuffer buffer)
    {
        if (_pool.Count >= Count)
            return;
        buffer.SysMessageId = -1;
        buffer.Size = 0;
        buffer.FrameCount = 1;
        _pool.Enqueue(buffer);
    }
}
