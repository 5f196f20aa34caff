namespace Assets.Script.AssetLoader;

/// <summary>
/// One decoded script: the first <see cref="Size"/> bytes of <see cref="Data"/>. Data is usually the shared
/// decode buffer, longer than the script and overwritten by the next decode; always use Size, never the
/// array's length.
/// </summary>
public sealed class ZFileData
{
    public byte[] Data { get; set; } = [];

    public int Size { get; set; }

    /// <summary>The valid bytes.</summary>
    public ReadOnlySpan<byte> Span => Data.AsSpan(0, Size);
}
