using System.Buffers.Binary;

namespace Assets.Script.Network;

/// <summary>
/// Cuts a connection's byte stream into frames and queues them. Bytes are received into an area, a pooled
/// buffer the receiver holds until <see cref="Reset"/>; one walk over each receive's bytes checks the
/// headers of the complete frames and stamps their connection where they lie. A run of at least
/// <see cref="HandOffBytes"/> of them is queued in the area itself, which a fresh area replaces; a
/// shorter run is copied once into a pooled buffer (a group of up to <see cref="MaxGroupBytes"/>, handed
/// to the scripts frame by frame). What is left of a partial frame moves to the front once per receive. A frame longer than <see cref="DirectFillFrom"/>
/// is not staged: once its header is in, the rest of it is received straight into its frame buffer, and
/// after such a frame the next header is received on its own, so that a run of long frames is never
/// staged. Every header is checked (marker, a length from 18 to the shared buffer's capacity) before
/// anything is allocated for it.
/// </summary>
/// <remarks>
/// One worker thread uses a receiver: it asks <see cref="GetReceiveBuffer"/>, <see cref="GetBufferOffset"/>
/// and <see cref="GetReceiveSize"/> where to receive, then reports the count to <see cref="OnDataReceived"/>.
/// A false answer means the stream is broken (<see cref="Error"/> says why) and the connection must end;
/// the receiver then holds no buffer.
/// </remarks>
public abstract class FrameReceiver
{
    private const int BatchSize = 16;
    /// <summary>Longest run of back-to-back short frames copied into one buffer (a group); it fits a 16 KiB pool buffer.</summary>
    public const int MaxGroupBytes = 16 * 1024 - 1;
    /// <summary>A run of complete frames this long or longer is queued in the area it was received into.</summary>
    public const int HandOffBytes = MaxGroupBytes;

    private readonly MessageManager _manager;
    private readonly CancellationToken _stop;
    private readonly int _areaSize;
    // The area: a pooled buffer taken at the first receive and given back by Reset. A long run of
    // complete frames is handed to the queue in it, where it lies, and a fresh area takes the rest.
    private MessageBuffer? _areaBuffer;
    private byte[] _area = [];
    private int _areaLength;
    // Frames cut from one receive, queued together under one lock.
    private readonly MessageBuffer[] _batch = new MessageBuffer[BatchSize];
    private int _batchCount;
    private int _start;
    private int _end;
    // The frame being received straight into its buffer, or null while bytes go into the area.
    private MessageBuffer? _buffer;
    private int _needSize;
    private int _currentSize;
    // The last frame was long: the next one most likely is too, so while the area is empty only its
    // header is received, and the body then goes straight into its frame buffer instead of being
    // staged in the area and copied.
    private bool _headerFirst;

