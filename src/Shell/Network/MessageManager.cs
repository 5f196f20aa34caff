using System.Buffers.Binary;
using Assets.Script.Data;
using Assets.Script.Logger;
using Assets.Script.Lua;
using Platform.Lua;

namespace Assets.Script.Network;

/// <summary>
/// The frame queue between the connections' worker threads and the main thread, the eight buffer pools,
/// the send area, and the road of every frame through the message buffer shared with the Lua runtime.
/// Created on first use of <see cref="Instance"/>, on the main thread, after the Lua state exists: the
/// shared buffer is read once, at creation (version 2 when <see cref="GameSetting.MessageVersion"/> is 2,
/// else version 1).
/// </summary>
/// <remarks>
/// The queue is bounded: a receiver that wants a buffer while the pools are empty and frames are waiting
/// (or while <see cref="MaxQueuedFrames"/> wait) holds on until the main thread has fetched some, so a
/// flooding server slows down instead of filling memory. A buffer of its own is made only when nothing
/// waits and no pooled buffer fits (a frame of 1 MiB, or every fitting buffer held by other receivers).
/// <para>
/// To keep the two threads from meeting for every frame, receivers copy a run of short frames that
/// arrived back to back into one buffer (a group, handed to the scripts frame by frame) and queue the
/// buffers of one read together; the main thread takes up to 64 queued buffers at once, and fetched
/// single short frames' buffers go back to their pools 16 at a time (or at the latest when a fetch finds
/// nothing), groups and long frames' buffers as soon as they are fetched.
/// </para>
/// </remarks>
public sealed class MessageManager
{
    public const int SysMessageConnected = 1;
    public const int SysMessageDisconnected = 2;

    /// <summary>The shared buffer's capacity: the longest frame, header included, in either direction.</summary>
    public const int MaxMessageSize = LuaState.MessageBufferCapacity;

    /// <summary>How long a receiver waiting for room sleeps between looks at its stop signal.</summary>
    private const int RoomWaitMilliseconds = 50;

    /// <summary>Length of the frame header.</summary>
    public static readonly int MessageHeaderSize = FrameHeader.Size;

    private static readonly int[] _poolSize = [256, 512, 1024, 4096, 16384, 65536, 262144, 1048576];
    private static readonly int[] _bufferCount = [16, 16, 8, 8, 4, 4, 2, 1];

    /// <summary>Frame buffers (single frames or groups) the queue holds at most before receivers wait: as many as the pools have buffers.</summary>
    public static readonly int MaxQueuedFrames = _bufferCount.Sum();

    /// <summary>A waiting receiver is woken once the queue is down to this many buffers, not at every fetch.</summary>
    public static readonly int LowWaterFrames = MaxQueuedFrames / 2;

    /// <summary>Fetched frames' buffers given back to the pools together; small, so receivers get them back early.</summary>
    private const int ReleaseBatch = 16;

    /// <summary>Pools from this one up hold 8 buffers or fewer: their buffers go back as soon as they are fetched.</summary>
    private const int ScarcePoolIndex = 2;

    /// <summary>Spins of a receiver waiting for room before it sleeps on the room signal.</summary>
    private const int SpinsBeforeSleep = 64;

    /// <summary>Frames the main thread takes from the shared queue under one lock.</summary>
    private const int TakeBatch = 64;

    private static MessageManager? _instance;

    private readonly Queue<MessageBuffer> _message = new(MaxQueuedFrames * 2);
    private readonly MessageBufferPool[] _pool;
    private readonly NativeBuffer _luaPtr;
    private readonly byte[] _sendBuffer = new byte[MaxMessageSize];
    private readonly byte[] _sysMsgBuffer = new byte[FrameHeader.Size];
    // Receivers wait on this for room; fetches pulse it while anyone waits.
    private readonly object _room = new();
    private int _roomWaiters;
    // Buffers in _message, readable without its lock.
    private volatile int _sharedCount;
    // Frames in _message (groups count all of theirs), for QueuedCount.
    private volatile int _sharedFrames;
    // Frames of the taken buffers not yet fetched (main thread).
    private int _takenFrames;
    // The group being handed out frame by frame, and where its next frame starts (main thread).
    private MessageBuffer? _current;
    private int _currentOffset;
    // Frames taken from _message by the main thread and not yet fetched: _taken[_takenNext.._takenCount).
    private readonly MessageBuffer?[] _taken = new MessageBuffer?[TakeBatch];
    // Plain fields: only the main thread touches them (receivers look at _sharedCount alone, so the
    // fetch loop's writes do not bounce a cache line between the threads at every frame).
    private int _takenCount;
    private int _takenNext;
    // Frames and buffers the main thread holds (taken and not yet fetched, fetched and not yet given
    // back), updated per batch: a receiver makes a buffer of its own only when this and the queue are 0.
    private volatile int _mainHeld;
    // Buffers of fetched frames, given back to their pools together before the next take (main thread).
    private readonly MessageBuffer?[] _released = new MessageBuffer?[ReleaseBatch];
    private int _releasedCount;
    // The last released buffer is a scarce one: the fetch gives the released back once it has copied.
    private bool _releaseNow;

