using System.Globalization;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Assets.Script.Lua;
using Assets.Script.Patch;
using Assets.Script.Utils;
using Platform.Engine;
using Platform.IO;
using Platform.Lua;

namespace Assets.Script.Start;

/// <summary>
/// The settings the boot needs before any data table exists: the startup data "startup.dat" from the
/// package and the configuration items (key → values in line order) fetched at every start from the
/// first configuration server that answers. Main thread only; the download runs on the downloader's
/// worker and completes through its per-frame check.
/// </summary>
/// <remarks>
/// Item text ("config.txt", "start_config.txt", "startup.conf" and local "file://" sources alike): read
/// whole, carriage returns removed, split at line feeds. Blank lines are skipped; a line without "=" is
/// skipped with a Warning. The key is the text before the first "=", the value the rest, neither trimmed;
/// each line appends its value to the key's list.
/// </remarks>
public sealed class StartupConfig
{
    public const string RemoteConfigFileName = "config.txt";
    public const string DownloadFileName = "start_config.txt";
    public const string CacheFileName = "startup.conf";
    public const string FileScheme = "file://";

    /// <summary>Item files larger than this are refused unread.</summary>
    public const long MaxItemFileBytes = 4L * 1024 * 1024;

    public const int StepConfigDownload = 10100;
    public const int StepConfigDownloadResult = 10101;

    private static StartupConfig? _startupConfig;

    private readonly Dictionary<string, List<string>> _configItems = new(StringComparer.Ordinal);
    private readonly string _cacheFileName;
    private StartupData? _data;
    private string _bundleId = string.Empty;
    private Action<int>? _remoteConfigCb;
    private int _serverIndex;
    private FileDownloader? _downloader;
    // Address of the download in flight, for its result log.
    private string _downloadUrl = string.Empty;

    // Internal so tests can read items without touching the process-wide instance.
    internal StartupConfig()
    {
        _cacheFileName = ZBundlePath.JoinPath(ZBundlePath.BundleTempPath, CacheFileName);
        _data = StartupData.CreateDefault();
    }

    [ScriptFacing]
    public static StartupConfig Instance => _startupConfig ??= new StartupConfig();

    /// <summary>While true no remote items are fetched and no patch is downloaded; true until the boot clears it.</summary>
    [ScriptFacing]
    public bool IsLocalStart { get; set; } = true;

    [ScriptFacing]
    public string? ConfigName => _data?.Name;

    /// <summary>The package data version of the startup data.</summary>
    [ScriptFacing]
    public string? PackageVersion => _data?.Version;

    [ScriptFacing]
    public string? HttpDnsServer => _data?.HttpDnsServer;

    /// <summary>A secret: callers never log it.</summary>
    [ScriptFacing]
    public string? HttpDnsToken => _data?.HttpDnsToken;

    /// <summary>The startup data in force (the built-in one until the file is read; null when the file was refused).</summary>
    public StartupData? Data => _data;

    /// <summary>Clears <see cref="IsLocalStart"/> and reads the startup data.</summary>
    public bool Init()
    {
        IsLocalStart = false;
        return LoadStartupConfig();
    }