    protected FrameReceiver(MessageManager manager, int areaSize, int directFillFrom, int connectionId, int seqNo, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentOutOfRangeException.ThrowIfLessThan(areaSize, FrameHeader.Size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(directFillFrom, areaSize);
        _manager = manager;
        _areaSize = areaSize;
        DirectFillFrom = directFillFrom;
        ConnectionId = connectionId;
        SeqNo = seqNo;
        _stop = stop;
    }

    /// <summary>Frames longer than this are received straight into their frame buffer.</summary>
    public int DirectFillFrom { get; }

    public int ConnectionId { get; }

    public int SeqNo { get; }

    /// <summary>Where received frames are recorded while a network recording runs; null otherwise (the only check the cutting pays).</summary>
    public RecordedConnection? Recording { get; set; }

    /// <summary>Why the stream broke; null while it is sound.</summary>
    public string? Error { get; private set; }

    /// <summary>Bytes received that are not yet part of a queued frame.</summary>
    public int HeldBytes => _buffer != null ? _currentSize : _end - _start;

    /// <summary>True while a frame buffer is held (a long frame being filled).</summary>
    public bool HoldsBuffer => _buffer != null;

    /// <summary>The array the next receive writes into.</summary>
    public byte[] GetReceiveBuffer() => _buffer?.Buffer ?? (HasArea() ? _area : []);

    /// <summary>Where in <see cref="GetReceiveBuffer"/> the next receive starts.</summary>
    public int GetBufferOffset() => _buffer != null ? _currentSize : _end;

    /// <summary>How many bytes the next receive may take; always at least 1 while the stream is sound.</summary>
    public int GetReceiveSize()
    {
        if (_buffer != null)
            return _needSize - _currentSize;
        if (!HasArea())
            return 0;
        var held = _end - _start;
        return _headerFirst && held < FrameHeader.Size ? FrameHeader.Size - held : _areaLength - _end;
    }

    /// <summary>The next receive's place as memory, for asynchronous receives.</summary>
    public Memory<byte> GetReceiveMemory() => GetReceiveBuffer().AsMemory(GetBufferOffset(), GetReceiveSize());

    /// <summary>
    /// <paramref name="count"/> bytes arrived at the place the receiver gave: queues every frame they
    /// complete. May wait for room in the queue. False when the stream is broken or the stop signal fired.
    /// </summary>
    public bool OnDataReceived(int count)
    {
        if (count <= 0 || count > GetReceiveSize())
            throw new ArgumentOutOfRangeException(nameof(count), count, "more bytes than the receiver offered, or none");
        if (_buffer != null)
        {
            _currentSize += count;
            if (_currentSize == _needSize)
            {
                var frame = _buffer;
                Recording?.Received(frame.Buffer.AsSpan(0, _needSize));
                _buffer = null;
                _headerFirst = true;
                _manager.OnMessage(frame);
            }
            return true;
        }
        _end += count;
        return CutFrames();
    }

    /// <summary>The copying form: takes <paramref name="bytes"/> from anywhere and cuts them like received bytes.</summary>
    public bool OnReceived(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            var room = GetReceiveSize();
            var take = Math.Min(room, bytes.Length);
            bytes[..take].CopyTo(GetReceiveBuffer().AsSpan(GetBufferOffset()));
            if (!OnDataReceived(take))
                return false;
            bytes = bytes[take..];
        }
        return true;
    }

    /// <summary>Forgets held bytes and gives a held frame buffer and the area back to their pools; ready for a new stream.</summary>
    public void Reset()
    {
        var held = _buffer;
        _buffer = null;
        var area = _areaBuffer;
        _areaBuffer = null;
        _area = [];
        _areaLength = 0;
        _manager.Free(area);
        _needSize = 0;
        _currentSize = 0;
        _start = 0;
        _end = 0;
        _headerFirst = false;
        Error = null;
        _manager.Free(held);
    }

    private bool CutFrames()
    {
        var sound = CutAvailable();
        Flush();
        return sound;
    }

    private bool CutAvailable()
    {
        // The area holds bytes from its front (_start is 0 between receives). One walk over them checks
        // every complete frame's header and stamps its connection, stopping at a partial frame or a bad
        // header; what follows depends on how much it found.
        var area = _area;
        var end = _end;
        var connection = (byte)ConnectionId;
        var at = _start;
        var frames = 0;
        var partialLength = 0;
        var badHeader = false;
        while (end - at >= FrameHeader.Size)
        {
            // Marker and length in one read: byte 0, then 24 bits of length.
            var word = BinaryPrimitives.ReadUInt32LittleEndian(area.AsSpan(at));
            var length = (int)(word >> 8);
            if ((byte)word != FrameHeader.Marker || length < FrameHeader.Size || length > MessageManager.MaxMessageSize)
            {
                badHeader = true;
                break;
            }
            if (end - at < length)
            {
                partialLength = length;
                break;
            }
            area[at + FrameHeader.ConnectionOffset] = connection;
            at += length;
            frames++;
        }
        var complete = at - _start;
        if (complete > 0)
        {
            // Recorded before the run is queued: once queued its buffer may go back to its pool.
            Recording?.Received(area.AsSpan(_start, complete));
            _headerFirst = false;
            if (!(complete >= HandOffBytes && _start == 0 ? HandOffRun(complete, frames) : CopyRun(complete, frames)))
                return false;
        }
        if (badHeader)
        {
            return Fail(FrameHeader.Check(_area.AsSpan(_start, FrameHeader.Size), MessageManager.MaxMessageSize, out _)!);
        }
        var held = _end - _start;
        if (partialLength > DirectFillFrom)
        {
            // A long frame: what came of it goes into its frame buffer, and the rest is received there.
            var frame = TakeBuffer(partialLength);
            if (frame == null)
                return false;
            _area.AsSpan(_start, held).CopyTo(frame.Buffer);
            frame.Buffer[FrameHeader.ConnectionOffset] = connection;
            _buffer = frame;
            _needSize = partialLength;
            _currentSize = held;
            _start = 0;
            _end = 0;
            return true;
        }
        // One move per receive: the start of a partial frame (shorter than the area) goes to the front.
        if (_start > 0)
        {
            if (held > 0)
                Buffer.BlockCopy(_area, _start, _area, 0, held);
            _start = 0;
            _end = held;
        }
        return true;
    }

