using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using Platform.Compression;
using Platform.Engine;
using Platform.IO;

namespace Assets.Script.Unzip;

/// <summary>
/// A data archive (".a"): header (magic, table offset), LZMA blocks, then the table of contents (count,
/// then per entry name length, UTF-8 name, offset, unpacked size, block length; little-endian, signed).
/// <see cref="Read"/> checks the header and every table record against the file before anything is
/// trusted. As a byte stream it reads the current entry's block only, which is how the decoder sees it.
/// One thread at a time.
/// </summary>
/// <remarks>
/// An unpack writes nothing until the whole table and every block's properties have passed their checks
/// and every name has been joined under the unpack folder (<see cref="ContainedPath"/>). Entries are then
/// unpacked to target + ".tmp" and moved over their targets only when all of them are complete, so a
/// corrupt entry leaves every target as it was (see <see cref="UnpackStaging"/>).
/// </remarks>
public sealed class LzmaInputStream : Stream
{
    /// <summary>First four bytes of every archive: 38 C5 8B 75.</summary>
    public const uint Magic = 0x758BC538;

    /// <summary>Magic and table offset.</summary>
    public const int HeaderSize = 8;

    /// <summary>Bytes of one table record besides its name: name length, offset, size and block length.</summary>
    public const int EntryRecordFixedSize = 2 + 4 + 4 + 4;

    /// <summary>Read buffer over the archive file.</summary>
    public const int BufferSize = 4096;

    private const int CopyBufferSize = 256 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly FileStream _fileStream;
    private readonly BufferedStream _bs;

    // The table of contents in table order; a repeated name replaces the earlier record in its place.
    private readonly List<LzmaEntry> _entryList = new();
    private readonly Dictionary<string, int> _entries = new(StringComparer.Ordinal);

    private LzmaEntry? _currentEntry;
    private long _decodedSize;
    private Action<long>? _progress;
    private byte[]? _copyBuffer;
    private bool _closed;

