using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Hashing;
using System.Text;
using Assets.Script.Logger;

namespace Assets.Script.Network;

/// <summary>
/// Writes every frame and event of the game-server connections into a recording file. The connections'
/// threads append records to a bounded ring of bytes under a short lock (a copy of the frame, nothing
/// allocated); a writer thread of its own drains the ring into the file, adds each record's checksum and
/// flushes, at least every <see cref="FlushIntervalMilliseconds"/>. A record that does not fit the ring
/// is dropped and counted: the connections never wait for the file.
/// </summary>
/// <remarks>
/// The file is written as PATH + ".tmp" and moved to PATH when the recording stops, so a crash leaves
/// the ".tmp" file, readable up to its last flush (every flush ends on a record boundary). The format is
/// documented in tools/LocalServers/Replay/RECORDING.md; times are microseconds of a monotonic clock
/// since the recording started, taken under the ring's lock, so they never decrease through the file.
/// </remarks>
public sealed class NetworkRecorder : IDisposable
{
    /// <summary>The first 6 bytes of a recording.</summary>
    public static ReadOnlySpan<byte> Magic => "NETREC"u8;

    public const ushort FormatVersion = 1;

    /// <summary>Magic, version, start time (Unix milliseconds).</summary>
    public const int FileHeaderSize = 16;

    /// <summary>Kind (1), connection (4), time (8), payload length (4); the payload and a CRC-32 (4) follow.</summary>
    public const int RecordHeaderSize = 17;

    public const int ChecksumSize = 4;

    /// <summary>Room of the ring by default: several of the longest frames.</summary>
    public const int DefaultQueueBytes = 8 * 1024 * 1024;

    /// <summary>Longest text of an open or error record; longer texts are cut.</summary>
    public const int MaxTextBytes = 1024;

    public const int FlushIntervalMilliseconds = 100;

    private const int StopWaitMilliseconds = 10_000;

    private readonly object _lock = new();
    private readonly byte[] _ring;
    private readonly long _start = Stopwatch.GetTimestamp();
    private readonly AutoResetEvent _wake = new(false);
    private readonly FileStream _file;
    private readonly Thread _writer;
    // Bytes ever appended and ever drained: the ring holds [_head, _tail) at _head % length.
    private long _head;
    private long _tail;
    private long _dropped;
    private bool _closed;
    private bool _wakePending;
    private int _nextConnection;
    private long _written;
    private long _reportedDropped;
    private Exception? _failure;
    // The writer's output area: whole records with their checksums, written to the file in one call.
    private readonly byte[] _out = new byte[2 * (RecordHeaderSize + MessageManager.MaxMessageSize + ChecksumSize)];
    private int _outLength;

