/*
 * Sets up the process-wide state that start-view tests need and puts it back afterwards. The
 * constructor resets the services, points the app at a temporary folder, writes and loads the
 * language tables, opens a headless session, registers the font, swaps the address opener for a
 * recorder and, unless told otherwise, compiles and registers a UI package. Tests then take the
 * view from Loading, move time with Advance, find elements with Child and check Opened or Log.
 * Because the settings, language, opener and view instance are shared by the whole process, one
 * fixture has to be disposed before the next one is built.
 */
using Assets.KvAsset.Runtime;
using Assets.Script.Config;
using Assets.Script.Data;
using Assets.Script.Start;
using Assets.Script.Utils;
using Platform.Engine;
using Platform.Ui;
using Shell.Tests.Config;
using Shell.Tests.Logger;

namespace Shell.Tests.Start;

/// <summary>
/// A headless frame loop with a "start" UI package compiled from a small source, the system-tip and
/// text rows the views read, a hand-driven clock for the message box, and a recorder in place of the
/// system's address opener. Disposing puts the process-wide UI, opener and language back.
/// </summary>
internal sealed class StartViewFixture : IDisposable
{
    /// <summary>
    /// Read from disk the first time Font is used. On a machine without this file every fixture
    /// fails there, with the loader's reason as the assertion message.
    /// </summary>
    public const string FontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>Two buttons counting down 3 seconds on the first try and 10 on every later one.</summary>
    public const int RetryTip = 990100;

    /// <summary>One button, no countdown.</summary>
    public const int NoticeTip = 990101;

    /// <summary>
    /// Id of the only row in CommonTextConfig_En, whose text is "Checking version...". WriteTables
    /// inserts the constant into the JSON, so the id can be changed here alone.
    /// </summary>
    public const int WaitingText = 990102;

    /// <summary>Every child of the contract; the splash's and the loading view's hide animations last 1 and 0.5 seconds.</summary>
    public const string FullPackage = """
    {
      "name": "start",
      "components": [
        { "name": "Btn", "kind": "button", "width": 100, "height": 40,
          "children": [ { "type": "text", "name": "title", "width": 100, "height": 40 } ] },
        { "name": "Bar", "kind": "progress", "width": 200, "height": 10,
          "children": [ { "type": "rect", "name": "bar", "width": 200, "height": 10 } ] },
        { "name": "Label", "width": 100, "height": 20, "children": [ { "type": "text", "name": "n2", "width": 100, "height": 20 } ] },
        { "name": "Dog", "width": 100, "height": 40, "children": [ { "type": "component", "name": "n2", "component": "Label" } ] },
        { "name": "Box", "width": 500, "height": 400, "opaque": true,
          "children": [
            { "type": "text", "name": "n66", "width": 500, "height": 200, "fontSize": 30 },
            { "type": "component", "name": "n84", "component": "Btn", "x": 0, "y": 300 },
            { "type": "component", "name": "n85", "component": "Btn", "x": 200, "y": 300 },
            { "type": "component", "name": "n86", "component": "Btn", "x": 100, "y": 300 } ] },
        { "name": "StartLoadingView", "width": 540, "height": 960,
          "children": [
            { "type": "component", "name": "LoadProgress", "component": "Bar" },
            { "type": "text", "name": "n10", "width": 300, "height": 30 },
            { "type": "text", "name": "n20", "width": 300, "height": 30, "text": "from the package" },
            { "type": "component", "name": "n24", "component": "Dog", "visible": false },
            { "type": "component", "name": "n11", "component": "Box" } ],
          "transitions": [ { "name": "HideAction", "items": [ { "property": "alpha", "duration": 0.5, "from": 1, "to": 0 } ] } ] },
        { "name": "BootSplashScreenView", "width": 540, "height": 960,
          "children": [ { "type": "rect", "name": "back", "width": 540, "height": 960 } ],
          "transitions": [ { "name": "HideAction", "items": [ { "property": "alpha", "duration": 1, "from": 1, "to": 0 } ] } ] }
      ]
    }
    """;

