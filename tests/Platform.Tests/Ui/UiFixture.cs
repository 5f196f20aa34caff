/*
 * Builds a throwaway package folder, compiles it and hands tests a loaded package to create UI
 * objects from. The constructor claims the main thread, writes the source, a translation and an
 * image, and may register a font; after that Compile turns the folder into bytes and AddSample
 * feeds those bytes to the package registry. The font object is static and outlives a fixture,
 * while the registry and UI root it touches are process-wide and are reset on disposal. Declare
 * the fixture before a session in a test, so that the session is disposed first and the reset
 * comes last.
 */
using Platform.Engine;
using Platform.IO;
using Platform.Ui;

namespace Platform.Tests.Ui;

/// <summary>
/// A sample package compiled from a source folder in a temporary directory, with its resources loaded
/// from files, and the CJK font registered as the default. Disposing clears the UI's process-wide state.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    /// <summary>
    /// The file has to be installed on the machine: reading Font asserts that it loads, so without
    /// it a fixture that registers the font fails in its constructor. Fixtures made with
    /// registerFont false never open it.
    /// </summary>
    public const string FontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    public const string FontAlias = "Body";

    /// <summary>
    /// Kept across fixtures so the font file is parsed once per process, and so glyph lookups keyed
    /// by font object keep matching.
    /// </summary>
    private static UiFont? _font;

    /// <summary>
    /// Tests depend on these numbers and names, so a change here reaches far. Dialog is centred in
    /// Screen: (750 - 600) / 2 = 75 and (1334 - 400) / 2 = 467. On layout page two, confirm covers
    /// x 80 to 280 and cancel 320 to 520, which leaves a gap where ok's centre, x 300, was.
    /// </summary>
    public const string SampleSource = """
    {
      "name": "sample",
      "resources": [ { "name": "panel", "kind": "texture", "file": "art/panel.png" } ],
      "components": [
        { "name": "OkButton", "kind": "button", "width": 200, "height": 80, "title": "Go",
          "controllers": [ { "name": "button", "pages": [ "up", "down" ] } ],
          "children": [
            { "type": "image", "name": "bg", "width": 200, "height": 80, "image": "panel", "slice": [ 8, 8, 8, 8 ], "anchorX": "stretch" },
            { "type": "rect", "name": "shade", "width": 200, "height": 80, "color": "#00000055", "touchable": false,
              "visibleOn": { "controller": "button", "pages": [ "down" ] } },
            { "type": "text", "name": "title", "width": 200, "height": 80, "fontSize": 28, "align": "center", "verticalAlign": "middle", "singleLine": true }
          ] },
        { "name": "Bar", "kind": "progress", "width": 400, "height": 20, "titleFormat": "{0}%",
          "children": [
            { "type": "rect", "name": "bar", "width": 400, "height": 20, "color": "#33cc66" },
            { "type": "text", "name": "title", "width": 400, "height": 20, "fontSize": 16, "align": "center" }
          ] },
        { "name": "Dialog", "width": 600, "height": 400, "opaque": true, "clip": true,
          "controllers": [ { "name": "layout", "pages": [ "one", "two" ] } ],
          "children": [
            { "type": "rect", "name": "back", "width": 600, "height": 400, "color": "#202020ee", "touchable": false },
            { "type": "text", "name": "message", "x": 20, "y": 20, "width": 560, "height": 200, "fontSize": 30,
              "text": "说明[url=https://example.org/help]帮助页[/url]结束" },
            { "type": "component", "name": "ok", "component": "OkButton", "x": 200, "y": 300, "title": "OK",
              "visibleOn": { "controller": "layout", "pages": [ "one" ] } },
            { "type": "component", "name": "confirm", "component": "OkButton", "x": 80, "y": 300, "title": "Yes",
              "visibleOn": { "controller": "layout", "pages": [ "two" ] } },
            { "type": "component", "name": "cancel", "component": "OkButton", "x": 320, "y": 300, "title": "No",
              "visibleOn": { "controller": "layout", "pages": [ "two" ] } },
            { "type": "component", "name": "progress", "component": "Bar", "x": 100, "y": 250, "value": 40 }
          ],
          "transitions": [
            { "name": "HideAction", "items": [
              { "property": "alpha", "duration": 0.5, "to": 0 },
              { "property": "scale", "duration": 0.5, "from": [ 1, 1 ], "to": [ 0.5, 0.5 ], "ease": "quadOut" } ] }
          ] },
        { "name": "Spinner", "width": 64, "height": 64,
          "children": [ { "type": "image", "name": "dot", "width": 64, "height": 64, "pivotX": 0.5, "pivotY": 0.5, "image": "panel" } ],
          "transitions": [ { "name": "Spin", "autoPlay": true, "autoPlayTimes": -1, "items": [
            { "target": "dot", "property": "rotation", "duration": 1, "from": 0, "to": 360 } ] } ] },
        { "name": "Screen", "width": 750, "height": 1334,
          "children": [
            { "type": "component", "name": "dialog", "component": "Dialog", "x": 75, "y": 467 },
            { "type": "list", "name": "items", "component": "OkButton", "y": 20, "count": 3, "lineGap": 10, "width": 200, "height": 300 },
            { "type": "component", "name": "spinner", "component": "Spinner", "x": 600, "y": 20 }
          ] }
      ]
    }
    """;

    /// <summary>
    /// Keys join a component's name and a child's name with a dot. The language is taken from the
    /// file name, so zh.json is read back under "zh".
    /// </summary>
    public const string SampleChinese = """{ "Dialog.message": "你好", "Dialog.ok": "确定" }""";

    public UiFixture(bool registerFont = true)
    {
        // Comes before the font registration and whatever else the test does with the UI, because
        // xUnit may run each test on a different thread.
        MainThread.Claim();
        Folder = Directory.CreateTempSubdirectory("ui-test-").FullName;
        // The subfolders must exist before the writes below, since File.WriteAllText does not
        // create missing directories.
        Directory.CreateDirectory(Path.Combine(Folder, "art"));
        Directory.CreateDirectory(Path.Combine(Folder, "translations"));
        File.WriteAllText(Path.Combine(Folder, "package.json"), SampleSource);
        File.WriteAllText(Path.Combine(Folder, "translations", "zh.json"), SampleChinese);
        // A real image is needed because the compiler records its size in the package. At 32
        // pixels, slices of 8 on both sides leave a middle of 16.
        WritePng(Path.Combine(Folder, "art", "panel.png"), 32, 32);
        if (registerFont)
        {
            // Registered under the alias first, so the default name set next refers to a font that
            // exists.
            UiFonts.Register(Font, FontAlias);
            UiFonts.DefaultFontName = FontAlias;
        }
    }

    public string Folder { get; }

    /// <summary>Asset names the synchronous loader was asked for, in order.</summary>
    public List<string> Loaded { get; } = new();

    public static UiFont Font
    {
        get
        {
            // A failed load throws from the assertion before the field is set, so the next caller
            // tries again and gets the reason too.
            if (_font == null)
            {
                Assert.True(UiFont.TryLoadFile("DroidSansFallbackFull", FontPath, out var font, out var reason), reason);
                _font = font;
            }
            return _font;
        }
    }

    /// <summary>
    /// Reads the folder afresh on each call, so it reflects whatever a test has since written
    /// there.
    /// </summary>
    public UiCompiledPackage Compile()
    {
        Assert.True(UiPackageCompiler.TryCompile(Folder, out var compiled, out var reason), reason);
        return compiled;
    }

    /// <summary>Compiles the sample and adds it with a synchronous loader that reads the compiled resource files.</summary>
    public UiPackage AddSample()
    {
        var compiled = Compile();
        // Maps the name the loader will be asked for to the file it came from, for example
        // "sample_panel.png" to art/panel.png. Two resources with the same asset and extension
        // would make ToDictionary throw.
        var files = compiled.Resources.ToDictionary(r => r.Asset + "." + r.Extension, r => r.SourcePath);
        UiSyncResourceLoader loader = (string name, string extension, UiResourceKind kind, out UiDestroyMethod destroyMethod) =>
        {
            destroyMethod = UiDestroyMethod.Unload;
            // Recorded before the lookup, so a request for an unknown asset is listed as well,
            // even though it returns null.
            Loaded.Add(name);
            return files.TryGetValue(name + "." + extension, out var path) ? File.ReadAllBytes(path) : null;
        };
        // If a package of this name is already registered, that earlier one is returned, so a
        // second call gives the first package again.
        var package = UiPackages.AddPackage(compiled.Description, compiled.Name, loader, null);
        Assert.NotNull(package);
        return package;
    }

    public static void WritePng(string path, int width, int height)
    {
        // Four bytes per pixel, all 255, give opaque white; 32 × 32 pixels take 4096 bytes.
        var white = new byte[width * height * 4];
        Array.Fill(white, (byte)255);
        File.WriteAllBytes(path, PngWriter.Encode(width, height, white, System.IO.Compression.CompressionLevel.Fastest));
    }

    public void Dispose()
    {
        // Runs before the deletion so the shared state is cleared even if removing the folder
        // throws. An IOException there is swallowed, because a leftover temporary folder should
        // not fail a test.
        PlatformServices.ResetForTests();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