    /// <param name="sharedBuffer">The message buffer the frames are fetched into.</param>
    /// <param name="messageVersion">The message version setting: 2 marks system frames as version 2.</param>
    internal MessageManager(NativeBuffer sharedBuffer, int messageVersion)
    {
        ArgumentNullException.ThrowIfNull(sharedBuffer);
        if (sharedBuffer.Capacity < MaxMessageSize)
            throw new ArgumentException("the shared message buffer must hold the largest frame", nameof(sharedBuffer));
        _luaPtr = sharedBuffer;
        _pool = new MessageBufferPool[_poolSize.Length];
        for (var i = 0; i < _pool.Length; i++)
            _pool[i] = new MessageBufferPool(_poolSize[i], _bufferCount[i], i);
        FrameHeader.Write(_sysMsgBuffer, FrameHeader.Size);
        _sysMsgBuffer[FrameHeader.VersionOffset] = (byte)(messageVersion == 2 ? 2 : 0);
    }

    /// <summary>
    /// The manager; the first use (main thread) creates it over the running Lua state's message buffer
    /// of the current message version. Throws <see cref="InvalidOperationException"/> without a Lua state.
    /// </summary>
    public static MessageManager Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance != null)
                return instance;
            var state = LuaManager.IsStart ? LuaManager.Instance.GetLuaState() : null;
            if (state == null || state.IsDisposed)
                throw new InvalidOperationException("the message manager needs a running Lua state for its shared buffer");
            var version = GameSetting.MessageVersion;
            instance = new MessageManager(state.MessageBuffer(version), version);
            Volatile.Write(ref _instance, instance);
            return instance;
        }
    }

    /// <summary>
    /// Makes the instance over a given shared buffer, for hosts that run connections without the Lua
    /// manager (benchmarks); the buffer must outlive the instance.
    /// </summary>
    internal static MessageManager UseSharedBuffer(NativeBuffer sharedBuffer, int messageVersion)
    {
        var instance = new MessageManager(sharedBuffer, messageVersion);
        Volatile.Write(ref _instance, instance);
        return instance;
    }

    /// <summary>True while an instance exists.</summary>
    public static bool Exists => Volatile.Read(ref _instance) != null;

    /// <summary>The instance if one exists, without making one; cheap enough for every fetch.</summary>
    public static MessageManager? Current => Volatile.Read(ref _instance);

    /// <summary>Forgets the instance; the next use makes a new one with new pools.</summary>
    public static void Dispose() => Volatile.Write(ref _instance, null);

    /// <summary>Frames waiting for the main thread, each frame of a group counted (exact on the main thread).</summary>
    public int QueuedCount => _sharedFrames + _takenFrames;

    /// <summary>The pools, smallest buffers first.</summary>
    internal IReadOnlyList<MessageBufferPool> Pools => _pool;

    /// <summary>The smallest pool whose buffers are strictly longer than <paramref name="size"/>; −1 for 1,048,576 bytes or more.</summary>
    public static int GetPoolIndex(int size)
    {
        for (var i = 0; i < _poolSize.Length; i++)
        {
            if (_poolSize[i] > size)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// A buffer of at least <paramref name="size"/> bytes: the first free one from the chosen pool
    /// upward, else one of its own (index −1). Never waits.
    /// </summary>
    public MessageBuffer AllocBuffer(int size) => TryAllocPooled(size) ?? new MessageBuffer(size, -1);

    /// <summary>A buffer for a received frame when one is at hand without waiting; null when <see cref="AllocFrameBuffer"/> would wait.</summary>
    public MessageBuffer? TryAllocFrameBuffer(int size) => QueueHasRoom() ? TryAllocPooled(size) : null;

    /// <summary>Whether the queue holds fewer than <see cref="MaxQueuedFrames"/> frames; any thread.</summary>
    public bool QueueHasRoom() => _sharedCount < MaxQueuedFrames;

    /// <summary>
    /// A buffer for a received frame, waiting while the pools cannot serve it and frames are queued (or
    /// the queue is full), so the receiver stops reading. Null when <paramref name="stop"/> fires first.
    /// </summary>
    public MessageBuffer? AllocFrameBuffer(int size, CancellationToken stop)
    {
        var buffer = QueueHasRoom() ? TryAllocPooled(size) : null;
        if (buffer != null)
            return buffer;
        // The main thread usually drains the queue within microseconds: spin a little before sleeping.
        var spinner = new SpinWait();
        for (var i = 0; i < SpinsBeforeSleep && !stop.IsCancellationRequested; i++)
        {
            spinner.SpinOnce(sleep1Threshold: -1);
            buffer = QueueHasRoom() ? TryAllocPooled(size) : null;
            if (buffer != null)
                return buffer;
        }
        lock (_room)
        {
            Interlocked.Increment(ref _roomWaiters);
            try
            {
                while (true)
                {
                    // Looked at again under the room lock: a fetch that freed a buffer before this point
                    // is seen here, one after it pulses the wait below.
                    // The counts are read before the pools: the main thread clears its count only after
                    // its buffers are back, so "nothing held" here means no pooled buffer is on its way.
                    var shared = _sharedCount;
                    var mainHeld = _mainHeld;
                    var hasRoom = shared < MaxQueuedFrames;
                    buffer = hasRoom ? TryAllocPooled(size) : null;
                    if (buffer != null)
                        return buffer;
                    if (hasRoom && shared == 0 && mainHeld == 0)
                        return new MessageBuffer(size, -1);
                    if (stop.IsCancellationRequested)
                        return null;
                    Monitor.Wait(_room, RoomWaitMilliseconds);
                    if (stop.IsCancellationRequested)
                        return null;
                }
            }
            finally
            {
                Interlocked.Decrement(ref _roomWaiters);
            }
        }
    }

    /// <summary>Gives a buffer back to its pool (a buffer of its own is dropped) and wakes waiting receivers once the queue is low.</summary>
    public void Free(MessageBuffer? buffer)
    {
        if (buffer == null)
            return;
        if (buffer.Index >= 0 && buffer.Index < _pool.Length)
            _pool[buffer.Index].Free(buffer);
        if (_sharedCount <= LowWaterFrames)
            SignalRoom();
    }

    /// <summary>Queues a system frame of 18 bytes for one connection; composed in the frame's own buffer.</summary>
    public void PutSysMessage(int messageId, int connectionId, int seqNo)
    {
        var buffer = AllocBuffer(FrameHeader.Size);
        var bytes = buffer.Buffer;
        Array.Clear(bytes, 0, FrameHeader.Size);
        buffer.SetHeader(_sysMsgBuffer);
        bytes[FrameHeader.SysMessageOffset] = (byte)messageId;
        bytes[FrameHeader.ConnectionOffset] = (byte)connectionId;
        buffer.SysMessageId = messageId;
        buffer.ConnectionId = connectionId;
        buffer.SeqNo = seqNo;
        buffer.Size = FrameHeader.Size;
        OnMessage(buffer);
    }

    /// <summary>Queues a frame for the main thread.</summary>
    public void OnMessage(MessageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (_message)
        {
            _message.Enqueue(buffer);
            _sharedCount = _message.Count;
            _sharedFrames += buffer.FrameCount;
        }
    }

    /// <summary>Queues the first <paramref name="count"/> frames of <paramref name="buffers"/> in order, under one lock.</summary>
    public void OnMessages(MessageBuffer[] buffers, int count)
    {
        ArgumentNullException.ThrowIfNull(buffers);
        lock (_message)
        {
            var frames = 0;
            for (var i = 0; i < count; i++)
            {
                _message.Enqueue(buffers[i]);
                frames += buffers[i].FrameCount;
            }
            _sharedCount = _message.Count;
            _sharedFrames += frames;
        }
    }

    /// <summary>
    /// Moves the oldest queued frame into the shared buffer and gives its buffer back: the frame's size,
    /// or −1 when none waits (then <paramref name="info"/> is left as it was). Main thread only.
    /// </summary>
    public int FetchMessage(MessageInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        // The group being handed out stays in _current until its last frame: a frame of it costs no
        // queue work, only its copy into the shared buffer.
        var frame = _current;
        if (frame == null)
        {
            frame = TakeNext();
            if (frame == null)
                return -1;
            _current = frame;
        }
        var bytes = frame.Buffer;
        var offset = _currentOffset;
        // A group's frames were checked when they were cut: each header's length is sound.
        var size = frame.FrameCount == 1 ? frame.Size : (int)(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset)) >> 8);
        var next = offset + size;
        _takenFrames--;
        if (next < frame.Size)
            _currentOffset = next;
        else
            Release(frame);
        info.ConnectionId = frame.ConnectionId;
        info.SeqNo = frame.SeqNo;
        info.SysMessageId = frame.SysMessageId;
        var freed = _luaPtr.IsFreed;
        // Still the frame's bytes: a released buffer goes back to its pool only after this copy.
        if (!freed)
            bytes.AsSpan(offset, size).CopyTo(_luaPtr.Span);
        if (_releasedCount == ReleaseBatch || _releaseNow)
            ReturnReleased();
        if (freed)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "FetchMessage: the shared message buffer was closed with its Lua state");
            return -1;
        }
        return size;
    }

    /// <summary>
    /// Copies the first <paramref name="size"/> bytes of the shared buffer into the send area and returns
    /// it; null (logged) for a size below 0 or above the shared buffer's capacity. Main thread only.
    /// </summary>
    public byte[]? GetMessage(int size)
    {
        if (size < 0 || size > MaxMessageSize)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "GetMessage size out of range:", size);
            return null;
        }
        if (_luaPtr.IsFreed)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "GetMessage: the shared message buffer was closed with its Lua state");
            return null;
        }
        _luaPtr.Span[..size].CopyTo(_sendBuffer);
        return _sendBuffer;
    }


    // The buffer's last frame is being fetched: it joins the fetched buffers given back together.
    // Groups and long frames hold the pools' scarce buffers, which a receiver may be waiting for: they
    // go back right after the frame's copy. Single short frames go back in batches.
    private void Release(MessageBuffer frame)
    {
        _current = null;
        _currentOffset = 0;
        _released[_releasedCount++] = frame;
        _releaseNow = frame.FrameCount > 1 || frame.Index >= ScarcePoolIndex;
    }

    // The oldest frame: from the main thread's batch, refilled from the shared queue under one lock.
    private MessageBuffer? TakeNext()
    {
        if (_takenNext == _takenCount)
        {
            ReturnReleased();
            var count = 0;
            var frames = 0;
            lock (_message)
            {
                while (count < TakeBatch && _message.TryDequeue(out var next))
                {
                    _taken[count++] = next;
                    frames += next.FrameCount;
                }
                // Held by the main thread before it leaves the queue's count, so a receiver never sees both at 0.
                _mainHeld = count;
                _sharedCount = _message.Count;
                _sharedFrames -= frames;
            }
            _takenFrames = frames;
            _takenNext = 0;
            _takenCount = count;
            if (count == 0)
                return null;
        }
        var index = _takenNext;
        var frame = _taken[index];
        _taken[index] = null;
        _takenNext = index + 1;
        return frame;
    }

    private MessageBuffer? TryAllocPooled(int size)
    {
        var first = GetPoolIndex(size);
        if (first < 0)
            return null;
        for (var i = first; i < _pool.Length; i++)
        {
            var buffer = _pool[i].Alloc();
            if (buffer != null)
                return buffer;
        }
        return null;
    }

    // Gives the fetched frames' buffers back, one lock per run of buffers of one pool.
    private void ReturnReleased()
    {
        var count = _releasedCount;
        if (count == 0)
            return;
        var start = 0;
        while (start < count)
        {
            var index = _released[start]!.Index;
            var end = start + 1;
            while (end < count && _released[end]!.Index == index)
                end++;
            if (index >= 0 && index < _pool.Length)
                _pool[index].FreeMany(_released, start, end - start);
            start = end;
        }
        Array.Clear(_released, 0, count);
        _releasedCount = 0;
        _releaseNow = false;
        _mainHeld = _takenCount - _takenNext + (_current != null ? 1 : 0);
        SignalRoom();
    }

    private void SignalRoom()
    {
        if (Volatile.Read(ref _roomWaiters) == 0)
            return;
        lock (_room)
            Monitor.PulseAll(_room);
    }
}