    /// <param name="path">The recording's final name; it is written under PATH + ".tmp" until <see cref="Dispose"/>.</param>
    /// <param name="queueBytes">Room of the ring; records beyond it are dropped.</param>
    public NetworkRecorder(string path, int queueBytes = DefaultQueueBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(queueBytes, 4096);
        Path = System.IO.Path.GetFullPath(path);
        TempPath = Path + ".tmp";
        _ring = new byte[queueBytes];
        if (File.Exists(TempPath))
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Network recording: replacing an unfinished recording ", TempPath);
        _file = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        Span<byte> header = stackalloc byte[FileHeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], FormatVersion);
        BinaryPrimitives.WriteInt64LittleEndian(header[8..], DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        _file.Write(header);
        _file.Flush();
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "network recorder" };
        _writer.Start();
    }

    /// <summary>The file the recording ends up in.</summary>
    public string Path { get; }

    /// <summary>The file written while recording.</summary>
    public string TempPath { get; }

    /// <summary>Records lost to a full ring so far.</summary>
    public long DroppedRecords => Interlocked.Read(ref _dropped);

    /// <summary>Records written to the file and flushed so far.</summary>
    public long WrittenRecords => Interlocked.Read(ref _written);

    /// <summary>
    /// Starts recording a connection: writes its open record and returns the handle its threads record
    /// through. <paramref name="address"/> is recorded as "scheme://host:port", without user info. Null
    /// when the open record found no room (the connection then goes unrecorded: records of a connection
    /// the file never opened would spoil the file).
    /// </summary>
    public RecordedConnection? Open(int scriptConnectionId, NetAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var id = Interlocked.Increment(ref _nextConnection);
        var host = address.Address ?? string.Empty;
        var text = address.ProtocolName + "://" + host[(host.LastIndexOf('@') + 1)..] + ":" + address.Port;
        Span<byte> payload = stackalloc byte[4 + MaxTextBytes];
        BinaryPrimitives.WriteInt32LittleEndian(payload, scriptConnectionId);
        var length = 4 + CopyText(text, payload[4..]);
        return Append(NetworkRecordKind.Open, id, payload[..length]) ? new RecordedConnection(this, id) : null;
    }

    /// <summary>Appends one record; false when it was dropped (and counted) for want of room, or the recording has stopped.</summary>
    public bool Append(NetworkRecordKind kind, int connection, ReadOnlySpan<byte> payload)
    {
        bool written, wake;
        lock (_lock)
        {
            if (_closed)
                return false;
            written = TryWrite(kind, connection, payload);
            if (!written)
                _dropped++;
            wake = WakeWanted();
        }
        if (wake)
            _wake.Set();
        return written;
    }

    /// <summary>
    /// Appends one record per frame of <paramref name="frames"/>, a run of whole frames back to back
    /// whose headers were checked, with one time for all of them.
    /// </summary>
    public void AppendFrames(NetworkRecordKind kind, int connection, ReadOnlySpan<byte> frames)
    {
        var wake = false;
        lock (_lock)
        {
            if (_closed)
                return;
            while (frames.Length >= FrameHeader.Size)
            {
                var length = (int)(BinaryPrimitives.ReadUInt32LittleEndian(frames) >> 8);
                if (length < FrameHeader.Size || length > frames.Length)
                    length = frames.Length;
                if (!TryWrite(kind, connection, frames[..length]))
                    _dropped++;
                frames = frames[length..];
            }
            wake = WakeWanted();
        }
        if (wake)
            _wake.Set();
    }

    /// <summary>Appends a text record (UTF-8, cut at <see cref="MaxTextBytes"/>).</summary>
    public void AppendText(NetworkRecordKind kind, int connection, string text)
    {
        Span<byte> bytes = stackalloc byte[MaxTextBytes];
        Append(kind, connection, bytes[..CopyText(text ?? string.Empty, bytes)]);
    }

    /// <summary>Stops recording: drains what is queued, writes the end record, flushes, and moves the file to <see cref="Path"/>.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_closed)
                return;
            _closed = true;
        }
        _wake.Set();
        if (!_writer.Join(StopWaitMilliseconds))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Network recording: the writer did not stop; the recording stays at ", TempPath);
            return;
        }
        // The signal is left to its finaliser: a connection thread that appended just before the stop may still set it.
        if (_failure != null)
            return;
        try
        {
            File.Move(TempPath, Path, overwrite: true);
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Network recording written: ", Path, " records:", WrittenRecords, " dropped:", DroppedRecords);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Network recording: cannot move ", TempPath, " to ", Path, ": ", e.Message);
        }
    }

    private static int CopyText(string text, Span<byte> into)
    {
        // Cut on a character boundary so the text stays valid UTF-8.
        var encoder = Encoding.UTF8.GetEncoder();
        encoder.Convert(text.AsSpan(), into, flush: true, out _, out var used, out _);
        return used;
    }

    // Under the lock: one record into the ring, or false when it does not fit.
    private bool TryWrite(NetworkRecordKind kind, int connection, ReadOnlySpan<byte> payload)
    {
        var size = RecordHeaderSize + payload.Length;
        if (_ring.Length - (_tail - _head) < size)
            return false;
        Span<byte> header = stackalloc byte[RecordHeaderSize];
        header[0] = (byte)kind;
        BinaryPrimitives.WriteInt32LittleEndian(header[1..], connection);
        BinaryPrimitives.WriteInt64LittleEndian(header[5..], Now());
        BinaryPrimitives.WriteInt32LittleEndian(header[13..], payload.Length);
        Put(header);
        Put(payload);
        return true;
    }

    private long Now() => Stopwatch.GetElapsedTime(_start).Ticks / (TimeSpan.TicksPerMillisecond / 1000);

    private void Put(ReadOnlySpan<byte> bytes)
    {
        var at = (int)(_tail % _ring.Length);
        var first = Math.Min(bytes.Length, _ring.Length - at);
        bytes[..first].CopyTo(_ring.AsSpan(at));
        bytes[first..].CopyTo(_ring);
        _tail += bytes.Length;
    }

    // Under the lock: the writer is woken early once the ring is half full, once per drain.
    private bool WakeWanted()
    {
        if (_wakePending || _tail - _head < _ring.Length / 2)
            return false;
        _wakePending = true;
        return true;
    }

    private void WriteLoop()
    {
        Span<byte> droppedCount = stackalloc byte[8];
        try
        {
            while (true)
            {
                _wake.WaitOne(FlushIntervalMilliseconds);
                long head, tail, dropped, now;
                bool closing;
                lock (_lock)
                {
                    head = _head;
                    tail = _tail;
                    dropped = _dropped;
                    closing = _closed;
                    _wakePending = false;
                    // Taken under the lock: later records carry later times.
                    now = Now();
                }
                // Producers only write beyond _tail, so [head, tail) can be read without the lock.
                var records = WriteRecords(head, tail);
                lock (_lock)
                    _head = tail;
                if (dropped > _reportedDropped)
                {
                    BinaryPrimitives.WriteInt64LittleEndian(droppedCount, dropped - _reportedDropped);
                    WriteRecord(NetworkRecordKind.Dropped, now, droppedCount);
                    records++;
                    ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Network recording: queue full, records dropped:", dropped - _reportedDropped, " in all:", dropped);
                    _reportedDropped = dropped;
                }
                if (closing)
                {
                    WriteRecord(NetworkRecordKind.End, now, []);
                    records++;
                }
                WriteOut();
                Interlocked.Add(ref _written, records);
                if (closing)
                {
                    _file.Flush(flushToDisk: true);
                    _file.Dispose();
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _failure = e;
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Network recording stopped: cannot write ", TempPath, ": ", e.Message);
            lock (_lock)
                _closed = true;
            try
            {
                _file.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }

    // Moves the ring's records in [head, tail) into the output area, each followed by its checksum.
    private int WriteRecords(long head, long tail)
    {
        var records = 0;
        Span<byte> header = stackalloc byte[RecordHeaderSize];
        while (head < tail)
        {
            Take(head, header);
            var length = BinaryPrimitives.ReadInt32LittleEndian(header[13..]);
            var record = Reserve(RecordHeaderSize + length);
            header.CopyTo(record);
            Take(head + RecordHeaderSize, record[RecordHeaderSize..]);
            Seal(record);
            head += RecordHeaderSize + length;
            records++;
        }
        return records;
    }

    // A record the writer makes itself (connection 0).
    private void WriteRecord(NetworkRecordKind kind, long time, ReadOnlySpan<byte> payload)
    {
        var record = Reserve(RecordHeaderSize + payload.Length);
        record[0] = (byte)kind;
        BinaryPrimitives.WriteInt32LittleEndian(record[1..], 0);
        BinaryPrimitives.WriteInt64LittleEndian(record[5..], time);
        BinaryPrimitives.WriteInt32LittleEndian(record[13..], payload.Length);
        payload.CopyTo(record[RecordHeaderSize..]);
        Seal(record);
    }

    // Room for one record and its checksum in the output area, written out first when it is full:
    // every write to the file ends on a record boundary, so a crash never leaves half a record.
    private Span<byte> Reserve(int size)
    {
        if (_outLength + size + ChecksumSize > _out.Length)
            WriteOut();
        return _out.AsSpan(_outLength, size);
    }

    private void Seal(Span<byte> record)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_out.AsSpan(_outLength + record.Length), Crc32.HashToUInt32(record));
        _outLength += record.Length + ChecksumSize;
    }

    private void WriteOut()
    {
        if (_outLength == 0)
            return;
        _file.Write(_out, 0, _outLength);
        _outLength = 0;
    }

    private void Take(long position, Span<byte> into)
    {
        var at = (int)(position % _ring.Length);
        var first = Math.Min(into.Length, _ring.Length - at);
        _ring.AsSpan(at, first).CopyTo(into);
        _ring.AsSpan(0, into.Length - first).CopyTo(into[first..]);
    }
}
