namespace Assets.Script.Patch;

/// <summary>The state of the patch download that its callback reads; one shared instance.</summary>
public sealed class PatchDownloadResult
{
    /// <summary>One of the result constants of <see cref="PatchDownloader"/>.</summary>
    public int Result { get; set; }

    /// <summary>The address concerned: the failed file's, or the base address during progress.</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>Usually a failure code as decimal text.</summary>
    public string Detail { get; set; } = string.Empty;

    /// <summary>Bytes to download in this run.</summary>
    public long Total { get; set; }

    /// <summary>Bytes downloaded in this run, including the part of the file in flight.</summary>
    public long Current { get; set; }
}
