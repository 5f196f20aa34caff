namespace Assets.Script.Patch;

/// <summary>
/// What a run's worker made of the downloaded list: the list as taken (or why it was refused), the entries
/// to download in list order and the patch path of each.
/// </summary>
internal sealed class PatchPlan
{
    public PatchPlan(PatchListReading? list, int readFailureCode, PatchData[] entries, string[] targets)
    {
        List = list;
        ReadFailureCode = readFailureCode;
        Entries = entries;
        Targets = targets;
    }

    /// <summary>The list read whole; null when its file could not be read at all.</summary>
    public PatchListReading? List { get; }

    /// <summary>The failure code when the list is not taken: unreadable, or refused.</summary>
    public int ReadFailureCode { get; }

    public PatchData[] Entries { get; }

    public string[] Targets { get; }

    /// <summary>Set when the space check is on and the entries do not fit; nothing is fetched then.</summary>
    public PatchSpaceShortfall? Shortfall { get; set; }

    /// <summary>True when the list is taken and the entries are worked out.</summary>
    public bool IsTaken => ReadFailureCode == 0;
}
