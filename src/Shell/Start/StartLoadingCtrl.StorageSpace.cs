using System.Globalization;
using Assets.Script.Config;
using Assets.Script.Logger;
using Assets.Script.Patch;

namespace Assets.Script.Start;

// The box of a patch that does not fit on the device (the space check is on).
public sealed partial class StartLoadingCtrl
{
    /// <summary>
    /// The system tip shown when a patch needs more room than the device has: its content takes the
    /// megabytes needed as {0} and those free as {1}; its confirm checks again.
    /// </summary>
    public const int TipNoStorageSpace = 550009;

    /// <summary>
    /// Shows <see cref="TipNoStorageSpace"/> with the figures of <paramref name="shortfall"/>; its confirm runs
    /// the patch stage again (which checks the space again), its cancel, when the row has one, quits.
    /// Without the row the download failure's box stands in, so the player can still retry.
    /// </summary>
    public void ShowNoStorageSpace(PatchSpaceShortfall? shortfall)
    {
        var row = ConfigLoader.Instance.GetConfig<SystemTipConfig>(TipNoStorageSpace);
        if (row == null || shortfall == null)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Message box not shown, no system tip:", TipNoStorageSpace);
            StartLoadingView.Instance.ShowMessage(TipDownloadPatch, DownloadPatch, ExitGame);
            return;
        }
        var content = FormatSpaceTip(row.Content, shortfall);
        StartLoadingView.Instance.ShowMessage(row.Title, content, row.ConfirmName, row.CancelName, DownloadPatch, ExitGame);
    }

    /// <summary>The tip's content with the megabytes needed as {0} and free as {1}; a content the table got wrong shows as it is.</summary>
    internal static string FormatSpaceTip(string? content, PatchSpaceShortfall shortfall)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, content ?? string.Empty, shortfall.RequiredMegabytes, shortfall.FreeMegabytes);
        }
        catch (FormatException)
        {
            return content ?? string.Empty;
        }
    }
}
