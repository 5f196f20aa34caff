using Assets.KvAsset.Runtime;
using Platform.IO;

namespace Assets.Script.Patch;

/// <summary>
/// Whether the data folder's file system has room for a patch's files: the listed sizes of the files
/// still to download plus a margin. Each file is written beside its target and moved over it, so the old
/// copy is freed only after the new one is in; the sum of the new sizes is what the run needs at most.
/// The archives among them are unpacked later by the unpacker, which checks its own room from the archive's
/// table; the patch list tells nothing of their unpacked sizes.
/// </summary>
public static class PatchSpaceCheck
{
    /// <summary>The smallest margin kept free beyond the files themselves.</summary>
    public const long MinimumMarginBytes = 16L * 1024 * 1024;

    /// <summary>The margin as a share of the files' size, when that is larger than <see cref="MinimumMarginBytes"/>.</summary>
    public const double MarginShare = 0.10;

    private static volatile bool _enabled;

    /// <summary>
    /// On (the executable's "--disk-space-check on"): before a patch's files are fetched their room is
    /// checked, and a run that does not fit ends with <see cref="PatchDownloader.DownloadNoSpace"/> instead
    /// of failing part-way. Off (the default): no check at all. Read by the download worker too.
    /// </summary>
    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Off again (tests).</summary>
    internal static void ResetForTests() => Enabled = false;

    /// <summary>Bytes the run needs free: <paramref name="filesBytes"/> and the margin on top.</summary>
    public static long RequiredBytes(long filesBytes) =>
        filesBytes + Math.Max(MinimumMarginBytes, (long)Math.Ceiling(filesBytes * MarginShare));

    /// <summary>
    /// The shortfall for downloading <paramref name="entries"/> into the patch folder; null when there is
    /// room, or when the platform cannot tell (the writes then report a full disk themselves). Any thread.
    /// </summary>
    public static PatchSpaceShortfall? Check(IReadOnlyList<PatchData> entries)
    {
        long files = 0;
        foreach (var entry in entries)
            files += Math.Max(0, entry.Size);
        if (files == 0)
            return null;
        var required = RequiredBytes(files);
        var free = DriveSpace.AvailableBytes(ZBundlePath.PatchAssetPath);
        return free < required ? new PatchSpaceShortfall(required, free.Value) : null;
    }
}
