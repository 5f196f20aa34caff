using System.Text;

namespace Business.HUD;

// The string as characters in the text's own buffer: a text whose content changes often (a counter, hit
// points) takes it from a span, such as a script string's bytes, without a new string each time.
public sealed partial class Text
{
    // Decoded UTF-8 waits here to be compared with the current characters (main thread only).
    private static char[] _decoded = new char[64];

    /// <summary>Sets the string from characters that are copied, not kept; the same characters change nothing.</summary>
    [Platform.Lua.ScriptHidden]
    public void SetText(ReadOnlySpan<char> characters)
    {
        if (SetCharacters(characters))
            _textString = null;
    }

    /// <summary>Sets the string from UTF-8 bytes (invalid sequences read as the replacement character).</summary>
    [Platform.Lua.ScriptHidden]
    public void SetTextUtf8(ReadOnlySpan<byte> utf8)
    {
        var needed = Encoding.UTF8.GetMaxCharCount(utf8.Length);
        if (_decoded.Length < needed)
            _decoded = new char[Math.Max(needed, _decoded.Length * 2)];
        var count = Encoding.UTF8.GetChars(utf8, _decoded);
        SetText(_decoded.AsSpan(0, count));
    }

    /// <summary>The characters laid out (valid until the string changes).</summary>
    internal ReadOnlySpan<char> Characters => _chars.AsSpan(0, _length);

    /// <summary>Copies <paramref name="characters"/> in and lays out again; false when they are the current ones.</summary>
    private bool SetCharacters(ReadOnlySpan<char> characters)
    {
        if (characters.SequenceEqual(Characters))
            return false;
        // Grows by doubling, so a text that keeps changing settles on one buffer.
        if (_chars.Length < characters.Length)
            _chars = new char[Math.Max(characters.Length, Math.Max(16, _chars.Length * 2))];
        characters.CopyTo(_chars);
        _length = characters.Length;
        SetMeshDirty();
        return true;
    }
}
