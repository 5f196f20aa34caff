/*
 * Builds a small battle scene in code and animates it, in one of the states "day", "night" or
 * "blur". OnCreated starts the device set-up, and OnDeviceReady then loads shaders and font,
 * builds the scene, adds the fog and applies the lighting for the state. OnFrame does nothing
 * until that has finished; from then on it moves the player and, for "blur", triggers the blur and
 * later reveals the panel by frame count. Release undoes the drawer registration, the UI and the
 * render texture, and can run more than once.
 */
using System.Numerics;
using Assets.Script.AssetLoader;
using Assets.Script.Fight.Common;
using Assets.Script.Fight.Manager;
using Assets.Script.Logger;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Game;

/// <summary>
/// The battle scene effects gallery: a tiled ground, crates, lamp posts and a player in the battle
/// shaders under a two-layer height fog. "battle:day" sets day through the scene effects manager as the
/// scripts do; "battle:night" runs the scene's day/night component, with the light circle around the
/// player and the two lamps' circles; "battle:blur" shows the day scene with a menu and, from the second
/// second on, a panel holding the blurred image of the whole screen.
/// </summary>
internal sealed class BattleGallery : Component, IDrawer
{
    public const string FontAsset = "DemoSans";
    public const string FontAlias = "BattleGalleryText";

    /// <summary>Frame at which the blur is requested: the scene and its labels have been drawn by then.</summary>
    public const int BlurFrame = 60;

    private static readonly Color32 LabelColor = new(250, 246, 232, 255);
    /// <summary>
    /// X and Z also place the lamp poles in BuildScene, so moving an entry moves the pole and its
    /// light together.
    /// </summary>
    private static readonly Vector4[] LampPositions = [new(-5f, 0, 6f, 2.2f), new(5.5f, 0, 3f, 2.2f)];
    private static readonly Vector4[] LampColors = [new(1f, 0.55f, 0.2f, 1), new(0.35f, 0.6f, 1f, 1)];

    /// <summary>
    /// Elements this gallery must dispose; Release walks the list, so a new UI element has to be
    /// added here as well as to the UI root.
    /// </summary>
    private readonly List<UiElement> _ui = new();
    private string _state = "day";
    private Transform? _player;
    /// <summary>
    /// Created only in the "blur" state and owned here; null in the others.
    /// </summary>
    private RenderTexture? _blurred;
    private UiTextureImage? _panel;
    private UiRect? _frameRect;
    /// <summary>
    /// Counts frames since the scene became ready, not since creation, so the blur timing does not
    /// depend on how long loading took.
    /// </summary>
    private int _frames;
    /// <summary>
    /// Set as the last step of OnDeviceReady. It stays false when a shader is missing, which keeps
    /// OnFrame away from the null player.
    /// </summary>
    private bool _ready;

    public int DrawOrder => DrawOrders.Hud;

    /// <summary>The gallery state; the host sets it before adding the component.</summary>
    public static string State { get; set; } = "day";

    protected override void OnCreated()
    {
        // Copied once, so changing the static State later does not affect a gallery that already
        // exists.
        _state = State;
        GalleryDevice.Start(this, this, "battle:" + _state, OnDeviceReady);
    }

    /// <summary>Everything is drawn by the cameras and the UI.</summary>
    public void Draw()
    {
    }

    protected override void OnFrame()
    {
        if (!_ready)
            return;
        _frames++;
        // The player walks a small circle; its light circle follows.
        var angle = _frames * 0.01f;
        // A circle of radius 1.5 around (0, 2) on the ground plane, at 0.01 radians a frame: one
        // lap takes about 628 frames, whatever the frame rate.
        _player!.Position = new Vector3(MathF.Cos(angle) * 1.5f, 0.9f, MathF.Sin(angle) * 1.5f + 2f);
        // At night SceneNightChange holds the player's transform itself, so the position is passed
        // on here only for the other states.
        if (_state != "night")
            SceneEffectMgr.Instance.SetCharacterPos(_player.Position.X, _player.Position.Z);
        // The equality test makes this a single request on frame 60, while the panel is still
        // hidden and so not part of the picture.
        if (_state == "blur" && _frames == BlurFrame)
            RapidBlur.Blur(_blurred!, null);
        // Two frames after the request, on frame 62, the frame and panel appear together. In other
        // states _panel is null and this is skipped.
        if (_panel != null && _frameRect != null && _frames == BlurFrame + 2)
        {
            _frameRect.Visible = true;
            _panel.Visible = true;
        }
    }

    protected override void OnDestroyed() => Release();

