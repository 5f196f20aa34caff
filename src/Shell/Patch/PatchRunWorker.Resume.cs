using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Platform.IO;

namespace Assets.Script.Patch;

// Resumable fetches (ResumeDownloads on): a file cut off mid-body keeps its staging copy for the next
// attempt, which asks the server only for the rest.
internal sealed partial class PatchRunWorker
{
    // One attempt at a file: the rest of a kept part when there is one, else the whole file. A part the
    // server will not continue, or a spliced file whose digest is not the listed one, is deleted and the
    // whole file is fetched once more right away: the fault may lie in the old part, not in this server.
    private int FetchResuming(string address, string? originalHost, PatchFetchJob job, DownloadResume resume)
    {
        var staging = job.Target + PatchDownloader.StagingSuffix;
        var kept = resume.Prepare();
        _counters.Current = kept;
        var code = HttpFileTransfer.Fetch(_client, address, originalHost, staging, _buffer, keepAlive: true, _hash, _counters, _cancel.Token, resume);
        if (resume.Resumed)
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Patch file resumed:", job.Data.Name, ",kept:", kept, ",url:", address);
        var spliceFailed = code == 0 && resume.Resumed
            && !string.Equals(Convert.ToHexStringLower(_hash.GetCurrentHash()), job.Data.Md5, StringComparison.Ordinal);
        if (code != HttpFileTransfer.CodeStartOver && !spliceFailed)
            return code;
        ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Patch file resume refused,fetching whole:", job.Data.Name,
            spliceFailed ? ",md5 of the resumed file differs" : ",range not served");
        _hash.GetHashAndReset();
        resume.Discard();
        _counters.Current = 0;
        return HttpFileTransfer.Fetch(_client, address, originalHost, staging, _buffer, keepAlive: true, _hash, _counters, _cancel.Token, resume);
    }

    // The patch is complete: a part still kept belongs to a file the patch no longer lists.
    private static void DropLeftParts()
    {
        try
        {
            var root = ZBundlePath.PatchAssetPath;
            if (!Directory.Exists(root))
                return;
            foreach (var sidecar in Directory.EnumerateFiles(root, "*" + DownloadResume.SidecarSuffix, SearchOption.AllDirectories))
            {
                var part = sidecar[..^DownloadResume.SidecarSuffix.Length];
                ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Patch file part dropped:", part);
                new DownloadResume(part, null, 0).Discard();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Patch file parts not dropped:", e.Message);
        }
    }

    // A failed attempt: with resuming, a part that may continue later stays (unless keep is false);
    // without, the staging copy goes as it always did.
    private static void DropStaging(string staging, DownloadResume? resume, bool keep = true)
    {
        if (resume == null)
            AtomicFile.DeleteQuietly(staging);
        else if (keep)
            resume.KeepOrDiscard();
        else
            resume.Discard();
    }
}
