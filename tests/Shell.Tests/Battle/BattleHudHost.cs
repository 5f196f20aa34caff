using System.Numerics;
using Assets.KvAsset.Runtime;
using Assets.Script.AssetLoader;
using Assets.Script.Config;
using Assets.Script.Data;
using Assets.Script.Fight.Common;
using Assets.Script.Fight.Manager;
using Assets.Script.Lua;
using Business.HUD;
using ContentBuilder;
using Platform.Assets;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;
using Platform.Ui;
using Shell.Tests.Fight;
using Shell.Tests.HUD;
using Shell.Tests.KvAsset;
using Shell.Tests.Lua;

namespace Shell.Tests.Battle;

/// <summary>
/// The demo battle's HUD, atmosphere and pause scripts (content/lua/battle) on the real Lua host and the
/// recording backend: the demo's config tables built into the device, a bundle with the HUD's quad
/// sprite and the blur material, the HUD shader, the language's fonts as the boot registers them (the Latin "DemoSans" in the bundle), a main camera looking down at
/// the origin and a scene root "BattleScene" with one drawn cube (what the fog covers). The test's own
/// "main" script makes a fake battle: a Lua table with units the test moves. Disposing forgets it all.
/// </summary>
internal sealed class BattleHudHost : IDisposable
{
    /// <summary>The battle's scripts under test, as the content ships them.</summary>
    public static readonly string[] Modules = ["battle_text", "hud_layers", "hud", "atmosphere", "pause"];

    // A stand-in battle: units as the battle keeps them, a pause flag, a close that is counted.
    private const string FakeBattle = """
        Battle = { units = {}, paused = false, closed = 0, kills = 0 }
        function Battle:SetPaused(flag) self.paused = flag end
        function Battle:Close() self.closed = self.closed + 1 end
        function Battle:AddUnit(id, kind, nameKey, hp, x, z)
            local unit = { id = id, kind = kind, nameKey = nameKey, hp = hp, maxHp = hp, x = x, y = 0, z = z }
            self.units[#self.units + 1] = unit
            return unit
        end
        function GameStart() end
        """;

    private readonly string _scripts = Directory.CreateTempSubdirectory("battle-hud-lua-").FullName;

    public BattleHudHost(string language = "En")
    {
        Loader = new LoaderDevice();
        BattleServices.Reset();
        RapidBlur.ResetForTests();
        HudFixture.RegisterShader();
        SceneEffectHost.RegisterBlurShader();
        Loader.Bundle("battle_hud", [
            LoaderDevice.Texture("battle_hud_white"),
            LoaderDevice.Texture("battle_hud_white_under"),
            LoaderDevice.Json("battle_hud_quad", AssetKind.Sprite, """{ "texture": "battle_hud_white" }"""),
            LoaderDevice.Json("battle_hud_under", AssetKind.Sprite, """{ "texture": "battle_hud_white_under" }"""),
            LoaderDevice.Json(RapidBlur.MaterialName, AssetKind.Material, "{ \"shader\": \"" + SceneEffectHost.BlurShaderName + "\" }"),
            ("DemoSans", AssetKind.Font, File.ReadAllBytes(HudFixture.FontFile)),
        ]);
        Loader.UseManifest();
        Assert.Null(ConfigTableBuilder.Build(ContentFolder("tables"), ZBundlePath.CacheDataPath, ConfigTableBuilder.PackageKind, [], _ => { }));
        Assert.True(ConfigLoader.Instance.LoadConfig());
        GameSetting.LangShortName = language;

        // The fonts as the boot leaves them: the language's normal and bold fonts under the UI's aliases,
        // "LumethTxt" (bold) the default. The Chinese row names a bold font the content does not ship.
        UiFonts.DefaultFontName = "LumethTxt";
        if (language == "Cn")
        {
            Assert.True(UiFont.TryLoadFile("DroidSansFallback", HudFixture.FallbackFontFile, out var han, out var reason), reason);
            UiFonts.Register(han, "SourceHanSansCNHeavy");
        }
        else
        {
            Assert.True(UiFont.TryLoadFile("DejaVuSans", HudFixture.FontFile, out var latin, out var reason), reason);
            UiFonts.Register(latin, "SourceHanSansCNHeavy");
            UiFonts.Register(latin, "LumethTxt");
        }

        Camera = new SceneObject("MainCamera").AddComponent<Camera>();
        Camera.IsMainCamera = true;
        Camera.Transform.Position = new Vector3(0, 12, -12);
        Camera.Transform.EulerAngles = new Vector3(45, 0, 0);
        var root = new SceneObject("BattleScene");
        SceneEffectHost.Drawn("Ground", Vector3.Zero, new Vector3(40, 0.1f, 40), root.Transform);

        foreach (var module in Modules)
            Script("battle/" + module + ".lua", File.ReadAllText(ContentFolder(Path.Combine("lua", "battle", module + ".lua"))));
        Script("main.lua", FakeBattle);
        Assert.True(LuaLoader.Instance.LoadPathFile(_scripts, null));
        Assert.True(LuaManager.Instance.Start(), Loader.Device.Log.Text);
    }

    public LoaderDevice Loader { get; }

    public Camera Camera { get; }

    public HeadlessSession Session => Loader.Device.Session;

    public RecordingBackend Backend => Session.Backend;

    public string Log => Loader.Device.Log.Text;

    public LuaState State => LuaManager.Instance.GetLuaState() ?? throw new InvalidOperationException("no Lua state");

    public void Run(string chunk) => State.DoString(chunk, "test");

    public double Number(string global) => State.GlobalNumber(global);

    public string? Text(string global) => State.GlobalText(global);

    public bool Flag(string global) => State.GlobalFlag(global);

    public void Frame(int count = 1) => Session.Frames(count);

    /// <summary>Draws of the HUD shader in the last frame.</summary>
    public List<RecordedWorldDraw> HudDraws() => Backend.WorldDraws.Where(d => d.Shader == ShaderProperty.DEFAULT_SHADER_NAME).ToList();

    /// <summary>Every HUD element drawn in the last frame, in draw order.</summary>
    public List<RecordedElement> HudElements() => HudDraws().SelectMany(d => d.Instanced ? d.Elements() : [d.Element(0)]).ToList();

    /// <summary>The elements of the HUD's text batches (glyphs) drawn in the last frame.</summary>
    public List<RecordedElement> Glyphs() => HudDraws().Where(d => d.Keywords.Contains("_TEXT")).SelectMany(d => d.Elements()).ToList();

    public void Dispose()
    {
        try
        {
            BattleServices.Reset();
            RapidBlur.ResetForTests();
            LuaManager.Instance.Dispose();
            LuaLoader.Destroy();
        }
        finally
        {
            Loader.Dispose();
            Directory.Delete(_scripts, recursive: true);
        }
    }

    private void Script(string path, string source)
    {
        var file = Path.Combine(_scripts, "Lua", LuaPathFile.DefaultFolder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, source);
    }

    private static string ContentFolder(string name)
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Shell.slnx")))
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("repository root not found");
        return Path.Combine(folder, "content", name);
    }
}
