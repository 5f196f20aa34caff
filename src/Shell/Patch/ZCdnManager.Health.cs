using Assets.Script.Logger;
using Assets.Script.Utils;

namespace Assets.Script.Patch;

// The order of the content servers by their hosts' figures (the content hosts' figures are on).
public sealed partial class ZCdnManager
{
    private void RankByHealth()
    {
        ContentHostHealth.Rank(_cdnInfo, static info => info.Url);
        var hosts = new string[_cdnInfo.Count];
        for (var i = 0; i < hosts.Length; i++)
            hosts[i] = ContentHostHealth.HostOf(_cdnInfo[i].Url) ?? "?";
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Cdn order by health:", string.Join(",", hosts));
    }
}
