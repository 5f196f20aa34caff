namespace Assets.Script.AssetLoader;

/// <summary>Sequential reader over one script archive, from a file or from memory.</summary>
public interface IZBuffer : IDisposable
{
    /// <summary>The big-endian integer at the current position, advancing by 4; -1 when fewer than 4 bytes can be read.</summary>
    int ReadInt();

    /// <summary>Reads exactly <paramref name="size"/> bytes into the start of <paramref name="buffer"/> and advances; false otherwise.</summary>
    bool ReadBuffer(byte[] buffer, int size);

    /// <summary>Moves to an absolute offset; false when the offset is not inside the archive.</summary>
    bool Seek(int offset);

    /// <summary>The archive's length in bytes.</summary>
    int Size();
}
