namespace Assets.Script.Patch;

/// <summary>A patch that does not fit: the bytes it needs free (files and margin) and the bytes that are.</summary>
public sealed record PatchSpaceShortfall(long RequiredBytes, long FreeBytes)
{
    private const long Megabyte = 1024 * 1024;

    /// <summary>The need in whole megabytes, rounded up, so freeing that much is always enough.</summary>
    public long RequiredMegabytes => (RequiredBytes + Megabyte - 1) / Megabyte;

    /// <summary>The free space in whole megabytes, rounded down.</summary>
    public long FreeMegabytes => FreeBytes / Megabyte;
}