    /// <summary>
    /// Children missing or of the wrong kind: the bar is a text, the waiting indicator has no text, the
    /// box has only its content, and neither view has a hide animation.
    /// </summary>
    public const string SparsePackage = """
    {
      "name": "start",
      "components": [
        { "name": "Dog", "width": 100, "height": 40 },
        { "name": "Box", "width": 500, "height": 400, "children": [ { "type": "text", "name": "n66", "width": 500, "height": 200 } ] },
        { "name": "StartLoadingView", "width": 540, "height": 960,
          "children": [
            { "type": "text", "name": "LoadProgress", "width": 200, "height": 10 },
            { "type": "text", "name": "n10", "width": 300, "height": 30 },
            { "type": "component", "name": "n24", "component": "Dog" },
            { "type": "component", "name": "n11", "component": "Box" } ] },
        { "name": "BootSplashScreenView", "width": 540, "height": 960 }
      ]
    }
    """;

    /// <summary>
    /// Kept for the life of the process and not cleared by Dispose, so later fixtures register the
    /// same font object without reading the file again.
    /// </summary>
    private static UiFont? _font;

    /// <summary>
    /// Holds the app's data and package folders for this fixture; Dispose deletes it with
    /// everything the test wrote.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("start-views-").FullName;
    /// <summary>
    /// This field and the two below save the process-wide values. Field initialisers run before the
    /// constructor body, so they hold what was set before the fixture changed anything; moving them
    /// behind Configure would make Dispose restore the fixture's own values.
    /// </summary>
    private readonly AppSettings _settings = AppFacts.Settings;
    private readonly string _shortName = GameSetting.LangShortName;
    private readonly Func<string, bool> _opener = ToolKitsEx.SystemOpener;

    /// <summary>
    /// Pass SparsePackage to see how the views cope with missing children, or null to start with no
    /// package added, for example to call AddPackage later in the test.
    /// </summary>
    public StartViewFixture(string? package = FullPackage)
    {
        // Clears what an earlier test left in the process-wide services, before any of the new
        // state is put in place.
        ProcessServices.ResetForTests();
        Log = new LogCapture();
        // Has to come before WriteTables and the language load, so that both work with this
        // fixture's folders and not with those of an earlier configuration.
        AppFacts.Configure(Path.Combine(_folder, "data"), Path.Combine(_folder, "package"));
        // Must match the "_En" ending of the table names in WriteTables, and must be set before
        // the language config is loaded.
        GameSetting.LangShortName = "En";
        WriteTables();
        // Stops the fixture here if the tables can't be loaded; otherwise the views would fail
        // later, for want of tip and text rows, with a less helpful message.
        Assert.True(ConfigLoader.Instance.LoadLanguageConfig());
        Session = new HeadlessSession();
        UiFonts.Register(Font, "Body");
        UiFonts.DefaultFontName = "Body";
        // Returning true tells the caller that the address was opened, so code under test goes
        // down its success path while no browser starts.
        ToolKitsEx.SystemOpener = url =>
        {
            Opened.Add(url);
            return true;
        };
        if (package != null)
            AddPackage(package);
    }

    public HeadlessSession Session { get; }

    public LogCapture Log { get; }

    /// <summary>Addresses handed to the system's opener.</summary>
    public List<string> Opened { get; } = new();

    /// <summary>Seconds the message box's clock reads.</summary>
    public float Now { get; set; } = 100;

    /// <summary>
    /// Loads on first use and then returns the cached object. A failed load leaves the cache null,
    /// so the next read tries again.
    /// </summary>
    public static UiFont Font
    {
        get
        {
            if (_font == null)
            {
                Assert.True(UiFont.TryLoadFile("DroidSansFallbackFull", FontPath, out var font, out var reason), reason);
                _font = font;
            }
            return _font;
        }
    }

