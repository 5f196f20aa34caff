namespace Assets.Script.Patch;

/// <summary>What a resumable download makes of the answer to its request (see <see cref="DownloadResume.Take"/>).</summary>
internal enum RangeAnswer
{
    /// <summary>200: the whole file follows; it is written from the first byte.</summary>
    Whole,

    /// <summary>206 for exactly the rest that was asked for: the body is appended to the kept part.</summary>
    Rest,

    /// <summary>416, or a 206 for another part or another version: the kept part is gone; ask again for the whole file.</summary>
    StartOver,

    /// <summary>Any other status: the downloader's own handling of it applies; the kept part stays.</summary>
    NotServed,
}
