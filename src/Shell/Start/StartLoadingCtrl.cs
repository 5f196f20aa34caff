using System.Globalization;
using System.Text;
using System.Text.Json;
using Assets.KvAsset.Runtime;
using Assets.Script.AssetLoader;
using Assets.Script.Config;
using Assets.Script.Data;
using Assets.Script.Logger;
using Assets.Script.Lua;
using Assets.Script.Patch;
using Assets.Script.Unzip;
using Assets.Script.Utils;
using Platform.Engine;
using Platform.IO;
using Platform.Ui;

namespace Assets.Script.Start;

/// <summary>
/// The boot controller: walks the stages from the start-up copy to a running Lua host strictly in order,
/// each continuing in the completion callback of the service it calls. Every stage reports to the client
/// event log and the SDK and shows its state on the loading screen. A stage that cannot go on either stops
/// with a tip (until the next start) or shows a message box whose confirm retries the stage and whose
/// cancel quits. Once Lua runs, the loading screen leaves and this component destroys itself. Main thread only.
/// </summary>
public sealed partial class StartLoadingCtrl : Component
{
    public const string IsShowProgressKey = "is_show_progress";
    public const string LanguageKey = "Language";

    public const int LanguageEnglish = 10;
    public const int LanguageChinese = 40;

    public const int TipFirst = 550000;
    public const int TipLocalConfigMissing = 550001;
    public const int TipCheckVersion = 550002;
    public const int TipDownloadPatch = 550003;
    public const int TipUnzip = 550004;
    public const int TipUnzipFailed = 550005;
    public const int TipLoadData = 550006;
    public const int TipLuaDecodeFailed = 550007;
    public const int TipLuaStartFailed = 550008;

    /// <summary>Real seconds between two "patch_download" reports while a patch comes in.</summary>
    public const float PatchDownLogInterval = 10f;

    public const string SdkLanguageMethod = "getLanguage";

    /// <summary>The mode of <see cref="ToolKitsEx.OpenUrl"/> that opens an address with the system.</summary>
    private const int OpenUrlModeSystem = 2;

    /// <summary>The archives the unpack stage looks for in the patch data folder, in unpack order.</summary>
    public static readonly IReadOnlyList<string> UnzipFileNames = BuildUnzipFileNames();

    private readonly Dictionary<string, int> _languageCode = new(StringComparer.Ordinal);
    private Queue<string>? _unzipNames;
    private int _unzipCount;

    public StartLoadingCtrl()
    {
        _languageCode["zh"] = LanguageChinese;
        _languageCode["en"] = LanguageEnglish;
    }

    /// <summary>The running boot controller; null once it is destroyed.</summary>
    public static StartLoadingCtrl? Instance { get; private set; }

    /// <summary>True from creation until <see cref="LoadFinish"/>.</summary>
    public bool IsLoading { get; private set; }


    protected override void OnCreated()
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Start LoadingCtrl Awake");
        LuaTableCacheMgr.Init();
        IsLoading = true;
        Instance = this;
        LuaLoader.Destroy();
        VersionManager.Instance.Init();
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Default LogUrl:" + ClientLogMgr.LoggableUrl(ClientLogMgr.Instance.LogServer));
        NetUtil.InitIgnoreIpTlsCert();
        LoadStartConfig();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>
    /// Makes <paramref name="language"/> the game's language when the language table has its row: the
    /// settings, the UI branch and its translations follow. False, changing nothing, without a row.
    /// </summary>
    public bool SetLang(int language)
    {
        var row = ConfigLoader.Instance.GetConfig<LanguageConfig>(language);
        if (row == null)
            return false;
        GameSetting.Lang = language;
        GameSetting.LangShortName = row.ShortName;
        UiPackages.Branch = row.ShortName;
        UiPackages.ReloadTranslations();
        return true;
    }

