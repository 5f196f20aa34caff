/*
 * Parses the header tables of a font held in memory and answers glyph index and advance queries
 * from them. TryLoadFile reads the bytes and hands them to TryLoad, which builds the object and
 * runs ReadTables; that checks the table directory, stores the metrics and ends in
 * ChooseCharacterMap, which settles the subtable used for lookups. Later queries go from code
 * point through GetGlyphIndex, which caches what LookUpGlyph finds, to GetAdvanceUnits. They read
 * the byte array at offsets stored while loading, so nothing may be queried before ReadTables has
 * returned null.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Platform.Ui;

/// <summary>
/// A TrueType or OpenType font file: its vertical metrics, character map and advances, read on the CPU
/// so text is laid out without a window. Glyph images are rasterised from the same bytes on demand
/// (<see cref="UiGlyphAtlas"/>). Collections (.ttc) are refused. The file's tables are bounds-checked
/// when the font is loaded; lookups afterwards trust them.
/// </summary>
public sealed partial class UiFont
{
    /// <summary>
    /// A tag is four ASCII characters read as one big-endian number, so 'c' 0x63 is the top byte
    /// here.
    /// </summary>
    private const uint TagCmap = 0x636D6170; // "cmap"
    private const uint TagHead = 0x68656164; // "head"
    private const uint TagHhea = 0x68686561; // "hhea"
    private const uint TagHmtx = 0x686D7478; // "hmtx"
    private const uint TagMaxp = 0x6D617870; // "maxp"
    private const uint TagCollection = 0x74746366; // "ttcf"

    private static int _nextId;

    /// <summary>
    /// Holds the caller's array, not a copy: its contents must not change after loading, because
    /// the stored offsets and counts were checked against them.
    /// </summary>
    private readonly byte[] _data;
    /// <summary>
    /// Code point to glyph index, misses included as 0. Lookups write to it without a lock, so they
    /// must not run in parallel.
    /// </summary>
    private readonly Dictionary<int, int> _glyphIndexes = new();
    /// <summary>
    /// Counted from the start of the file, while the offsets inside the cmap table count from the
    /// start of that table.
    /// </summary>
    private int _cmapOffset;
    private int _cmapFormat;
    private int _cmapLength;
    private int _hmtxOffset;
    /// <summary>
    /// Number of 4-byte records in hmtx; it may be smaller than GlyphCount.
    /// </summary>
    private int _horizontalMetrics;

    private UiFont(string name, byte[] data)
    {
        Name = name;
        _data = data;
        // Numbers start at 1 and differ for each instance, even for two loads of the same bytes.
        // The glyph atlas builds its keys from this, so fonts sharing a name do not share glyphs.
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>The font's own name (the asset it was loaded from); aliases are given when registering it.</summary>
    public string Name { get; }

    /// <summary>
    /// Only checked to be non-zero here; pixel sizes are scaled by UnitsPerPixelHeight instead.
    /// </summary>
    public int UnitsPerEm { get; private set; }

    /// <summary>Height above the baseline in font units (positive).</summary>
    public int Ascender { get; private set; }

    /// <summary>Depth below the baseline in font units (negative or 0).</summary>
    public int Descender { get; private set; }

    public int LineGap { get; private set; }

    public int GlyphCount { get; private set; }

    internal int Id { get; }

    internal byte[] Data => _data;

    /// <summary>Font units per pixel of font size: a size of S pixels spans S from the ascender to the descender.</summary>
    internal float UnitsPerPixelHeight => Ascender - Descender;

    /// <summary>Loads a font from file bytes; false with a reason when they are not a usable TrueType or OpenType font.</summary>
    public static bool TryLoad(string name, byte[] data, [NotNullWhen(true)] out UiFont? font, [NotNullWhen(false)] out string? reason)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        // ReadTables fills the instance's own fields, so the font exists before it is known to be
        // usable; on failure the half-filled object is dropped and the caller gets null.
        font = new UiFont(name, data);
        reason = font.ReadTables();
        if (reason == null)
            return true;
        font = null;
        return false;
    }

    /// <summary>Loads a font file; false with a reason when it cannot be read or used.</summary>
    public static bool TryLoadFile(string name, string path, [NotNullWhen(true)] out UiFont? font, [NotNullWhen(false)] out string? reason)
    {
        byte[] data;
        try
        {
            // Only I/O and access errors become a reason; others, such as the ArgumentException
            // for an empty path, reach the caller.
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            font = null;
            reason = e.Message;
            return false;
        }
        return TryLoad(name, data, out font, out reason);
    }

    /// <summary>The font has a glyph for <paramref name="codepoint"/> (not the missing-glyph box).</summary>
    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) > 0;

    /// <summary>Horizontal advance of <paramref name="codepoint"/> at <paramref name="fontSize"/> pixels.</summary>
    public float GetAdvance(int codepoint, float fontSize) => GetAdvanceUnits(GetGlyphIndex(codepoint)) * fontSize / UnitsPerPixelHeight;

    /// <summary>Distance from the top of a line to the baseline at <paramref name="fontSize"/>.</summary>
    public float GetBaseline(float fontSize) => Ascender * fontSize / UnitsPerPixelHeight;

    /// <summary>Line height at <paramref name="fontSize"/>, the file's line gap included.</summary>
    public float GetLineHeight(float fontSize) => (Ascender - Descender + LineGap) * fontSize / UnitsPerPixelHeight;

    internal int GetGlyphIndex(int codepoint)
    {
        if (_glyphIndexes.TryGetValue(codepoint, out var index))
            return index;
        // The map may name a glyph the font does not have. Such an index becomes 0, the missing
        // glyph, so HasGlyph answers false and UiFonts.FontFor can try another font.
        index = LookUpGlyph(codepoint);
        if (index >= GlyphCount)
            index = 0;
        _glyphIndexes[codepoint] = index;
        return index;
    }

    internal int GetAdvanceUnits(int glyph)
    {
        if (_horizontalMetrics == 0)
            return 0;
        // Glyphs past the last record share its advance, as in monospaced fonts: with 3 records,
        // glyph 10 uses slot 2, at byte 8 of the table. The advance is the first two bytes of a
        // record.
        var slot = Math.Min(glyph, _horizontalMetrics - 1);
        return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(_hmtxOffset + slot * 4));
    }

    /// <summary>
    /// Returns null on success, otherwise the reason for refusal.
    /// </summary>
    private string? ReadTables()
    {
        var data = _data;
        if (data.Length < 12)
            return "the file is too short for a font";
        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version == TagCollection)
            return "font collections (.ttc) are not supported; use a single .ttf or .otf";
        if (version != 0x00010000 && version != 0x74727565 /* "true" */ && version != 0x4F54544F /* "OTTO" */)
            return "the file is not a TrueType or OpenType font";
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        // The header takes 12 bytes and each directory record 16, so 10 tables need 172 bytes.
        if (12 + tableCount * 16 > data.Length)
            return "the table directory runs past the end of the file";
        int cmap = 0, cmapLength = 0, head = 0, hhea = 0, hmtx = 0, hmtxLength = 0, maxp = 0;
        for (var i = 0; i < tableCount; i++)
        {
            var record = data.AsSpan(12 + i * 16);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(record);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // Compared by subtraction because offset + length can wrap: in a 1000-byte file,
            // offset 900 with length 0xFFFFFFFF would sum to 899 and pass. Passing this also makes
            // the casts to int below lossless.
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
                return "a table runs past the end of the file";
            // Unknown tags are ignored, and a repeated tag replaces the earlier record. The
            // minimum lengths cover the fixed-position fields read after the loop, for example
            // hhea's count at bytes 34 and 35.
            switch (tag)
            {
                case TagCmap: cmap = (int)offset; cmapLength = (int)length; break;
                case TagHead: head = (int)offset; if (length < 54) return "the head table is too short"; break;
                case TagHhea: hhea = (int)offset; if (length < 36) return "the hhea table is too short"; break;
                case TagHmtx: hmtx = (int)offset; hmtxLength = (int)length; break;
                case TagMaxp: maxp = (int)offset; if (length < 6) return "the maxp table is too short"; break;
            }
        }
        // Zero can stand for "not found" because the file header occupies offset 0.
        if (cmap == 0 || head == 0 || hhea == 0 || hmtx == 0 || maxp == 0)
            return "the font lacks one of the tables cmap, head, hhea, hmtx, maxp";

        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
        Ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
        Descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
        // A negative gap counts as 0, so lines are never set closer than ascender to descender.
        LineGap = Math.Max((short)0, BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 8)));
        _horizontalMetrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
        GlyphCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(maxp + 4));
        // The span is the divisor of every size calculation, so it must be positive. With ascender
        // 1900 and descender -500 it is 2400: at size 24, an advance of 1200 units is 12 pixels.
        if (UnitsPerEm == 0 || Ascender - Descender <= 0)
            return "the font's vertical metrics are empty";
        // Keeps every slot GetAdvanceUnits can pick inside the hmtx table.
        if (_horizontalMetrics == 0 || _horizontalMetrics * 4 > hmtxLength)
            return "the hmtx table is shorter than its metric count";
        _hmtxOffset = hmtx;
        return ChooseCharacterMap(cmap, cmapLength);
    }

    /// <summary>Picks the full-Unicode map (format 12) when there is one, else the basic-plane map (format 4).</summary>
    private string? ChooseCharacterMap(int cmap, int length)
    {
        var data = _data.AsSpan(cmap, length);
        if (data.Length < 4)
            return "the cmap table is too short";
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[2..]);
        if (4 + count * 8 > data.Length)
            return "the cmap table's records run past its end";
        int best = -1, bestFormat = 0, bestLength = 0;
        for (var i = 0; i < count; i++)
        {
            var record = data.Slice(4 + i * 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 is the basic plane
            // and 10 the full range.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || offset + 8 > (uint)data.Length)
                continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(data[(int)offset..]);
            int subtableLength;
            // Format 4 stores a 16-bit length at byte 2, format 12 a 32-bit one at byte 4. The
            // latter is capped so the cast cannot turn negative.
            if (format == 4)
                subtableLength = BinaryPrimitives.ReadUInt16BigEndian(data[((int)offset + 2)..]);
            else if (format == 12 && offset + 16 <= (uint)data.Length)
                subtableLength = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[((int)offset + 4)..]), int.MaxValue);
            else
                continue;
            // An overlong subtable is passed over rather than failing the font, since another
            // record may be usable.
            if (subtableLength > data.Length - (int)offset)
                continue;
            // Format 12 wins whatever the record order; between two of the same format the later
            // one wins.
            if (format == 12 || (format == 4 && bestFormat != 12))
            {
                best = (int)offset;
                bestFormat = format;
                bestLength = subtableLength;
            }
        }
        if (best < 0)
            return "the font has no Unicode character map of format 4 or 12";
        _cmapOffset = cmap + best;
        _cmapFormat = bestFormat;
        _cmapLength = bestLength;
        if (bestFormat == 4)
        {
            if (bestLength < 16)
                return "the character map is too short";
            // The file stores twice the segment count. Each segment has 2 bytes in each of four
            // arrays, after 16 bytes of fixed fields: 40 segments need 336 bytes.
            int segments = BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(_cmapOffset + 6)) / 2;
            if (16 + segments * 8 > bestLength)
                return "the character map's segments run past its end";
        }
        else
        {
            var groups = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(_cmapOffset + 12));
            if (groups > (uint)(bestLength - 16) / 12)
                return "the character map's groups run past its end";
        }
        return null;
    }

    /// <summary>
    /// Returns 0 for an unmapped character; the result is not yet limited to GlyphCount, which
    /// GetGlyphIndex does. Both binary searches rely on the file listing its ranges in ascending
    /// order.
    /// </summary>
    private int LookUpGlyph(int codepoint)
    {
        if (codepoint < 0)
            return 0;
        var map = _data.AsSpan(_cmapOffset, _cmapLength);
        if (_cmapFormat == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(map[12..]);
            int low = 0, high = groups - 1;
            while (low <= high)
            {
                var mid = (low + high) >> 1;
                // A group is first code, last code and the glyph of the first. If 0x4E00 maps to
                // glyph 500, 0x4E05 gives 505.
                var group = map.Slice(16 + mid * 12);
                var start = BinaryPrimitives.ReadUInt32BigEndian(group);
                var end = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
                if ((uint)codepoint < start)
                    high = mid - 1;
                else if ((uint)codepoint > end)
                    low = mid + 1;
                else
                    return (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(group[8..]) + ((uint)codepoint - start), int.MaxValue);
            }
            return 0;
        }

        // Format 4 holds 16-bit codes only, so U+1F600 is reported missing.
        if (codepoint > 0xFFFF)
            return 0;
        int segments = BinaryPrimitives.ReadUInt16BigEndian(map[6..]) / 2;
        var ends = 14;
        // The extra 2 skips a padding field after the end codes. With 3 segments the arrays start
        // at 14, 22, 28 and 34.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        int lowSegment = 0, highSegment = segments - 1;
        while (lowSegment <= highSegment)
        {
            var mid = (lowSegment + highSegment) >> 1;
            int end = BinaryPrimitives.ReadUInt16BigEndian(map[(ends + mid * 2)..]);
            if (end < codepoint)
            {
                lowSegment = mid + 1;
                continue;
            }
            int start = BinaryPrimitives.ReadUInt16BigEndian(map[(starts + mid * 2)..]);
            if (start > codepoint)
            {
                highSegment = mid - 1;
                continue;
            }
            int delta = BinaryPrimitives.ReadInt16BigEndian(map[(deltas + mid * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(map[(rangeOffsets + mid * 2)..]);
            // The sum is taken modulo 65536: code 65 with delta -29 gives glyph 36, and 57344 with
            // delta 10000 gives 1808.
            if (rangeOffset == 0)
                return (codepoint + delta) & 0xFFFF;
            // The range offset counts from its own slot in the array, not from the start of the
            // map. A slot at 34 holding 6 puts the segment's third character at 34 + 6 + 4 = 44.
            var position = rangeOffsets + mid * 2 + rangeOffset + (codepoint - start) * 2;
            // Loading checked the four segment arrays but not the glyph array behind them, so the
            // position is tested here.
            if (position + 2 > map.Length)
                return 0;
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(map[position..]);
            // A stored 0 means no glyph and must skip the delta, which would turn it into some
            // unrelated glyph.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    public override string ToString() => Name;
}
