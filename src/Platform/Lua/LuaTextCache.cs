using System.Text;

namespace Platform.Lua;

/// <summary>
/// The texts that scripts pass to the host again and again (table names, keys, asset and bundle names),
/// kept as strings so a repeated argument costs a hash and a compare instead of a new string. Direct
/// mapped by the hash of the UTF-8 bytes; an entry holds its bytes, so a hit is always the same text.
/// Longer texts are not kept. The slots are many enough for a frame's worth of distinct texts (a battle's
/// HUD numbers, names and key names), so they do not push each other out and come back as new strings
/// every frame. One per Lua state, on its thread.
/// </summary>
internal sealed class LuaTextCache
{
    /// <summary>Longest text kept, in UTF-8 bytes.</summary>
    public const int MaxBytes = 64;

    private const int Slots = 4096;

    // Each slot's bytes, in a buffer of MaxBytes reused when another text takes the slot.
    private readonly byte[]?[] _bytes = new byte[Slots][];
    private readonly int[] _lengths = new int[Slots];
    private readonly string?[] _texts = new string[Slots];

    /// <summary>The text of <paramref name="utf8"/>: the kept string when it was seen before.</summary>
    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes)
            return Encoding.UTF8.GetString(utf8);
        var hash = new HashCode();
        hash.AddBytes(utf8);
        var slot = hash.ToHashCode() & (Slots - 1);
        var kept = _bytes[slot];
        if (kept != null && utf8.SequenceEqual(kept.AsSpan(0, _lengths[slot])))
            return _texts[slot]!;
        var text = Encoding.UTF8.GetString(utf8);
        kept ??= _bytes[slot] = new byte[MaxBytes];
        utf8.CopyTo(kept);
        _lengths[slot] = utf8.Length;
        _texts[slot] = text;
        return text;
    }
}