    protected override void OnApplicationQuit()
    {
        // Resources go first and the logger last, so anything logged during the release still has
        // a logger.
        Release();
        ConsoleLogger.UnInit();
    }

    private void OnDeviceReady()
    {
        // The shaders must be loaded before the Shader.Find calls below, and the font registered
        // before the first label uses its alias.
        ShaderBundleLoader.LoadShaders();
        FontLoader.RegisterFont(FontAsset, FontAlias);
        var ground = Shader.Find("Battle/Ground");
        var character = Shader.Find("Battle/Character");
        var prop = Shader.Find("Battle/Prop");
        // One missing shader abandons the scene: the label tells the viewer, and _ready stays
        // false.
        if (ground == null || character == null || prop == null)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Gallery has no battle shaders");
            AddLabel("Battle gallery: the shader bundle is missing", 20, 20, 26);
            return;
        }
        // The vector is normalised because its raw length is about 1.118; its Y becomes roughly
        // -0.894.
        Shader.SetGlobalVector("_WorldLightDir", new Vector4(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)), 0));
        Shader.SetGlobalColor("_WorldLightColor", new Vector4(1f, 0.95f, 0.85f, 1));
        Shader.SetGlobalColor("_AmbientColor", new Vector4(0.35f, 0.38f, 0.45f, 1));
        var root = BuildScene(ground, character, prop);
        AddFog(root);
        // Anything other than "night" gets day lighting, so "blur" is the day scene plus the menu
        // added below.
        if (_state == "night")
            AddNight(root);
        else
            SetDay();
        AddLabel(_state == "night" ? "Night: lamps, player light, fog" : "Day: two-layer height fog", 20, 16, 28);
        if (_state == "blur")
            AddBlurMenu();
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Gallery battle scene ready:", _state);
        _ready = true;
    }

    /// <summary>
    /// Creates the camera and all meshes, and sets _player as a side effect, so it must run before
    /// AddNight and the first animated frame. The returned root carries the fog and night
    /// components.
    /// </summary>
    private SceneObject BuildScene(Shader ground, Shader character, Shader prop)
    {
        var camera = new SceneObject("MainCamera").AddComponent<Camera>();
        camera.IsMainCamera = true;
        camera.FieldOfView = 50f;
        camera.BackgroundColor = _state == "night" ? new Vector4(0.04f, 0.05f, 0.1f, 1) : new Vector4(0.62f, 0.72f, 0.84f, 1);
        camera.FarClipPlane = 200f;
        camera.Transform.Position = new Vector3(0, 9f, -11f);
        camera.Transform.EulerAngles = new Vector3(32f, 0, 0);

        var root = new SceneObject("BattleScene");
        var groundMaterial = new Material(ground, "battle_ground");
        groundMaterial.SetColor("_Color", new Vector4(0.5f, 0.62f, 0.38f, 1));
        groundMaterial.SetColor("_TileColor", new Vector4(0.42f, 0.54f, 0.32f, 1));
        groundMaterial.SetFloat("_TileSize", 2f);
        Add(root, "Ground", WorldMeshes.Ground(80f), groundMaterial, Vector3.Zero, Vector3.One);

        var box = WorldMeshes.Box();
        var crate = new Material(prop, "battle_crate");
        crate.SetColor("_Color", new Vector4(0.8f, 0.6f, 0.38f, 1));
        // Each box's centre height is half its vertical scale, which rests a centred unit box on y
        // = 0: 0.75 for a height of 1.5 here, 1.5 for the 3-high lamps.
        Add(root, "CrateA", box, crate, new Vector3(-3f, 0.75f, 3.5f), new Vector3(1.5f, 1.5f, 1.5f));
        Add(root, "CrateB", box, crate, new Vector3(3.5f, 0.6f, 6f), new Vector3(2.2f, 1.2f, 1.2f));
        var pole = new Material(prop, "battle_lamp");
        pole.SetColor("_Color", new Vector4(0.3f, 0.3f, 0.34f, 1));
        foreach (var lamp in LampPositions)
            Add(root, "Lamp", box, pole, new Vector3(lamp.X, 1.5f, lamp.Z), new Vector3(0.25f, 3f, 0.25f));
        // Far crates in a row, to show the fog thickening with distance.
        for (var i = 0; i < 6; i++)
            Add(root, "FarCrate", box, crate, new Vector3(-10f + i * 4f, 1f, 18f + i * 3f), new Vector3(2f, 2f, 2f));

        var hero = new Material(character, "battle_hero");
        hero.SetColor("_Color", new Vector4(0.3f, 0.42f, 0.85f, 1));
        hero.SetColor("_RimColor", new Vector4(0.9f, 0.95f, 1f, 0.6f));
        _player = Add(root, "Player", box, hero, new Vector3(0, 0.9f, 2f), new Vector3(0.8f, 1.8f, 0.8f)).Transform;
        return root;
    }

    /// <summary>
    /// Configures two layers on one component: the main fields hold the first, secondFogData the
    /// thinner second one with its offset of 4.
    /// </summary>
    private static void AddFog(SceneObject root)
    {
        var fog = root.AddComponent<ExponentialFog>();
        fog.height = 0f;
        fog.fogDensity = 110f;
        fog.fogHeightFalloff = 2.5f;
        fog.secondFogData.fogDensity = 12f;
        fog.secondFogData.fogHeightFalloff = 1f;
        fog.secondFogData.fogHeightOffset = 4f;
        fog.fogMaxOpacity = 0.85f;
        fog.startDistance = 4f;
    }

    /// <summary>
    /// Needs BuildScene to have run, because mainPlayer takes the _player it set. The night and
    /// player light colours match those in SetDay, so change them together.
    /// </summary>
    private void AddNight(SceneObject root)
    {
        var night = root.AddComponent<SceneNightChange>();
        night.CircleRadius = 0;
        night.RangeDistance = 1.5f;
        night.NightColor = new Vector4(0.16f, 0.2f, 0.38f, 1);
        night.MainPlayerCircleRadius = 3f;
        night.MainPlayerLightColor = new Vector4(0.9f, 0.75f, 0.45f, 1);
        night.lightPos = LampPositions;
        night.lightColorArray = LampColors;
        night.mainPlayer = _player;
    }

    /// <summary>
    /// Sets the shared effects manager directly instead of adding a component; OnFrame supplies the
    /// player position to the same manager.
    /// </summary>
    private static void SetDay()
    {
        var effects = SceneEffectMgr.Instance;
        effects.SetPlayerLight(0.9f, 0.75f, 0.45f, 1, 3f, 1f);
        effects.SetNightColor(0.16f, 0.2f, 0.38f, 1);
        effects.DayNightChange(10f, 0, 0, 1.5f);
    }

    private void AddBlurMenu()
    {
        var menu = new UiRect { Color = new Color32(28, 34, 52, 235), LineColor = new Color32(217, 164, 65, 255), LineWidth = 4 };
        menu.SetPosition(40, 640);
        menu.SetSize(460, 250);
        UiRoot.Instance.AddChild(menu);
        _ui.Add(menu);
        AddLabel("Menu over the battle", 70, 670, 30);
        AddLabel("the UI camera's image is blurred", 70, 720, 22);
        AddLabel("into the panel above", 70, 752, 22);
        // Sized from the screen at this moment; it does not follow a later resize.
        _blurred = new RenderTexture(ScreenFacts.Width, ScreenFacts.Height, 0, "UiBlur");
        _panel = new UiTextureImage { Texture = _blurred, Visible = false };
        _panel.SetPosition(70, 110);
        // Height is 62% of what would keep the screen's proportions: at 540 × 960, 400 × 960 / 540
        // × 0.62 is about 441, so the panel ends near 551, above the menu at 640. Math.Max avoids
        // a division by a zero width.
        _panel.SetSize(400, 400 * ScreenFacts.Height / (float)Math.Max(1, ScreenFacts.Width) * 0.62f);
        // Stands out 6 units on each side of the panel: 64 is 70 - 6, and 412 is 400 + 12. It is
        // added before the panel and, like it, starts hidden.
        var frame = new UiRect { Color = new Color32(217, 164, 65, 255) };
        frame.SetPosition(64, 104);
        frame.SetSize(412, _panel.Height + 12);
        UiRoot.Instance.AddChild(frame);
        UiRoot.Instance.AddChild(_panel);
        _ui.Add(frame);
        _ui.Add(_panel);
        frame.Visible = false;
        _frameRect = frame;
    }

    private static SceneObject Add(SceneObject root, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale) =>
        GalleryScene.MeshObject(name, mesh, material, position, scale, root.Transform);

    private void AddLabel(string text, float x, float y, float size) =>
        _ui.Add(GalleryScene.Label(text, x, y, size, FontAlias, LabelColor));

    /// <summary>
    /// Called on destruction and on quit. Clearing the list and nulling the texture make a second
    /// call harmless to them, and the UI elements go before the texture that one of them shows.
    /// </summary>
    private void Release()
    {
        Graphics.RemoveDrawer(this);
        foreach (var element in _ui)
            element.Dispose();
        _ui.Clear();
        _blurred?.Release();
        _blurred = null;
        // Stops OnFrame from touching the released texture.
        _ready = false;
    }
}
