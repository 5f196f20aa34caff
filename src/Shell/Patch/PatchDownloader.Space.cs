using System.Globalization;
using Assets.Script.Logger;

namespace Assets.Script.Patch;

// The end of a run whose files do not fit on the data folder's file system (the space check is on).
public static partial class PatchDownloader
{
    /// <summary>
    /// No file was fetched: the files to download and the margin need more room than the data folder's
    /// file system has (<see cref="SpaceShortfall"/> says how much). Reported only with
    /// <see cref="PatchSpaceCheck.Enabled"/> on; the detail is the bytes required and free, joined by ",".
    /// </summary>
    public const int DownloadNoSpace = 4;

    /// <summary>The shortfall of the last run when it ended with <see cref="DownloadNoSpace"/>; null otherwise.</summary>
    public static PatchSpaceShortfall? SpaceShortfall { get; private set; }

    private static void NotEnoughSpace(PatchSpaceShortfall shortfall)
    {
        StopFetching(wait: false);
        SpaceShortfall = shortfall;
        var required = shortfall.RequiredBytes.ToString(CultureInfo.InvariantCulture);
        var free = shortfall.FreeBytes.ToString(CultureInfo.InvariantCulture);
        ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Patch needs more storage space,required:", required, ",free:", free);
        PatchDownloadCallback(DownloadNoSpace, string.Empty, required + "," + free);
    }
}
