/*
 * Runs the HUD gallery from device set-up to the per-frame animation. OnCreated prepares logging,
 * the overlay and the number texts, then starts the device copies; their end calls OnDeviceReady,
 * which loads shaders and font, creates the camera, units and damage numbers, and sets _ready.
 * Until then OnFrame does nothing. Afterwards it places the units and lets SpawnDamage reuse the
 * damage objects in a ring.
 */
using System.Numerics;
using Assets.Script.AssetLoader;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Business.HUD;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Game;

/// <summary>
/// The HUD gallery: a grid of 2,000 markers circling in place, each with a name and a health bar above
/// it, and damage numbers that rise and fade by the shader's tweens; all of it HUD images and texts in a
/// handful of instanced draws, with the diagnostics overlay on to show the draw-call count. After warm-up
/// a frame allocates nothing.
/// </summary>
internal sealed partial class HudGallery : Component
{
    public const string FontAsset = "DemoSans";
    public const string FontAlias = "HudGalleryText";
    public const int Columns = 40;
    public const int Rows = 50;
    public const int UnitCount = Columns * Rows;
    public const int DamageCount = 160;

    /// <summary>
    /// 1080 / 40 = 27 wide and, below, 1700 / 50 = 34 high; other column or row counts change the
    /// cell size, not the grid's extent.
    /// </summary>
    private const float CellWidth = 1080f / Columns;
    private const float CellHeight = 1700f / Rows;
    private const float BarWidth = 22f;

    private readonly Unit[] _units = new Unit[UnitCount];
    private readonly Damage[] _damages = new Damage[DamageCount];
    /// <summary>
    /// The fixed seed makes runs draw the same sequence. Units and damage share it, so an added or
    /// reordered draw changes everything after it.
    /// </summary>
    private readonly Random _random = new(19);
    /// <summary>
    /// Texts for 0 to 999 made in advance, so that showing a number creates no string.
    /// </summary>
    private readonly string[] _numbers = new string[1000];
    private Sprite? _dot;
    private Sprite? _bar;
    private float _nextDamage;
    private int _damageCursor;
    private bool _ready;

    protected override void OnCreated()
    {
        ConsoleLogger.Init();
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Gallery hud");
        SceneObject.KeepAcrossScenes();
        // Reading Instance brings up the main-thread tick, which the device copies started below
        // depend on.
        _ = UnionMonoMgr.Instance;
        DiagnosticsOverlay.Instance.Visible = true;
        DiagnosticsOverlay.Instance.MaxLogLines = 1;
        for (var i = 0; i < _numbers.Length; i++)
            _numbers[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GalleryDevice.Prepare(OnDeviceReady);
    }

    protected override void OnFrame()
    {
        if (!_ready)
            return;
        var time = GameTime.Time;
        // Units are placed before damage is spawned, because Position is (0, 0) until the first
        // Place and a number would appear there.
        for (var i = 0; i < UnitCount; i++)
            _units[i].Place(time);
        SpawnDamage(time);
    }

    protected override void OnApplicationQuit() => ConsoleLogger.UnInit();

    private void OnDeviceReady()
    {
        ShaderBundleLoader.LoadShaders();
        FontLoader.RegisterFont(FontAsset, FontAlias);
        var font = UiFonts.Find(FontAlias);
        // Without the shader or the font, _ready stays false and the gallery remains without
        // units; the log entry is the only sign.
        if (Shader.Find(ShaderProperty.DEFAULT_SHADER_NAME) == null || font == null)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Gallery has no HUD shader or font");
            return;
        }
        UiFonts.DefaultFontName = FontAlias;
        var camera = new SceneObject("MainCamera").AddComponent<Camera>();
        camera.IsMainCamera = true;
        camera.BackgroundColor = new Vector4(0.09f, 0.11f, 0.15f, 1);
        var hud = HUDMgr.Instance;
        hud.ChangeCamera(camera);
        // Must come before the units, which take _dot and _bar as non-null.
        MakeSprites();
        for (var i = 0; i < UnitCount; i++)
            _units[i] = new Unit(hud, i, font, _dot!, _bar!, _random);
        for (var i = 0; i < DamageCount; i++)
            _damages[i] = new Damage(hud, font);
        var title = hud.GetText("HUD gallery: " + UnitCount + " names and bars, damage numbers by tween");
        title.font = font;
        title.fontSize = 34;
        title.sizeDelta = new Vector2(1040, 50);
        title.alignment = TextAnchor.MiddleCenter;
        title.isOutline = true;
        title.outlineColor = new Vector4(0, 0, 0, 1);
        // Below the grid, whose lower edge is at 860 - 1700 = -840.
        LuaHelper.SetPosition(title, 0, -920, 0);
        // Set last, since OnFrame uses both arrays without null checks.
        _ready = true;
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Gallery hud ready: ", UnitCount, " units");
    }

    /// <summary>One 16 × 16 texture: a white square on the left half (bars), a soft dot on the right (markers).</summary>
    private void MakeSprites()
    {
        const int size = 16;
        var pixels = new byte[size * 2 * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size * 2; x++)
            {
                // Four bytes per pixel in rows of 32 pixels: x = 1, y = 1 starts at (32 + 1) * 4 =
                // 132.
                var o = (y * size * 2 + x) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                if (x < size)
                {
                    pixels[o + 3] = 255;
                    continue;
                }
                var dx = x - size - 7.5f;
                var dy = y - 7.5f;
                // Opaque up to 7 pixels from the centre, then fading to nothing at 8. At x = 16, y
                // = 7 the distance is about 7.52, which gives an alpha of 123.
                pixels[o + 3] = (byte)(Math.Clamp(8f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f) * 255);
            }
        }
        var texture = new ImageTexture("HudGalleryAtlas", size * 2, size, pixels);
        // Taken 4 pixels inside the white square, so filtering at the edge doesn't pick up the dot
        // beside it.
        _bar = new Sprite(texture, new System.Drawing.RectangleF(4, 4, 8, 8), name: "bar");
        _dot = new Sprite(texture, new System.Drawing.RectangleF(size, 0, size, size), name: "dot");
    }

    private void SpawnDamage(float time)
    {
        while (_nextDamage <= time)
        {
            // Counting on from the current time drops missed spawns: with 1.00 due at time 1.05,
            // the next is 1.07 and the loop ends. At 0.02 apart, the 160 objects come round after
            // 3.2 at the earliest, beyond the longest tween duration of 1.2.
            _nextDamage = Math.Max(_nextDamage, time) + 0.02f;
            var unit = _units[_random.Next(UnitCount)];
            var damage = _damages[_damageCursor];
            _damageCursor = (_damageCursor + 1) % DamageCount;
            // Numbers run from 1 to 999, as the upper bound is exclusive, and about one in three
            // is critical.
            damage.Show(unit.Position, _numbers[_random.Next(1, _numbers.Length)], _random.Next(3) == 0);
            unit.Hit(_random);
        }
    }
}
