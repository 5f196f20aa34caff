namespace Assets.Script.Patch;

/// <summary>One content server base address.</summary>
public sealed class CdnInfo
{
    public CdnInfo(string url)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
    }

    public string Url { get; }
}
