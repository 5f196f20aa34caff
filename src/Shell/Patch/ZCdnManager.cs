using Assets.Script.Start;
using Assets.Script.Utils;

namespace Assets.Script.Patch;

/// <summary>
/// The content servers in order of preference (the configuration item "cdn") and a cursor into them.
/// The patch download and the bundle downloader share the cursor. Main thread only.
/// </summary>
public sealed partial class ZCdnManager
{
    public const string CdnItemKey = "cdn";

    private static ZCdnManager? _instance;

    private readonly List<CdnInfo> _cdnInfo = new(3);
    // Index of the entry NextCdn returned last; -1 before the first.
    private int _index = -1;

    private ZCdnManager()
    {
    }

    public static ZCdnManager Instance => _instance ??= new ZCdnManager();

    /// <summary>Number of servers in the list.</summary>
    public int Count => _cdnInfo.Count;

    /// <summary>The servers' addresses in the order they are tried.</summary>
    public IReadOnlyList<string> Urls => _cdnInfo.ConvertAll(static info => info.Url);

    /// <summary>
    /// Refills the list from every value of the item "cdn", in order, and puts the cursor before the first;
    /// without the item the list is empty. <paramref name="name"/> is not used. With the content hosts'
    /// figures on (<see cref="ContentHostHealth.Enabled"/>) the healthiest server comes first.
    /// </summary>
    public void Load(string? name)
    {
        _cdnInfo.Clear();
        _index = -1;
        var servers = StartupConfig.Instance.ConfigItemAsStringArray(CdnItemKey);
        if (servers == null)
            return;
        foreach (var server in servers)
            _cdnInfo.Add(new CdnInfo(server));
        if (ContentHostHealth.Enabled)
            RankByHealth();
    }

    /// <summary>Advances the cursor and returns that server's address, or null past the end.</summary>
    public string? NextCdn()
    {
        if (_index < _cdnInfo.Count)
            _index++;
        return _index < _cdnInfo.Count ? _cdnInfo[_index].Url : null;
    }

    /// <summary>Puts the cursor before the first server again.</summary>
    public void Reset() => _index = -1;

    /// <summary>Back to the start-up state (tests).</summary>
    internal static void ResetForTests() => _instance = null;
}
