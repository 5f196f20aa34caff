using System.Diagnostics;
using Assets.Script.Patch;
using Platform.Engine;

namespace Shell.Tests.Patch;

/// <summary>
/// Drives one <see cref="FileDownloader"/> download through real frames and keeps every callback it
/// made, in order. Frames are spaced a little so a running download reports progress more than once.
/// </summary>
internal sealed class DownloadRun
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public List<(bool Completed, float Progress)> Calls { get; } = new();

    public bool IsCompleted => Calls.Count > 0 && Calls[^1].Completed;

    public Action<bool, float> Callback => (completed, progress) => Calls.Add((completed, progress));

    /// <summary>Starts the download, asserts it started, and runs frames until it reports completion.</summary>
    public static DownloadRun Complete(HeadlessSession session, FileDownloader downloader, string url, string fileName)
    {
        var run = new DownloadRun();
        Assert.True(downloader.DownloadFile(url, fileName, run.Callback));
        run.RunUntilCompleted(session);
        return run;
    }

    public void RunUntilCompleted(HeadlessSession session)
    {
        var clock = Stopwatch.StartNew();
        while (!IsCompleted)
        {
            if (clock.Elapsed > Limit)
                throw new TimeoutException("the download did not complete within " + Limit);
            session.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>Files in <paramref name="folder"/> and below whose name ends in ".tmp".</summary>
    public static string[] TempFilesIn(string folder) =>
        Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories);
}
