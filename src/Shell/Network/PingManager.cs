using System.Text.Json;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Network;

/// <summary>
/// Ranks gateway addresses for the scripts: every address of a request is pinged from its own thread,
/// and the script's function hears the addresses' positions, best first, on the main thread once all
/// workers are done or three seconds passed. Subscribed to the main-thread tick only while a request runs.
/// Created on first use; main thread only.
/// </summary>
[ScriptFacing]
public sealed class PingManager
{
    /// <summary>Addresses one request pings at most (one thread each); later ones are logged and left out.</summary>
    public const int MaxAddresses = 64;

    private static PingManager? _instance;

    private readonly List<PingGroup> _groups = new();
    private readonly OnUpdateDelegate _update;
    // The main-thread host the tick is subscribed to; a host destroyed since holds no subscription.
    private UnionMonoMgr? _subscribedTo;

    private PingManager()
    {
        _update = Update;
    }

    public static PingManager Instance => _instance ??= new PingManager();

    /// <summary>The echo layer the workers use; tests put one of their own here.</summary>
    internal IPingEcho Echo { get; set; } = IcmpPingEcho.Instance;

    /// <summary>Requests still running.</summary>
    public int GroupCount => _groups.Count;

    /// <summary>The running requests (tests).</summary>
    internal IReadOnlyList<PingGroup> Groups => _groups;

    /// <summary>
    /// Pings every address of <paramref name="data"/> (JSON text of an array of address strings) with the
    /// given time-to-live and per-request time-out in milliseconds, then calls
    /// <c>f(self, id, order)</c> with <c>order</c> the JSON array of the valid addresses' 1-based
    /// positions, best first. Invalid addresses are logged and left out; their positions are not reused.
    /// </summary>
    public void Ping(LuaFunction? f, LuaTable? self, int id, string? data, int ttl, int timeout)
    {
        var datas = new List<PingData>();
        foreach (var (position, text) in ReadAddresses(data))
        {
            var address = new NetAddress();
            if (text == null || !address.Parse(text))
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Add GwAddress:" + text + " Is Invalid");
                continue;
            }
            if (datas.Count == MaxAddresses)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Add GwAddress:" + text + " Is Beyond " + MaxAddresses + " Addresses");
                continue;
            }
            datas.Add(new PingData(position, address, ttl, timeout, Echo));
        }
        var group = new PingGroup(id, f, self, datas);
        _groups.Add(group);
        group.Start();
        if (_subscribedTo is not { IsDestroyed: false })
        {
            _subscribedTo = UnionMonoMgr.Instance;
            _subscribedTo.OnUpdate += _update;
        }
    }

    /// <summary>The per-frame tick: groups from last to first, each removed once it finished.</summary>
    [ScriptHidden]
    public void Update()
    {
        var now = GameTime.RealTimeSinceStartup;
        for (var i = _groups.Count - 1; i >= 0; i--)
        {
            var group = _groups[i];
            try
            {
                group.Tick(now);
            }
            catch (Exception e)
            {
                // A failing script callback ends its own request only.
                ConsoleLogger.LogException(e);
            }
            if (group.IsDone)
                _groups.RemoveAt(i);
        }
        if (_groups.Count == 0 && _subscribedTo != null)
        {
            _subscribedTo.OnUpdate -= _update;
            _subscribedTo = null;
        }
    }

    /// <summary>Forgets the single instance (tests); running workers end on their own.</summary>
    internal static void ResetForTests()
    {
        if (_instance?._subscribedTo is { } host)
            host.OnUpdate -= _instance._update;
        _instance = null;
    }

    // The list's elements with their 1-based positions; a non-string element comes back as its raw JSON
    // text, which never parses as an address, so it is logged as invalid. Text that is not a JSON array yields nothing.
    private static List<(int Position, string? Text)> ReadAddresses(string? data)
    {
        var addresses = new List<(int, string?)>();
        if (string.IsNullOrEmpty(data))
            return addresses;
        try
        {
            using var document = JsonDocument.Parse(data);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Ping list is not a JSON array:" + data);
                return addresses;
            }
            var position = 0;
            foreach (var element in document.RootElement.EnumerateArray())
            {
                position++;
                addresses.Add((position, element.ValueKind == JsonValueKind.String ? element.GetString() : element.GetRawText()));
            }
        }
        catch (JsonException e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Ping list is not JSON:" + e.Message);
        }
        return addresses;
    }
}
