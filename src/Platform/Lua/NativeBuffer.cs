using System.Runtime.InteropServices;

namespace Platform.Lua;

/// <summary>
/// A fixed block of native memory that the Lua runtime shares with the host: scripts reach it through
/// LuaJIT's FFI as a pointer, C# as a <see cref="Span{T}"/>. Its size never changes; it is freed with the
/// state that owns it, after which <see cref="Span"/> refuses instead of touching freed memory.
/// Main thread only, like the state.
/// </summary>
public sealed unsafe class NativeBuffer
{
    private byte* _pointer;

    internal NativeBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        Capacity = capacity;
        _pointer = (byte*)NativeMemory.AllocZeroed((nuint)capacity);
    }

    /// <summary>Size of the block in bytes.</summary>
    public int Capacity { get; }

    /// <summary>True once the owning state was closed.</summary>
    public bool IsFreed => _pointer == null;

    /// <summary>The block's address, as scripts see it.</summary>
    public nint Address => (nint)_pointer;

    /// <summary>The whole block; throws <see cref="ObjectDisposedException"/> once the owning state was closed.</summary>
    public Span<byte> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(_pointer == null, this);
            return new Span<byte>(_pointer, Capacity);
        }
    }

    internal void Free()
    {
        var pointer = _pointer;
        _pointer = null;
        if (pointer != null)
            NativeMemory.Free(pointer);
    }
}