    // A long run of complete frames at the area's front goes to the queue in the area itself (no copy);
    // a fresh area takes the bytes behind them. False (Error set) when the stop signal fired.
    private bool HandOffRun(int total, int frames)
    {
        var run = _areaBuffer!;
        var runBytes = _area;
        // The rest moves to the next area before the run is queued: once queued, the run's buffer may be
        // fetched and given back while this thread still reads it.
        var next = TakeBuffer(_areaSize - 1);
        if (next == null)
            return false;
        var rest = _end - total;
        runBytes.AsSpan(total, rest).CopyTo(next.Buffer);
        UseArea(next);
        _start = 0;
        _end = rest;
        run.Size = total;
        run.FrameCount = frames;
        run.ConnectionId = ConnectionId;
        run.SeqNo = SeqNo;
        run.SysMessageId = -1;
        Add(run);
        return true;
    }

    // A short run of complete frames (under HandOffBytes, so it fits one group) is copied once into a
    // pooled buffer of its length. False (Error set) when the stop signal fired.
    private bool CopyRun(int total, int frames)
    {
        var group = TakeBuffer(total);
        if (group == null)
            return false;
        _area.AsSpan(_start, total).CopyTo(group.Buffer);
        group.FrameCount = frames;
        _start += total;
        Add(group);
        return true;
    }

    private void Add(MessageBuffer buffer)
    {
        _batch[_batchCount++] = buffer;
        if (_batchCount == BatchSize)
            Flush();
    }

    // The area is taken when the first receive needs it; false (Error set) when the stop signal fired first.
    private bool HasArea()
    {
        if (_areaBuffer != null)
            return true;
        if (Error != null)
            return false;
        var area = TakeBuffer(_areaSize - 1);
        if (area == null)
            return false;
        UseArea(area);
        return true;
    }

    private void UseArea(MessageBuffer area)
    {
        _areaBuffer = area;
        _area = area.Buffer;
        _areaLength = Math.Min(_areaSize, area.Buffer.Length);
    }

    private MessageBuffer? TakeBuffer(int length)
    {
        var frame = _manager.TryAllocFrameBuffer(length);
        if (frame == null)
        {
            // The frames cut so far go to the queue before waiting for room in it.
            Flush();
            frame = _manager.AllocFrameBuffer(length, _stop);
        }
        if (frame == null)
        {
            Fail("stopped while waiting for room in the queue");
            return null;
        }
        frame.Size = length;
        frame.ConnectionId = ConnectionId;
        frame.SeqNo = SeqNo;
        frame.SysMessageId = -1;
        return frame;
    }

    private void Flush()
    {
        if (_batchCount == 0)
            return;
        _manager.OnMessages(_batch, _batchCount);
        Array.Clear(_batch, 0, _batchCount);
        _batchCount = 0;
    }

    private bool Fail(string reason)
    {
        // Frames complete before the fault are sound and still delivered.
        Flush();
        Reset();
        Error = reason;
        return false;
    }
}
