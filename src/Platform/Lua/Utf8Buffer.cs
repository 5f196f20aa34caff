using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Lua;

/// <summary>
/// A zero-terminated UTF-8 copy of a text in native memory, for the native calls that take a C string.
/// Freed on <see cref="Dispose"/>; not for hot paths (those push counted strings instead).
/// </summary>
internal readonly unsafe ref struct Utf8Buffer
{
    private readonly byte* _pointer;

    public Utf8Buffer(string? text)
    {
        if (text == null)
        {
            _pointer = null;
            Length = 0;
            return;
        }
        Length = Encoding.UTF8.GetByteCount(text);
        _pointer = (byte*)NativeMemory.Alloc((nuint)Length + 1);
        fixed (char* chars = text)
            Encoding.UTF8.GetBytes(chars, text.Length, _pointer, Length);
        _pointer[Length] = 0;
    }

    /// <summary>The text's bytes followed by a zero; null for a null text.</summary>
    public byte* Pointer => _pointer;

    /// <summary>Byte count without the terminating zero.</summary>
    public int Length { get; }

    public void Dispose()
    {
        if (_pointer != null)
            NativeMemory.Free(_pointer);
    }
}
