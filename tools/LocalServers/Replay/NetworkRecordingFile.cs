using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using LocalServers.Game;

namespace LocalServers.Replay;

/// <summary>
/// A network recording read back and checked whole (the format is in RECORDING.md beside this file).
/// A file that is not a recording, of another version, cut short inside a record, or with any record
/// that fails its checksum or its rules is refused with an <see cref="InvalidDataException"/> that names
/// the record and its byte offset. A file that ends on a record boundary without the end record is a
/// recording whose writer did not stop in order (a crash): it is read, with <see cref="EndedInOrder"/> false.
/// </summary>
public sealed class NetworkRecordingFile
{
    public static ReadOnlySpan<byte> Magic => "NETREC"u8;

    public const int Version = 1;
    public const int FileHeaderSize = 16;
    public const int RecordHeaderSize = 17;
    public const int ChecksumSize = 4;

    /// <summary>Longest payload: a frame of the client's shared buffer.</summary>
    public const int MaxPayload = GameProtocol.MaxFrameLength;

    /// <summary>Longest text of an open or error record.</summary>
    public const int MaxTextBytes = 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly List<RecordingEntry> _entries = [];
    private readonly List<RecordingConnection> _connections = [];

    private NetworkRecordingFile(DateTimeOffset started)
    {
        Started = started;
    }

    /// <summary>When the recording started (wall clock).</summary>
    public DateTimeOffset Started { get; }

    /// <summary>True when the last record is the end record: the recording was stopped in order.</summary>
    public bool EndedInOrder { get; private set; }

    /// <summary>Records lost to the recorder's full queue, in all.</summary>
    public long Dropped { get; private set; }

    public IReadOnlyList<RecordingEntry> Entries => _entries;

    /// <summary>The connections in the order they were opened.</summary>
    public IReadOnlyList<RecordingConnection> Connections => _connections;

