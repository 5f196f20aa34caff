using Assets.Script.Logger;
using Assets.Script.Patch;

namespace Assets.KvAsset.Runtime;

// Resumable tries (ResumeDownloads on): a try cut off mid-body keeps its ".tmp" file for the next try,
// which asks the server only for the rest.
public sealed partial class ZDownloadData
{
    // One try: the rest of a kept part when there is one, else the whole file. A part the server will not
    // continue, or a spliced file that fails the size or MD5 check, is deleted and the whole file is
    // fetched once more in the same try: the fault may lie in the old part, not in this server.
    private int FetchResuming(string address, HttpClient client, DownloadResume resume)
    {
        var kept = resume.Prepare();
        Volatile.Write(ref _currentSize, kept);
        var state = Fetch(address, client, resume);
        if (resume.Resumed)
            FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download Resumed,kept:{1}", _name, kept);
        var spliceFailed = state == ZBundleDefine.DownloadStateFail && resume.Resumed;
        if (State == ZBundleDefine.DownloadStateCancel || !(spliceFailed || resume.LastAnswer == RangeAnswer.StartOver))
            return state;
        FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download Resume Refused,fetching whole", _name);
        resume.Discard();
        Volatile.Write(ref _currentSize, 0);
        return Fetch(address, client, resume);
    }
}