    /// <summary>Opens the archive for reading, sharing read access.</summary>
    public LzmaInputStream(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fileStream = new FileStream(name, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        _bs = new BufferedStream(_fileStream, BufferSize);
    }

    /// <summary>Sum of the entries' unpacked sizes.</summary>
    public long TotalSize { get; private set; }

    /// <summary>The table of contents as read by <see cref="Read"/>, in table order.</summary>
    public IReadOnlyList<LzmaEntry> Entries => _entryList;

    /// <summary>Why the last <see cref="Read"/>, <see cref="DecompressAll"/> or <see cref="Decompress(string, string)"/> failed; null after a success.</summary>
    public string? FailureReason { get; private set; }

    public override bool CanRead => !_closed;

    public override bool CanSeek => !_closed;

    public override bool CanWrite => false;

    /// <summary>Length of the current entry's block, 0 without one.</summary>
    public override long Length
    {
        get
        {
            Console.Out.WriteLine("Get Length");
            return _currentEntry?.CompressedSize ?? 0;
        }
    }

    /// <summary>Position inside the current entry's block.</summary>
    public override long Position
    {
        get
        {
            var entry = _currentEntry ?? throw new InvalidOperationException("Entry is null");
            var position = _bs.Position - entry.Offset;
            if (position < 0)
                throw new InvalidOperationException("Position Is invalid");
            return position;
        }
        set
        {
            var entry = _currentEntry ?? throw new InvalidOperationException("Entry is null");
            _bs.Position = entry.Offset + value;
        }
    }

    /// <summary>Checks the magic and reads the table of contents; false (with <see cref="FailureReason"/>) when either is bad.</summary>
    public bool Read()
    {
        _entryList.Clear();
        _entries.Clear();
        TotalSize = 0;
        string? reason;
        try
        {
            reason = ReadTable();
        }
        catch (EndOfStreamException)
        {
            reason = "table ends early";
        }
        catch (IOException e)
        {
            reason = "read failed: " + e.Message;
        }
        FailureReason = reason;
        if (reason == null)
            return true;
        _entryList.Clear();
        _entries.Clear();
        TotalSize = 0;
        return false;
    }

    /// <summary>
    /// Unpacks every entry under <paramref name="path"/>, creating the folders it needs. <paramref name="progress"/>
    /// is told the unpacked byte count after each entry. False (with <see cref="FailureReason"/>) when any
    /// entry is refused or fails; then no target has changed, except after a failed final move (see
    /// <see cref="UnpackStaging"/>). True for an empty table.
    /// </summary>
    public bool DecompressAll(string path, Action<long>? progress)
    {
        _decodedSize = 0;
        _progress = progress;
        return Unpack(path, _entryList);
    }

    /// <summary>Unpacks the entry <paramref name="name"/> under <paramref name="path"/>; false when there is no such entry or it fails.</summary>
    public bool Decompress(string path, string name)
    {
        if (!_entries.TryGetValue(name, out var index))
        {
            FailureReason = "no entry \"" + Printable(name) + "\"";
            return false;
        }
        _progress = null;
        return Unpack(path, [_entryList[index]]);
    }

    /// <summary>The entry's 5 property bytes, checked as the decoder would; false with the reason otherwise.</summary>
    public bool TryReadProperties(LzmaEntry entry, out LzmaProperties properties, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(entry);
        properties = default;
        Span<byte> bytes = stackalloc byte[LzmaProperties.Size];
        try
        {
            _bs.Position = entry.Offset;
            _bs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException)
        {
            reason = "properties unreadable: " + e.Message;
            return false;
        }
        reason = LzmaDecoderStream.CheckProperties(bytes, entry.Size);
        return reason == null && LzmaProperties.TryParse(bytes, out properties, out reason);
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    /// <summary>At most the bytes left in the current entry's block; 0 at its end or without an entry.</summary>
    public override int Read(Span<byte> buffer)
    {
        var entry = _currentEntry;
        if (entry == null || buffer.Length == 0)
            return 0;
        var left = (long)entry.Offset + entry.CompressedSize - _bs.Position;
        if (left <= 0)
            return 0;
        if (buffer.Length > left)
            buffer = buffer[..(int)left];
        return _bs.Read(buffer);
    }

    public override int ReadByte()
    {
        Span<byte> one = stackalloc byte[1];
        return Read(one) == 0 ? -1 : one[0];
    }

    public override void Flush() => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_closed)
        {
            _closed = true;
            try
            {
                _bs.Dispose();
                _fileStream.Dispose();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            if (_copyBuffer != null)
            {
                ArrayPool<byte>.Shared.Return(_copyBuffer);
                _copyBuffer = null;
            }
        }
        base.Dispose(disposing);
    }

    private string? ReadTable()
    {
        var length = _fileStream.Length;
        if (length < HeaderSize)
            return "file of " + length + " bytes is shorter than the header";
        Span<byte> field = stackalloc byte[EntryRecordFixedSize];
        _bs.Position = 0;
        _bs.ReadExactly(field[..HeaderSize]);
        var magic = BinaryPrimitives.ReadUInt32LittleEndian(field);
        if (magic != Magic)
            return "bad magic 0x" + magic.ToString("X8");
        var tableOffset = BinaryPrimitives.ReadInt32LittleEndian(field[4..]);
        if (tableOffset < HeaderSize || tableOffset > length - 2)
            return "table offset " + tableOffset + " outside the file of " + length + " bytes";

        _bs.Position = tableOffset;
        _bs.ReadExactly(field[..2]);
        int count = BinaryPrimitives.ReadInt16LittleEndian(field);
        if (count <= 0)
            return null;
        var tableLeft = length - tableOffset - 2;
        if ((long)count * EntryRecordFixedSize > tableLeft)
            return "table of " + count + " entries ends early";

        var nameBuffer = ArrayPool<byte>.Shared.Rent(short.MaxValue);
        try
        {
            for (var i = 0; i < count; i++)
            {
                _bs.ReadExactly(field[..2]);
                int nameLength = BinaryPrimitives.ReadInt16LittleEndian(field);
                if (nameLength < 0)
                    return "entry " + i + ": name length " + nameLength;
                _bs.ReadExactly(nameBuffer, 0, nameLength);
                string name;
                try
                {
                    name = StrictUtf8.GetString(nameBuffer, 0, nameLength);
                }
                catch (DecoderFallbackException)
                {
                    return "entry " + i + ": name is not UTF-8";
                }
                var nameRefusal = ContainedPath.CheckName(name);
                if (nameRefusal != null)
                    return "entry " + i + " \"" + Printable(name) + "\" refused: " + nameRefusal;

                _bs.ReadExactly(field[..12]);
                var offset = BinaryPrimitives.ReadInt32LittleEndian(field);
                var size = BinaryPrimitives.ReadInt32LittleEndian(field[4..]);
                var compressedSize = BinaryPrimitives.ReadInt32LittleEndian(field[8..]);
                if (offset < HeaderSize || compressedSize < LzmaProperties.Size || (long)offset + compressedSize > length)
                    return "entry \"" + name + "\": block of " + compressedSize + " bytes at " + offset + " outside the file of " + length + " bytes";
                if (size < 0)
                    return "entry \"" + name + "\": size " + size;
                Add(new LzmaEntry(name, offset, size, compressedSize));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(nameBuffer);
        }
        return null;
    }

    private void Add(LzmaEntry entry)
    {
        if (_entries.TryGetValue(entry.Name, out var index))
        {
            TotalSize -= _entryList[index].Size;
            _entryList[index] = entry;
        }
        else
        {
            _entries.Add(entry.Name, _entryList.Count);
            _entryList.Add(entry);
        }
        TotalSize += entry.Size;
    }

    private bool Unpack(string path, IReadOnlyList<LzmaEntry> entries)
    {
        FailureReason = null;
        var problems = new List<string>();
        var plan = Plan(path, entries, problems, checkDevice: true);
        if (problems.Count > 0)
        {
            FailureReason = string.Join("; ", problems);
            return false;
        }
        var staging = new UnpackStaging(plan.Root);
        foreach (var (entry, target) in plan.Targets)
        {
            var reason = Decompress(entry, target, staging);
            if (reason != null)
            {
                FailureReason = reason;
                staging.RollBack();
                return false;
            }
        }
        try
        {
            staging.Commit();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailureReason = "moving the unpacked files into place failed: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Every reason an unpack of the table read by <see cref="Read"/> would fail, whatever the device: names
    /// that clash, properties the decoder refuses, and every entry whose stream does not decode to exactly
    /// its size (each entry is decoded, and the bytes dropped). Empty when the archive would unpack whole.
    /// </summary>
    public IReadOnlyList<string> Verify()
    {
        var problems = new List<string>();
        // A folder that never exists: only what the archive itself holds is judged.
        var root = Path.Combine(Path.GetTempPath(), "verify-" + Guid.NewGuid().ToString("N"));
        var plan = Plan(root, _entryList, problems, checkDevice: false);
        foreach (var (entry, _) in plan.Targets)
        {
            var reason = Decode(entry, Stream.Null);
            if (reason != null)
                problems.Add(reason);
        }
        return problems;
    }

    // Targets of the entries, checked before anything is written; every refusal goes to problems. With
    // checkDevice, also what the unpack folder's disk says: a folder in a target's place, the free space.
    private (string Root, List<(LzmaEntry Entry, string Target)> Targets) Plan(string path, IReadOnlyList<LzmaEntry> entries,
        List<string> problems, bool checkDevice)
    {
        var plan = new List<(LzmaEntry Entry, string Target)>(entries.Count);
        string root;
        try
        {
            root = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problems.Add("unpack folder \"" + path + "\" unusable: " + e.Message);
            return (path, plan);
        }

        var byTarget = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (!ContainedPath.TryJoin(root, entry.Name, out var target, out var reason))
            {
                problems.Add("entry \"" + Printable(entry.Name) + "\" refused: " + reason);
                continue;
            }
            // Two spellings of one file ("a/b", "a\b"): the later record wins, as for a repeated name.
            if (byTarget.TryGetValue(target, out var index))
            {
                plan[index] = (entry, target);
                continue;
            }
            byTarget.Add(target, plan.Count);
            plan.Add((entry, target));
        }

        long total = 0;
        var decodable = new List<(LzmaEntry Entry, string Target)>(plan.Count);
        foreach (var (entry, target) in plan)
        {
            var before = problems.Count;
            if (byTarget.ContainsKey(target + UnpackStaging.TempSuffix))
                problems.Add("entry \"" + entry.Name + "\": its temporary file is another entry's target");
            for (var folder = Path.GetDirectoryName(target); folder != null && folder.Length > root.Length; folder = Path.GetDirectoryName(folder))
            {
                if (byTarget.ContainsKey(folder))
                {
                    problems.Add("entry \"" + entry.Name + "\" lies inside another entry's file");
                    break;
                }
            }
            if (checkDevice && Directory.Exists(target))
                problems.Add("entry \"" + entry.Name + "\": a folder stands in its place");
            if (!TryReadProperties(entry, out _, out var propertiesRefusal))
                problems.Add("entry \"" + entry.Name + "\": " + propertiesRefusal);
            if (problems.Count == before)
                decodable.Add((entry, target));
            total += entry.Size;
        }
        if (checkDevice && problems.Count == 0)
        {
            var space = UnpackStaging.CheckFreeSpace(root, total);
            if (space != null)
                problems.Add("not enough room: " + space);
        }
        return (root, decodable);
    }

    // Decodes one entry into its staged file; null on success, otherwise the reason.
    private string? Decompress(LzmaEntry entry, string target, UnpackStaging staging)
    {
        FileStream file;
        try
        {
            file = new FileStream(staging.Stage(target), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        }
        catch (Exception e)
        {
            return "entry \"" + entry.Name + "\": " + e.GetType().Name + ": " + e.Message;
        }
        using (file)
        {
            var reason = Decode(entry, file);
            if (reason != null)
                return reason;
        }
        _decodedSize += entry.Size;
        _progress?.Invoke(_decodedSize);
        return null;
    }

    // Decodes one entry's block into output; null on success, otherwise the reason. Durability is the
    // staging's business: all staged files are made durable together before any is moved into place.
    private string? Decode(LzmaEntry entry, Stream output)
    {
        try
        {
            _currentEntry = entry;
            _bs.Position = entry.Offset;
            Span<byte> properties = stackalloc byte[LzmaProperties.Size];
            ReadExactly(properties);
            var buffer = _copyBuffer ??= ArrayPool<byte>.Shared.Rent(CopyBufferSize);
            using var decoder = new LzmaDecoderStream(this, entry.CompressedSize - LzmaProperties.Size, properties, entry.Size, leaveOpen: true);
            int read;
            while ((read = decoder.Read(buffer, 0, buffer.Length)) > 0)
                output.Write(buffer, 0, read);
            return null;
        }
        catch (Exception e)
        {
            return "entry \"" + entry.Name + "\": " + e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            _currentEntry = null;
        }
    }

    private static string Printable(string name)
    {
        var text = new StringBuilder(name.Length);
        foreach (var c in name)
            text.Append(char.IsControl(c) ? '?' : c);
        return text.ToString();
    }
}