    /// <summary>
    /// Chooses the language, first success winning: the player's stored choice, the system language, the
    /// configuration's "defaultLanguage", then English whatever its outcome.
    /// </summary>
    public void SetLang()
    {
        var stored = StoredPreferences.GetInt(LanguageKey, -1);
        if (stored >= 0 && SetLang(stored))
            return;
        if (SetLang(GetSystemLanguage()))
            return;
        var configured = StartupConfig.Instance.ConfigItemAsInt("defaultLanguage", -1);
        if (configured >= 0 && SetLang(configured))
            return;
        SetLang(LanguageEnglish);
    }

    /// <summary>
    /// The engine's system language, unless an SDK is configured ("sdk" not 0) and answers a language code
    /// the game maps; an unreadable answer is logged and gives the system language.
    /// </summary>
    public int GetSystemLanguage()
    {
        var language = SystemLanguage.Current;
        if (StartupConfig.Instance.ConfigItemAsInt("sdk", 0) == 0)
            return language;
        var answer = LCallAdapter.CallS(LCallAdapter.SdkAdapterClass, SdkLanguageMethod, string.Empty);
        if (string.IsNullOrEmpty(answer))
            return language;
        try
        {
            var info = JsonSerializer.Deserialize<SystemLanguageInfo>(answer)
                ?? throw new JsonException("the language answer is null");
            return info.language != null && _languageCode.TryGetValue(info.language, out var id) ? id : language;
        }
        catch (Exception e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "SDK language answer not understood");
            ConsoleLogger.LogException(e);
            return language;
        }
    }

    /// <summary>Shows the text of <paramref name="id"/> as the loading screen's tip; the number itself when the lookup fails.</summary>
    public void ShowTips(int id)
    {
        string text;
        try
        {
            text = ConfigLoader.Instance.GetTextById(id);
        }
        catch (Exception e)
        {
            EngineLog.Error("Text id:" + id + " Not Configured\uFF1A" + e.Message);
            text = id.ToString(CultureInfo.InvariantCulture);
        }
        StartLoadingView.Instance.SetTipsText(text);
    }

    public void ExitGame() => AppFacts.Quit();

    /// <summary>Stage 1: the start files out of the package, then the manifest and the language tables.</summary>
    public void LoadStartConfig() =>
        ZBundleCache.Instance.CacheStartFile((completed, _) =>
        {
            if (!completed)
                return;
            ZBuildManifest.Instance.Load(null, false);
            ConfigLoader.Instance.LoadLanguageConfig();
            OnLanguageConfigLoaded();
        });

    /// <summary>Stage 2: log server from the tables, first reports, language, fonts, the "start" package and the splash.</summary>
    public void OnLanguageConfigLoaded()
    {
        var global = ConfigLoader.Instance.GetConfig<GlobalConfig>(1);
        if (global != null)
        {
            if (!string.IsNullOrEmpty(global.Value))
                ClientLogMgr.Instance.LogServer = global.Value;
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Reset LogUrl from config:" + ClientLogMgr.LoggableUrl(global.Value));
        }
        ClientLogMgr.Instance.SendFirstOpenLog();
        ClientLogMgr.Instance.SendStartStepLog("client_open", 10000, new Dictionary<string, string>
        {
            ["timezone"] = LuaUseKit.GetTimezone(),
            ["package"] = AppFacts.Identifier,
        });
        LCallAdapter.OnTlogEvent("client_open");
        LCallAdapter.SendCustomEvent("start_process");
        SetLang();
        SetFont();
        UiLoader.Instance.Load(StartLoadingView.PackageName);
        var splash = StartSplashView.Instance;
        if (splash.IsNeedShowView())
            splash.Show(true, InitStartLoadingView);
        else
            InitStartLoadingView();
    }

    /// <summary>The UI's default font and the current language's fonts; a failure keeps the default fonts.</summary>
    public void SetFont()
    {
        try
        {
            UiFonts.DefaultFontName = "LumethTxt";
            FontLoader.Clear();
            var row = ConfigLoader.Instance.GetConfig<LanguageConfig>(GameSetting.Lang);
            if (row == null)
                return;
            FontLoader.RegisterFont(row.NormalFont, "SourceHanSansCNHeavy");
            FontLoader.RegisterFont(row.BoldFont, "LumethTxt");
            foreach (var (alias, font) in row.ExtendFont)
                FontLoader.RegisterFont(font, alias);
        }
        catch (Exception e)
        {
            ConsoleLogger.LogException(e);
        }
    }

    /// <summary>Stage 3: the loading screen at 0, its bar and tip shown by the stored preference.</summary>
    public void InitStartLoadingView()
    {
        var view = StartLoadingView.Instance;
        view.Show(true);
        view.SetProgress(0);
        view.ShowProgress(StoredPreferences.GetInt(IsShowProgressKey, 0) != 0);
        LCallAdapter.SendCustomEvent("show_loading_page");
        ShowTips(TipFirst);
        CacheBundle();
    }

    /// <summary>Stage 4: the remaining packaged files, then the versions and the startup data.</summary>
    public void CacheBundle() =>
        ZBundleCache.Instance.CacheBundle((completed, progress) =>
        {
            var view = StartLoadingView.Instance;
            if (!completed)
            {
                view.SetProgress(progress * 100);
                return;
            }
            view.SetProgress(100);
            VersionManager.Instance.Load();
            var startup = StartupConfig.Instance;
            startup.IsLocalStart = false;
            if (!startup.LoadStartupConfig())
            {
                ClientLogMgr.Instance.SendStartStepLog("local_config_fail", 0);
                ShowTips(TipLocalConfigMissing);
                return;
            }
            view.SetVersion(GameSetting.GetShowVersion());
            ShowTips(TipCheckVersion);
            view.Reset();
            LoadRemoteConfig();
        });

    /// <summary>Stage 5: the configuration items; a failure asks to retry or quit.</summary>
    public void LoadRemoteConfig()
    {
        LCallAdapter.SendCustomEvent("load_version_start");
        StartLoadingView.Instance.ShowLoadingDogView(TipCheckVersion);
        StartupConfig.Instance.LoadRemoteConfig(code =>
        {
            var view = StartLoadingView.Instance;
            view.HideLoadingDogView();
            if (code != 0)
            {
                view.ShowMessage(TipFirst, LoadRemoteConfig, ExitGame);
                return;
            }
            var startup = StartupConfig.Instance;
            var logLevel = startup.ConfigItemAsInt("log_level", -1);
            if (logLevel >= 0)
                ConsoleLogger.LogLevel = logLevel;
            GameSetting.EffectReplaceId = startup.ConfigItemAsInt("channel_xid", 0);
            GameSetting.MessageVersion = startup.ConfigItemAsInt("msg_version", 2);
            var showProgress = startup.ConfigItemAsInt(IsShowProgressKey, 0) != 0;
            view.ShowProgress(showProgress);
            StoredPreferences.SetInt(IsShowProgressKey, showProgress ? 1 : 0);
            CheckPackageUpgrade();
        });
    }

    /// <summary>Stage 6: an upgrade is offered only when the method is 0 and the application is below the lowest version.</summary>
    public void CheckPackageUpgrade()
    {
        var startup = StartupConfig.Instance;
        var lowestVersion = startup.ConfigItemAsString("lowest_version", "0.0");
        var upgradeMethod = startup.ConfigItemAsInt("upgrade_method", -1);
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Checking Package Upgrade LowVersion:" + lowestVersion + ",upgradeMethod:"
            + upgradeMethod.ToString(CultureInfo.InvariantCulture));
        if (!VersionManager.Instance.IsNeedUpgrade(lowestVersion) || upgradeMethod != 0)
        {
            StartLoadingView.Instance.Reset();
            DownloadPatch();
            return;
        }
        var isForce = startup.ConfigItemAsInt("upgrade_force", 1) == 1;
        var tipsId = startup.ConfigItemAsInt("upgrade_tips", isForce ? TipLocalConfigMissing : TipCheckVersion);
        UpgradePackage(startup.ConfigItemAsString("cur_version_url", string.Empty) ?? string.Empty, tipsId, isForce);
    }

    /// <summary>
    /// The upgrade box: confirm opens the address (http and https only) and leaves the boot waiting here;
    /// cancel quits when the upgrade is forced, else goes on with the patch download.
    /// </summary>
    public void UpgradePackage(string url, int tipsId, bool isForce)
    {
        StartLoadingView.Instance.ShowMessage(tipsId, () =>
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "UpdatePackage:" + url);
            ClientLogMgr.Instance.SendStartStepLog("upgrade", 0, new Dictionary<string, string> { ["address"] = url });
            ToolKitsEx.OpenUrl(string.Empty, url, OpenUrlModeSystem, false);
        }, () =>
        {
            if (isForce)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "ForceUpgrade,Exit Game");
                ClientLogMgr.Instance.SendStartStepLog("upgrade_exit", 0);
                ExitGame();
                return;
            }
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Not ForceUpgrade,Enter Game");
            ClientLogMgr.Instance.SendStartStepLog("upgrade_ignore", 0);
            StartLoadingView.Instance.Reset();
            DownloadPatch();
        });
    }

    /// <summary>Stage 7: the patch download with its progress and reports; a final failure asks to retry or quit.</summary>
    public void DownloadPatch()
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Start DownLoad Patch");
        ClientLogMgr.Instance.SendStartStepLog("start_patch", 10200);
        LCallAdapter.OnTlogEvent("start_patch");
        LCallAdapter.SendCustomEvent("update_res_start");
        var data = ConfigLoader.Instance.GetTextById(TipDownloadPatch);
        var sb = new StringBuilder();
        StartLoadingView.Instance.SetTipsText(data);
        var startSend = GameTime.RealTimeSinceStartup;
        var lastSend = startSend;
        PatchDownloader.DownloadPatch(() =>
        {
            var result = PatchDownloader.DownloadResult;
            var now = GameTime.RealTimeSinceStartup;
            switch (result.Result)
            {
                case PatchDownloader.DownloadProgress:
                    ShowDownloadPatchProgress(sb, data);
                    if (now - lastSend > PatchDownLogInterval)
                    {
                        SendPatchDownLog(result, now - startSend);
                        lastSend = now;
                    }
                    break;
                case PatchDownloader.DownloadCdnFailed:
                    SendPatchResultLog(result, now - startSend, null);
                    LCallAdapter.SendCustomEvent("update_res_fail");
                    break;
                case PatchDownloader.DownloadFinalFailed:
                    SendPatchResultLog(result, now - startSend, null);
                    LCallAdapter.SendCustomEvent("update_res_fail");
                    StartLoadingView.Instance.ShowMessage(TipDownloadPatch, DownloadPatch, ExitGame);
                    break;
                case PatchDownloader.DownloadNoSpace:
                    SendPatchResultLog(result, now - startSend, null);
                    LCallAdapter.SendCustomEvent("update_res_fail");
                    ShowNoStorageSpace(PatchDownloader.SpaceShortfall);
                    break;
                case PatchDownloader.DownloadNoPatch:
                    SendPatchResultLog(result, now - startSend, null);
                    LCallAdapter.SendCustomEvent("update_res_succ");
                    StartLoadingView.Instance.SetVersion(GameSetting.GetShowVersion());
                    UnzipData();
                    break;
                default:
                    SendPatchResultLog(result, now - startSend, null);
                    LCallAdapter.SendCustomEvent("update_res_succ");
                    UnzipData();
                    break;
            }
        });
    }

    /// <summary>The bar at the share received and the tip with both sizes, built in the reused <paramref name="sb"/>.</summary>
    public void ShowDownloadPatchProgress(StringBuilder sb, string data)
    {
        var result = PatchDownloader.DownloadResult;
        var view = StartLoadingView.Instance;
        view.SetProgress((double)result.Current / result.Total * 100);
        sb.Clear();
        sb.Append(data).Append('(').Append(ToolKitsEx.FormatSize(result.Current)).Append('/')
            .Append(ToolKitsEx.FormatSize(result.Total)).Append(')');
        view.SetTipsText(sb.ToString());
    }

    /// <summary>Reports an outcome of the patch download; an empty <paramref name="detail"/> takes the result's own.</summary>
    public void SendPatchResultLog(PatchDownloadResult result, float totalTime, string? detail)
    {
        if (string.IsNullOrEmpty(detail))
            detail = result.Detail;
        ClientLogMgr.Instance.SendStartStepLog("patch_download_result", 10201, new Dictionary<string, string>
        {
            ["result"] = result.Result.ToString(CultureInfo.InvariantCulture),
            ["address"] = result.Url,
            ["detail"] = detail ?? string.Empty,
            ["time"] = totalTime.ToString("F2", CultureInfo.InvariantCulture),
        });
        LCallAdapter.OnTlogEvent("patch_download_result");
    }

    /// <summary>Reports a running patch download; "detail" is the whole-number share done (0 while it runs).</summary>
    public void SendPatchDownLog(PatchDownloadResult result, float time)
    {
        var share = result.Total == 0 ? 0L : result.Current / result.Total;
        ClientLogMgr.Instance.SendStartStepLog("patch_download", 10202, new Dictionary<string, string>
        {
            ["result"] = result.Result.ToString(CultureInfo.InvariantCulture),
            ["address"] = result.Url,
            ["detail"] = share.ToString(CultureInfo.InvariantCulture),
            ["time"] = time.ToString("F2", CultureInfo.InvariantCulture),
        });
        LCallAdapter.OnTlogEvent("patch_download");
    }

    /// <summary>Stage 8: queues the downloaded archives that exist and unpacks them one after another.</summary>
    public void UnzipData()
    {
        ClientLogMgr.Instance.SendStartStepLog("res_init", 10400);
        LCallAdapter.OnTlogEvent("res_init");
        LCallAdapter.SendCustomEvent("load_res_start");
        _unzipNames = new Queue<string>();
        var folder = ZBundlePath.PatchDataPath;
        foreach (var name in UnzipFileNames)
        {
            var path = ZBundlePath.JoinPath(folder, name);
            if (File.Exists(path))
                _unzipNames.Enqueue(path);
        }
        _unzipCount = _unzipNames.Count;
        UnzipNextFile();
    }

    public void UnzipNextFile()
    {
        if (_unzipNames != null && _unzipNames.TryDequeue(out var path))
        {
            UnzipData(path, ZDataUnzip.DataCompressTypeLzma);
            return;
        }
        _unzipNames = null;
        LoadData();
    }

    /// <summary>Unpacks one archive; the bar covers its share. Success deletes it and goes on; failure stops the boot.</summary>
    public void UnzipData(string fileName, byte type)
    {
        ShowTips(TipUnzip);
        ZDataUnzip.Instance.Decompress(fileName, type, (completed, success, percent) =>
        {
            var view = StartLoadingView.Instance;
            var divisor = _unzipCount == 0 ? 1 : _unzipCount;
            if (!completed)
            {
                view.SetProgress(percent * 100.0 / divisor);
                return;
            }
            if (!success)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Unzip File:" + fileName + " Failed");
                LCallAdapter.SendCustomEvent("load_res_fail");
                ForgetFailedArchive(fileName);
                ShowTips(TipUnzipFailed);
                return;
            }
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Unzip file:" + Path.GetFileNameWithoutExtension(fileName) + " Success");
            TryDelete(fileName);
            view.SetProgress(100.0 / divisor);
            UnzipNextFile();
        });
    }

    /// <summary>Stage 9: every table and manifest, the language again (now with the items), scenes and script archives.</summary>
    public void LoadData()
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Load Data");
        ConfigLoader.Instance.LoadConfig();
        ZBuildManifest.Instance.Load(null, false);
        ShaderBundleLoader.LoadShaders();
        SetLang();
        SceneLoader.Instance.Init();
        LuaLoader.Create();
        ShowTips(TipLoadData);
        StartLua();
    }

    /// <summary>Stage 10: the Lua host; a decode or start failure stops the boot with its tip.</summary>
    public void StartLua()
    {
        ClientLogMgr.Instance.SendStartStepLog("lua_init", 10300);
        LCallAdapter.OnTlogEvent("lua_init");
        var view = StartLoadingView.Instance;
        view.SetProgress(100);
        int tipId;
        if (!LuaLoader.Instance.Decoded)
        {
            SendLuaInitLog(100, "format");
            tipId = TipLuaDecodeFailed;
        }
        else
        {
            view.ShowProgress(false);
            if (LuaManager.Instance.Start())
            {
                LCallAdapter.SendCustomEvent("load_res_succ");
                StartLoadingView.Destroy(LoadFinish);
                SendLuaInitLog(0, "success");
                return;
            }
            SendLuaInitLog(101, "exception");
            tipId = TipLuaStartFailed;
        }
        LCallAdapter.SendCustomEvent("load_res_fail");
        ShowTips(tipId);
    }

    /// <summary>Reports the Lua start; the step has one name for success and failure.</summary>
    public void SendLuaInitLog(int code, string detail)
    {
        ClientLogMgr.Instance.SendStartStepLog("lua_init_success", 10301, new Dictionary<string, string>
        {
            ["result"] = code.ToString(CultureInfo.InvariantCulture),
            ["detail"] = detail,
        });
        LCallAdapter.OnTlogEvent("lua_init_success");
    }

    /// <summary>The boot is over: this component goes, <see cref="GameStart"/> stays.</summary>
    public void LoadFinish()
    {
        LCallAdapter.SendCustomEvent("finish_loading_page");
        IsLoading = false;
        SceneObject.Destroy(this);
    }

    /// <summary>
    /// Forgets an archive that failed to unpack: drops its entry from the local patch list, deletes the
    /// patch's version file and the archive, so that the next start checks the patch again and fetches and
    /// unpacks the archive anew (the patch's other files still match their list and stay). Without the list
    /// entry gone, a device holding the unpacked file of an earlier patch would count the archive as
    /// unpacked and run on the old file. Each step is tried on its own; failures are logged.
    /// </summary>
    private static void ForgetFailedArchive(string fileName)
    {
        var listName = Path.GetRelativePath(ZBundlePath.PatchAssetPath, fileName).Replace('\\', '/');
        PatchParser.ForgetLocalEntry(listName);
        TryDelete(ZBundlePath.JoinPath(ZBundlePath.PatchDataPath, VersionManager.VersionFileName));
        TryDelete(fileName);
    }

    // A failure to delete is reported through the engine's exception log and ignored.
    private static void TryDelete(string path)
    {
        if (!AtomicFile.TryDelete(path, out var error))
            EngineLog.Error("Not deleted: " + path + ": " + error);
    }

    private static string[] BuildUnzipFileNames()
    {
        var names = new List<string>
        {
            "language_patch.a", "both_patch.a", "fight_patch.a", "outer_patch.a",
            "language_package.a", "both_package.a", "fight_package.a", "outer_package.a", "data.a",
        };
        for (var i = 0; i < LuaLoader.NumberedArchiveCount; i++)
            names.Add("run" + i.ToString(CultureInfo.InvariantCulture) + ".a");
        names.Add("run_patch.a");
        names.Add("run_package.a");
        return names.ToArray();
    }
}