    /// <summary>The loading view with the box on the fixture's clock.</summary>
    public StartLoadingView Loading
    {
        get
        {
            // The view is a shared instance, so the clock is put on its message box at each read.
            // The lambda reads Now when it is called, which lets a later Advance take effect
            // without setting the clock again.
            var view = StartLoadingView.Instance;
            view.MessageView.Clock = () => Now;
            return view;
        }
    }

    /// <summary>Moves the clock on and runs one frame (the countdown's tick).</summary>
    public void Advance(float seconds)
    {
        // The time moves before the frame runs, so the tick in that frame already sees it. From
        // the initial 100, Advance(3) makes the clock read 103, which uses up the retry tip's
        // first countdown of 3 seconds.
        Now += seconds;
        Session.Frames(1);
    }

    /// <summary>
    /// Compiles the JSON in a throwaway folder and registers the result from memory. A source that
    /// doesn't compile fails the test with the compiler's reason. Being static, it can also add a
    /// package after the constructor was given null.
    /// </summary>
    public static void AddPackage(string source)
    {
        var folder = Directory.CreateTempSubdirectory("start-package-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, UiPackageCompiler.SourceFileName), source);
            Assert.True(UiPackageCompiler.TryCompile(folder, out var compiled, out var reason), reason);
            Assert.NotNull(UiPackages.AddPackage(compiled.Description, compiled.Name, null, null));
        }
        finally
        {
            // Runs after a failed assertion too, so a package that doesn't compile leaves no
            // folder behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Walks down the tree one name at a time. In FullPackage the path "n24", "n2", "n2" goes from
    /// the Dog through its Label to the text. A missing child, or a step below something that is no
    /// component, turns the element into null and fails the final check.
    /// </summary>
    public static T Child<T>(UiComponent parent, params string[] path) where T : UiElement
    {
        UiElement? element = parent;
        foreach (var name in path)
            element = (element as UiComponent)?.GetChild(name);
        // IsType wants exactly T: an element of a class derived from T fails as well.
        return Assert.IsType<T>(element);
    }

    public void Dispose()
    {
        // Resets the services while the session still exists; only then is the session closed and
        // the saved values put back.
        ProcessServices.ResetForTests();
        Session.Dispose();
        ToolKitsEx.SystemOpener = _opener;
        GameSetting.LangShortName = _shortName;
        AppFacts.UseSettings(_settings);
        Log.Dispose();
        // Comes last, once the session and log capture are closed and the settings no longer point
        // into the folder.
        Directory.Delete(_folder, recursive: true);
    }

    private static void WriteTables()
    {
        // WriteAllBytes doesn't create folders, and the new temporary folder starts out empty.
        Directory.CreateDirectory(ZBundlePath.CacheDataPath);
        // In these $$ strings only double braces insert a value, so the single-braced {0} in
        // ConfirmName reaches the table as it stands, as the place for the seconds left.
        File.WriteAllBytes(Path.Combine(ZBundlePath.CacheDataPath, "language_package.dat"), ConfigFixture.Build(
            ("SystemTipConfig_En", $$"""
            {
              "{{RetryTip}}": { "Id": {{RetryTip}}, "TipsType": 2, "Title": "Notice", "Content": "No network.",
                "Time": 1.5, "ConfirmTime": "3,10", "ConfirmName": "{0}s(Retry)", "CancelName": "Quit" },
              "{{NoticeTip}}": { "Id": {{NoticeTip}}, "TipsType": 1, "Title": "Notice", "Content": "Update needed.",
                "Time": 0, "ConfirmTime": "", "ConfirmName": "Update", "CancelName": "" }
            }
            """),
            ("CommonTextConfig_En", $$"""{ "{{WaitingText}}": { "Id": {{WaitingText}}, "Text": "Checking version..." } }""")));
    }
}