    /// <summary>
    /// Reads "startup.dat" from the cache data folder. False when the file is missing, and also when it
    /// cannot be read or holds no startup data object (the startup data is then absent, so no remote load
    /// can claim success on it).
    /// </summary>
    public bool LoadStartupConfig()
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "StartupConfig Init");
        var path = ZBundlePath.JoinPath(ZBundlePath.CacheDataPath, StartupData.FileName);
        if (!File.Exists(path))
            return false;
        _serverIndex = 0;
        var text = ReadBounded(path, StartupData.MaxFileBytes, out var error);
        var data = text == null ? null : StartupData.Parse(text, out error);
        _data = data;
        _bundleId = AppFacts.Identifier;
        // The resolver runs on workers and never reads this object: the endpoint is handed to it here.
        DnsManager.Instance.UseEndpoint(data?.HttpDnsServer, data?.HttpDnsToken);
        if (data == null)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "StartupConfig refused:", path, ",", error);
            return false;
        }
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "ConfigName:" + data.Name + ",Version:" + data.Version + "BundleId:" + _bundleId);
        return true;
    }

    /// <summary>
    /// Loads the items and calls <paramref name="callBack"/> exactly once: 0 when items were loaded, 1 when
    /// no source gave any. With <see cref="IsLocalStart"/> set it answers 0 at once and keeps the items.
    /// </summary>
    public void LoadRemoteConfig(Action<int> callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        ClientLogMgr.Instance.SendStartStepLog("config_download", StepConfigDownload, (Dictionary<string, string>?)null);
        if (IsLocalStart)
        {
            callBack(0);
            return;
        }
        LCallAdapter.OnTlogEvent("config_download");
        _configItems.Clear();
        if (_data == null)
        {
            // Without startup data there is no server to ask and nothing was loaded: that is no success.
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "StartupConfig has no data,remote config not loaded");
            callBack(1);
            return;
        }
        _serverIndex = 0;
        _remoteConfigCb = callBack;
        RunServerLoop();
    }

    /// <summary>The first value as a 32-bit decimal integer; the default when absent, empty or not a number.</summary>
    [ScriptFacing]
    public int ConfigItemAsInt(string key, int defaultValue)
    {
        var value = First(key);
        return value != null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
            ? number
            : defaultValue;
    }

    /// <summary>The first value, else the default.</summary>
    [ScriptFacing]
    public string? ConfigItemAsString(string key, string? defaultValue) => First(key) ?? defaultValue;

    /// <summary>Every value as an integer (0 for one that does not parse); null when absent or empty.</summary>
    [ScriptFacing]
    public int[]? ConfigItemAsIntArray(string key)
    {
        if (!_configItems.TryGetValue(key, out var values) || values.Count == 0)
            return null;
        var result = new int[values.Count];
        for (var i = 0; i < values.Count; i++)
            result[i] = int.TryParse(values[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0;
        return result;
    }

    /// <summary>A copy of the values; null when absent or empty.</summary>
    [ScriptFacing]
    public string[]? ConfigItemAsStringArray(string key)
    {
        if (!_configItems.TryGetValue(key, out var values) || values.Count == 0)
            return null;
        return values.ToArray();
    }

    /// <summary>
    /// The items as a Lua table: a key with one value maps to that text, a key with several to a nested
    /// table of them at 1, 2, 3 …; keys without values are left out. Null while no Lua state runs.
    /// </summary>
    [ScriptFacing]
    public LuaTable? AsLuaData()
    {
        var table = LuaManager.NewTable();
        if (table == null)
            return null;
        foreach (var (key, values) in _configItems)
        {
            if (values.Count == 1)
            {
                table.Set(key, values[0]);
            }
            else if (values.Count > 1)
            {
                using var list = LuaManager.NewTable()!;
                for (var i = 0; i < values.Count; i++)
                    list.Set(i + 1, values[i]);
                table.Set(key, list);
            }
        }
        return table;
    }

    public IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> ConfigItems()
    {
        foreach (var (key, values) in _configItems)
        {
            if (values.Count > 0)
                yield return new KeyValuePair<string, IReadOnlyList<string>>(key, values);
        }
    }

    /// <summary>
    /// Parses item text into <paramref name="items"/>, appending values to the keys' lists. With
    /// <paramref name="log"/> each value is logged at Info level and each malformed line at Warning level.
    /// </summary>
    public static void ParseConfigItems(string text, Dictionary<string, List<string>> items, bool log = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(items);
        foreach (var line in text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n'))
        {
            if (string.IsNullOrWhiteSpace(line))
                continue;
            var equals = line.IndexOf('=');
            if (equals < 0)
            {
                if (log)
                    ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "ConfigLine:", line, ",Format Error");
                continue;
            }
            var key = line[..equals];
            var value = line[(equals + 1)..];
            if (!items.TryGetValue(key, out var values))
            {
                values = new List<string>(1);
                items.Add(key, values);
            }
            values.Add(value);
            if (log)
                ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "AddStartupInfo,key:", key, ",value:", value);
        }
    }

    /// <summary>Back to the start-up state (tests).</summary>
    internal static void ResetForTests() => _startupConfig = null;

    /// <summary>Replaces the items with those of <paramref name="text"/> (tests and tools that have no server).</summary>
    internal void SetItemsForTests(string text)
    {
        _configItems.Clear();
        ParseConfigItems(text, _configItems, log: false);
    }

    private string? First(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _configItems.TryGetValue(key, out var values) && values.Count > 0 ? values[0] : null;
    }

    private void RunServerLoop()
    {
        while (true)
        {
            var url = GetRemoteConfigUrl();
            if (url == null)
            {
                ReadLocalConfig(_cacheFileName);
                return;
            }
            if (url.StartsWith(FileScheme, StringComparison.Ordinal))
            {
                ReadLocalConfig(url[FileScheme.Length..]);
                return;
            }
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Loading StartupInfo from url:", url);
            try
            {
                _downloader ??= new FileDownloader();
                _downloadUrl = url;
                var target = ZBundlePath.JoinPath(ZBundlePath.BundleTempPath, DownloadFileName);
                if (!_downloader.DownloadFile(url, target, OnConfigDownloaded))
                    throw new InvalidOperationException("the downloader is busy");
                ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Loading StartupConfig Completed");
                return;
            }
            catch (Exception e)
            {
                SendResult(-1, url, e.Message);
                ConsoleLogger.LogException("Request StartupConfig Exception:", e.Message, e.StackTrace ?? string.Empty);
            }
        }
    }

    private string? GetRemoteConfigUrl()
    {
        var servers = _data?.Server;
        var count = servers?.Count ?? 0;
        if (_serverIndex >= count)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "ServerIndex:" + _serverIndex + ",ConfigServerCount:" + count + ",No more Server");
            return null;
        }
        var server = servers![_serverIndex++];
        var url = server + "/" + _data!.Version + "/" + _bundleId + "/" + ZBundlePath.Platform + "/" + RemoteConfigFileName;
        if (server.StartsWith("http://", StringComparison.Ordinal) || server.StartsWith("https://", StringComparison.Ordinal))
            url += "?serial=" + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        return url;
    }

    // Only the completion is acted on; progress calls are ignored.
    private void OnConfigDownloaded(bool completed, float progress)
    {
        if (!completed)
            return;
        var downloader = _downloader;
        if (downloader == null)
            return;
        var target = ZBundlePath.JoinPath(ZBundlePath.BundleTempPath, DownloadFileName);
        if (downloader.IsError)
        {
            DeleteOrWarn(target);
            SendResult(1, _downloadUrl, downloader.Code.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            SendResult(0, _downloadUrl, "0");
        }
        _downloader = null;
        ReadLocalConfig(target);
    }

    private void ReadLocalConfig(string localFileName)
    {
        if (!File.Exists(localFileName))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "LocalFileName:", localFileName, " Not Exists");
            RemoteConfigLoaded(1);
            return;
        }
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Load Start Config from Local file:", localFileName);
        var text = ReadBounded(localFileName, MaxItemFileBytes, out var error);
        if (text == null)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "LocalFileName:", localFileName, " Not Readable,", error);
            RemoteConfigLoaded(1);
            return;
        }
        ParseConfigItems(text, _configItems);
        if (ConfigItemAsInt("cache", 0) == 1 && !IsCacheFile(localFileName))
            CacheItems(localFileName);
        RemoteConfigLoaded(0);
    }

    private bool IsCacheFile(string path) =>
        string.Equals(Path.GetFullPath(path), Path.GetFullPath(_cacheFileName), StringComparison.Ordinal);

    // The copy replaces an earlier one whole: written beside it, then moved over it.
    private void CacheItems(string source)
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Cache StartupInfo to file:", _cacheFileName);
        try
        {
            AtomicFile.Write(_cacheFileName, output =>
            {
                using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
                input.CopyTo(output);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Cache StartupInfo failed:", e.Message);
        }
    }

    private void RemoteConfigLoaded(int result)
    {
        var count = _data?.Server?.Count ?? 0;
        if (result != 0 && _serverIndex < count)
        {
            RunServerLoop();
            return;
        }
        var callBack = _remoteConfigCb;
        _remoteConfigCb = null;
        callBack?.Invoke(result);
    }

    private static void SendResult(int result, string url, string detail)
    {
        var step = result == 0 ? "config_download_success" : "config_download_fail";
        ClientLogMgr.Instance.SendStartStepLog(step, StepConfigDownloadResult, new Dictionary<string, string>
        {
            ["result"] = result.ToString(CultureInfo.InvariantCulture),
            ["address"] = url,
            ["detail"] = detail,
        });
        LCallAdapter.OnTlogEvent(step);
    }

    private static string? ReadBounded(string path, long maxBytes, out string? error)
    {
        error = null;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > maxBytes)
            {
                error = length + " bytes, more than " + maxBytes;
                return null;
            }
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    private static void DeleteOrWarn(string path)
    {
        if (!AtomicFile.DeleteQuietly(path))
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Not deleted:", path);
    }
}