    /// <summary>Reads and checks <paramref name="path"/>; throws <see cref="InvalidDataException"/> (with the file's name) for a bad one.</summary>
    public static NetworkRecordingFile Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        try
        {
            return Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException(path + ": " + e.Message, e);
        }
    }

    public static NetworkRecordingFile Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < FileHeaderSize || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new InvalidDataException("not a network recording (it does not start with \"NETREC\")");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
        if (version != Version)
            throw new InvalidDataException("recording format version " + version + " is not supported (this reader reads version " + Version + ")");
        var started = BinaryPrimitives.ReadInt64LittleEndian(bytes[8..]);
        if (started < 0 || started > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
            throw new InvalidDataException("the start time in the file header is not a time");
        var recording = new NetworkRecordingFile(DateTimeOffset.FromUnixTimeMilliseconds(started));
        var offset = FileHeaderSize;
        var byId = new Dictionary<int, RecordingConnection>();
        long lastTime = 0;
        while (offset < bytes.Length)
        {
            var index = recording._entries.Count;
            var rest = bytes[offset..];
            string Where() => "record " + index + " at byte " + offset;
            if (recording.EndedInOrder)
                throw new InvalidDataException(Where() + " follows the end record");
            if (rest.Length < RecordHeaderSize)
                throw new InvalidDataException(Where() + " is cut short: the file ends " + rest.Length + " bytes into its header (truncated)");
            var kind = (RecordKind)rest[0];
            var connection = BinaryPrimitives.ReadInt32LittleEndian(rest[1..]);
            var time = BinaryPrimitives.ReadInt64LittleEndian(rest[5..]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(rest[13..]);
            if (length < 0 || length > MaxPayload)
                throw new InvalidDataException(Where() + " announces a payload of " + length + " bytes (at most " + MaxPayload + ")");
            if (rest.Length < RecordHeaderSize + length + ChecksumSize)
                throw new InvalidDataException(Where() + " is cut short: it needs " + (RecordHeaderSize + length + ChecksumSize) + " bytes, the file has " + rest.Length + " left (truncated)");
            var body = rest[..(RecordHeaderSize + length)];
            var checksum = BinaryPrimitives.ReadUInt32LittleEndian(rest[(RecordHeaderSize + length)..]);
            if (Crc32.HashToUInt32(body) != checksum)
                throw new InvalidDataException(Where() + " fails its checksum (the file is corrupt)");
            var payload = body[RecordHeaderSize..].ToArray();
            if (time < lastTime)
                throw new InvalidDataException(Where() + " goes back in time (" + time + " µs after " + lastTime + " µs)");
            lastTime = time;
            var entry = new RecordingEntry(index, kind, connection, time, payload);
            var problem = Check(entry, byId);
            if (problem != null)
                throw new InvalidDataException(Where() + " (" + kind.ToString().ToLowerInvariant() + "): " + problem);
            switch (kind)
            {
                case RecordKind.Open:
                    var opened = new RecordingConnection(connection, BinaryPrimitives.ReadInt32LittleEndian(payload), Encoding.UTF8.GetString(payload, 4, payload.Length - 4));
                    byId[connection] = opened;
                    recording._connections.Add(opened);
                    opened.Add(entry);
                    break;
                case RecordKind.Dropped:
                    recording.Dropped += BinaryPrimitives.ReadInt64LittleEndian(payload);
                    break;
                case RecordKind.End:
                    recording.EndedInOrder = true;
                    break;
                default:
                    byId[connection].Add(entry);
                    break;
            }
            recording._entries.Add(entry);
            offset += RecordHeaderSize + length + ChecksumSize;
        }
        return recording;
    }

    // Null when the record keeps the format's rules, else what is wrong with it.
    private static string? Check(RecordingEntry entry, Dictionary<int, RecordingConnection> byId)
    {
        var payload = entry.Payload;
        switch (entry.Kind)
        {
            case RecordKind.Open:
                if (entry.Connection <= 0)
                    return "connection number " + entry.Connection + " (they count from 1)";
                if (byId.ContainsKey(entry.Connection))
                    return "connection " + entry.Connection + " was opened before";
                if (payload.Length < 4 || payload.Length > 4 + MaxTextBytes || !IsText(payload.AsSpan(4)))
                    return "the payload is not a connection id and an address text";
                return null;
            case RecordKind.Dropped:
                if (entry.Connection != 0 || payload.Length != 8 || BinaryPrimitives.ReadInt64LittleEndian(payload) <= 0)
                    return "not a count of lost records for connection 0";
                return null;
            case RecordKind.End:
                return entry.Connection != 0 || payload.Length != 0 ? "the end record has connection 0 and no payload" : null;
            case RecordKind.Connected or RecordKind.Disconnected or RecordKind.Closed or RecordKind.Error or RecordKind.Received or RecordKind.Sent:
                if (!byId.ContainsKey(entry.Connection))
                    return "connection " + entry.Connection + " was never opened";
                break;
            default:
                return "unknown record kind " + (byte)entry.Kind;
        }
        return entry.Kind switch
        {
            RecordKind.Received => CheckFrame(payload),
            RecordKind.Error => payload.Length <= MaxTextBytes && IsText(payload) ? null : "the payload is not a text of at most " + MaxTextBytes + " bytes",
            RecordKind.Sent => null,
            _ => payload.Length == 0 ? null : "an event record carries no payload",
        };
    }

    private static string? CheckFrame(byte[] frame)
    {
        if (frame.Length < GameProtocol.HeaderSize)
            return "a frame of " + frame.Length + " bytes is shorter than its header";
        if (frame[0] != GameProtocol.Marker)
            return "the frame's marker is 0x" + frame[0].ToString("X2", System.Globalization.CultureInfo.InvariantCulture);
        var announced = GameProtocol.Length(frame);
        return announced == frame.Length ? null : "the frame announces " + announced + " bytes and holds " + frame.Length;
    }

    private static bool IsText(ReadOnlySpan<byte> bytes)
    {
        try
        {
            StrictUtf8.GetCharCount(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}
