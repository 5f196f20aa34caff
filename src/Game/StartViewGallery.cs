using Assets.Script.AssetLoader;
using Assets.Script.Config;
using Assets.Script.Data;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Assets.Script.Start;
using Assets.Script.Utils;
using Platform.Engine;
using Platform.Ui;

namespace Game;

/// <summary>
/// Entry component of the gallery: sets up what the boot would (console log, tick, content scale, the
/// device folders by the start-up copy, then out of bundles the fonts and the "start" package, and the
/// language tables) and then puts one start-up view in one state, for screenshots and for looking at by hand.
/// </summary>
internal sealed class StartViewGallery : Component
{
    public const int DesignWidth = 750;
    public const int DesignHeight = 1334;

    /// <summary>Screens at least this much taller than wide fit the design's width, wider ones its height.</summary>
    public const float MatchWidthRatio = 1.75f;

    public const string LatinFontAlias = "LumethTxt";
    public const string CjkFontAlias = "SourceHanSansCNHeavy";

    /// <summary>Font assets of the package's font bundles registered under the aliases the "start" package names.</summary>
    public const string LatinFontAsset = "DemoSans";
    public const string CjkFontAsset = "DemoHans";

    private const double SamplePatchBytes = 48.6 * 1024 * 1024;

    /// <summary>What to show; the host sets it before adding the component.</summary>
    public static GalleryRequest? Request { get; set; }

    private bool _started;

    protected override void OnCreated()
    {
        var request = Request ?? new GalleryRequest(GalleryRequest.Loading, "50", "En");
        if (request.View == GalleryRequest.Bundles)
        {
            // The asset gallery is its own scene; this component steps aside.
            SceneObject.AddComponent<BundleGallery>();
            Enabled = false;
            return;
        }
        if (request.View == GalleryRequest.Hud)
        {
            SceneObject.AddComponent<HudGallery>();
            Enabled = false;
            return;
        }
        if (request.View == GalleryRequest.World)
        {
            SceneObject.AddComponent<WorldGallery>();
            Enabled = false;
            return;
        }
        if (request.View == GalleryRequest.Battle)
        {
            BattleGallery.State = request.State;
            SceneObject.AddComponent<BattleGallery>();
            Enabled = false;
            return;
        }
        if (request.View == GalleryRequest.Models)
        {
            SceneObject.AddComponent<ModelGallery>();
            Enabled = false;
            return;
        }
        _started = true;
        ConsoleLogger.Init();
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Gallery ", request.View, ":", request.State, ":", request.Language);
        SceneObject.KeepAcrossScenes();
        _ = UnionMonoMgr.Instance;

        var ratio = (float)ScreenFacts.Height / Math.Max(1, ScreenFacts.Width);
        UiRoot.Instance.SetContentScale(DesignWidth, DesignHeight, ratio < MatchWidthRatio ? UiScreenMatch.Height : UiScreenMatch.Width);
        GalleryDevice.Prepare(() => Show(request));
    }

    protected override void OnApplicationQuit()
    {
        if (_started)
            ConsoleLogger.UnInit();
    }

    private static void Show(GalleryRequest request)
    {
        RegisterFonts();
        UseLanguage(request.Language);
        if (UiLoader.Instance.Load(StartLoadingView.PackageName) == null)
            return;

        switch (request.View)
        {
            case GalleryRequest.Splash:
                if (StartSplashView.Instance.IsNeedShowView())
                    StartSplashView.Instance.Show(true, () => ShowLoading(0, ConfigLoader.Instance.GetTextById(550000)));
                else
                    ShowLoading(0, ConfigLoader.Instance.GetTextById(550000));
                break;
            case GalleryRequest.Loading:
                ShowLoadingState(request);
                break;
            case GalleryRequest.Message:
                ShowLoading(35, ConfigLoader.Instance.GetTextById(550002));
                ShowMessageState(request);
                break;
        }
    }

    private static void ShowLoadingState(GalleryRequest request)
    {
        var progress = request.Progress;
        if (progress >= 0)
        {
            var tip = progress switch
            {
                0 => ConfigLoader.Instance.GetTextById(550000),
                100 => ConfigLoader.Instance.GetTextById(550006),
                _ => ConfigLoader.Instance.GetTextById(550003) + "(" + ToolKitsEx.FormatSize(SamplePatchBytes * progress / 100)
                    + "/" + ToolKitsEx.FormatSize(SamplePatchBytes) + ")",
            };
            ShowLoading(progress, tip);
            return;
        }
        ShowLoading(0, ConfigLoader.Instance.GetTextById(550002));
        if (request.State == "waiting")
            StartLoadingView.Instance.ShowLoadingDogView(550002);
        else
            StartLoadingView.Instance.ShowProgress(false);
    }

    private static void ShowMessageState(GalleryRequest request)
    {
        var view = StartLoadingView.Instance;
        switch (request.State)
        {
            case "one":
                view.ShowMessage(550001, null, AppFacts.Quit);
                break;
            case "two":
                view.ShowMessage(550002, null, null);
                break;
            case "countdown":
                ShowRetryBox();
                break;
            case "link":
                var content = request.Language == "Cn"
                    ? "新版本已经发布。更新前请阅读[url=https://www.example.com/notes][color=#7fd4ff]更新说明[/color][/url]。"
                    : "A new version is out. Read the [url=https://www.example.com/notes][color=#7fd4ff]release notes[/color][/url] before you update.";
                view.ShowMessage(null, content, request.Language == "Cn" ? "确定" : "OK", null, null, null);
                break;
        }
    }

    /// <summary>The remote-configuration box: retry shows it again with the next countdown, quit ends the gallery.</summary>
    private static void ShowRetryBox() => StartLoadingView.Instance.ShowMessage(550000, ShowRetryBox, AppFacts.Quit);

    private static void ShowLoading(double progress, string tip)
    {
        var view = StartLoadingView.Instance;
        view.Show(true);
        view.ShowProgress(true);
        view.SetProgress(progress);
        view.SetTipsText(tip);
        view.SetVersion("1.0.1(T1.0)_" + AppFacts.Version);
    }

    private static void RegisterFonts()
    {
        UiFonts.DefaultFontName = LatinFontAlias;
        FontLoader.RegisterFont(LatinFontAsset, LatinFontAlias);
        FontLoader.RegisterFont(CjkFontAsset, CjkFontAlias);
        foreach (var alias in (ReadOnlySpan<string>)[LatinFontAlias, CjkFontAlias])
        {
            if (UiFonts.Find(alias) == null)
                EngineLog.Error("Font " + alias + " not loaded from the bundles");
        }
    }

    /// <summary>The language's translations and tables; the start-up copy has put the tables in the cache data folder.</summary>
    private static void UseLanguage(string shortName)
    {
        GameSetting.LangShortName = shortName;
        UiPackages.Branch = shortName;
        UiPackages.ReloadTranslations();
        ConfigLoader.Instance.LoadLanguageConfig();
    }
}
