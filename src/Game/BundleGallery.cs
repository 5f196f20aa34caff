/*
 * Shows assets loaded by name through the bundle loader, and draws the sky, checker, sliced sprite
 * and cube itself each frame, while labels go through the UI. OnCreated starts the device set-up;
 * OnDeviceReady then loads the visual assets at once, and requests the tone only after the remote
 * configuration has answered. Every load that fails is logged and leaves its handle empty, so Draw
 * shows whatever did arrive. Release frees the labels, audio output and backend handles, and may
 * run before the tone's callback does.
 */
using System.Drawing;
using System.Numerics;
using Assets.KvAsset.Runtime;
using Assets.Script.AssetLoader;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Assets.Script.Start;
using Platform.Assets;
using Platform.Audio;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Game;

/// <summary>
/// The gallery of the asset road: once the device folders are laid out as at boot, everything it shows
/// is loaded by name through the bundle loader: a gradient sky, a checker texture, a nine-slice frame
/// sprite at two sizes, a cube mesh turning under its material's texture, labels in a bundled font, and a
/// tone from the split audio bundle (downloaded from the content network when it is not on the device).
/// </summary>
internal sealed class BundleGallery : Component, IDrawer
{
    public const string FontAsset = "DemoSerif";
    public const string FontAlias = "GalleryText";
    public const string SkyTexture = "gallery_sky";
    public const string CheckerTexture = "gallery_checker";
    public const string FrameSprite = "gallery_frame_sliced";
    public const string CubeMesh = "gallery_cube";
    public const string CubeMaterial = "gallery_cube_material";
    public const string Tone = "gallery_tone";

    /// <summary>Where the pieces sit in a 540 × 960 window; the sky fills whatever size the window has.</summary>
    public static readonly Rectangle CheckerArea = new(30, 110, 224, 224);
    public static readonly Rectangle FrameArea = new(286, 110, 224, 224);
    public static readonly Rectangle WideFrameArea = new(30, 400, 480, 110);

    /// <summary>Borders of the sliced sprite are drawn at this many window pixels per sprite pixel.</summary>
    private const float BorderScale = 2f;

    private static readonly Color32 LabelColor = new(240, 236, 224, 255);

    private readonly List<UiText> _labels = new();
    /// <summary>
    /// The texture and mesh handles are owned here until Release; Draw tests those of the sky,
    /// checker, frame and cube before using them.
    /// </summary>
    private TextureHandle _sky;
    private TextureHandle _checker;
    private TextureHandle _frame;
    /// <summary>
    /// Not tested in Draw: a cube whose material or texture is missing is still drawn with whatever
    /// handle is here.
    /// </summary>
    private TextureHandle _cubeTexture;
    private SpriteAsset? _sprite;
    private MeshHandle _cube;
    /// <summary>
    /// Stays white, leaving colours unchanged, unless the material has a "_Color" vector.
    /// </summary>
    private Color32 _cubeTint = Color32.White;
    /// <summary>
    /// Also in _labels, which takes care of its disposal; this reference exists so the tone's
    /// callbacks can change the text.
    /// </summary>
    private UiText? _soundLabel;
    private float _angle;

    public int DrawOrder => DrawOrders.Scene;

    protected override void OnCreated()
    {
        GalleryDevice.Start(this, this, "bundles", OnDeviceReady);
    }

    /// <summary>
    /// In degrees, 50 a second, so a full turn takes 7.2 seconds.
    /// </summary>
    protected override void OnFrame() => _angle += GameTime.DeltaTime * 50f;

    protected override void OnDestroyed() => Release();

    protected override void OnApplicationQuit()
    {
        Release();
        ConsoleLogger.UnInit();
    }

    public void Draw()
    {
        var backend = Graphics.Backend;
        // The window size is read every frame, so the sky follows a resize.
        if (_sky.IsValid)
            Graphics.DrawTexture(_sky, new RectangleF(0, 0, 4, 128), new RectangleF(0, 0, backend.Width, backend.Height), 0, Color32.White);
        if (_checker.IsValid)
            Graphics.DrawTexture(_checker, new RectangleF(0, 0, 64, 64), CheckerArea, 0, Color32.White);
        if (_frame.IsValid && _sprite != null)
        {
            DrawSliced(_frame, _sprite, FrameArea);
            DrawSliced(_frame, _sprite, WideFrameArea);
        }
        if (_cube.IsValid)
        {
            // With this row-vector maths the left matrix applies first: the cube spins about its
            // own Y axis, then is tilted by a fixed 0.5 radians, about 29 degrees. The reverse
            // order would make the tilt turn with the spin.
            var transform = Matrix4x4.CreateRotationY(_angle * MathF.PI / 180f) * Matrix4x4.CreateRotationX(0.5f);
            var camera = new MeshCamera(new Vector3(0f, 2.2f, 7f), new Vector3(0f, 1.6f, 0f), 45f);
            Graphics.DrawMesh(_cube, _cubeTexture, transform, _cubeTint, camera);
        }
    }

    /// <summary>
    /// Draws a sprite into <paramref name="area"/> in nine pieces: the corners keep their size, the edges
    /// stretch along their length and the centre both ways.
    /// </summary>
    private static void DrawSliced(TextureHandle texture, SpriteAsset sprite, RectangleF area)
    {
        var rect = sprite.Rect;
        var border = sprite.Border;
        // Four cut lines per axis bound three slices. Source lines are in texture pixels and
        // target lines in window pixels, with borders doubled: a left and right border of 8 in
        // FrameArea gives targets 286, 302, 494 and 510.
        Span<float> sourceX = [rect.X, rect.X + border.Left, rect.X + rect.Width - border.Right, rect.X + rect.Width];
        Span<float> sourceY = [rect.Y, rect.Y + border.Top, rect.Y + rect.Height - border.Bottom, rect.Y + rect.Height];
        Span<float> targetX = [area.Left, area.Left + border.Left * BorderScale, area.Right - border.Right * BorderScale, area.Right];
        Span<float> targetY = [area.Top, area.Top + border.Top * BorderScale, area.Bottom - border.Bottom * BorderScale, area.Bottom];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var source = RectangleF.FromLTRB(sourceX[column], sourceY[row], sourceX[column + 1], sourceY[row + 1]);
                var target = RectangleF.FromLTRB(targetX[column], targetY[row], targetX[column + 1], targetY[row + 1]);
                // A zero border yields an empty slice, and an area narrower than its two borders
                // gives the middle a negative width; both are skipped.
                if (source.Width > 0 && source.Height > 0 && target.Width > 0 && target.Height > 0)
                    Graphics.DrawTexture(texture, source, target, 0, Color32.White);
            }
        }
    }

    /// <summary>
    /// Runs once the device folders are ready. The visual assets load synchronously here, each on
    /// its own, so one failure does not stop the rest.
    /// </summary>
    private void OnDeviceReady()
    {
        var loader = ZBundleLoader.Instance;
        _sky = Upload(loader.LoadAsset(SkyTexture, AssetKind.Texture, false) as TextureAsset, SkyTexture);
        _checker = Upload(loader.LoadAsset(CheckerTexture, AssetKind.Texture, false) as TextureAsset, CheckerTexture);
        // The cast gives null for a missing asset or one of another kind, and the next statement
        // turns that into a logged empty handle.
        _sprite = loader.LoadAsset(FrameSprite, AssetKind.Sprite, false) as SpriteAsset;
        // Stretched slices sample the nearest texel: a smooth filter would bleed the neighbouring slice in.
        _frame = _sprite == null ? Missing(FrameSprite) : Upload(_sprite.Texture, FrameSprite, forcePoint: true);
        LoadCube(loader);

        FontLoader.RegisterFont(FontAsset, FontAlias);
        // Looking the alias up is how a failed registration is noticed; the labels are added
        // either way.
        if (UiFonts.Find(FontAlias) == null)
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Gallery asset not loaded:", FontAsset);
        AddLabel("Loaded from bundles", 30, 36, 38);
        AddLabel("texture", CheckerArea.Left, CheckerArea.Bottom + 8, 24);
        AddLabel("sliced sprite", FrameArea.Left, FrameArea.Bottom + 8, 24);
        AddLabel("the same sprite, stretched", WideFrameArea.Left, WideFrameArea.Bottom + 8, 24);
        AddLabel("mesh with its material", 30, 880, 24);
        // Has to exist before the remote configuration is requested, because the tone's callback
        // writes to it.
        _soundLabel = AddLabel("sound: loading " + Tone, 30, 914, 24);

        // The split audio bundle may need the content network, whose servers come with the remote items.
        StartupConfig.Instance.Init();
        // The tone is requested inside the callback so that the remote items are in place if a
        // download is needed. A non-zero code only warns: the bundle may already be on the device.
        StartupConfig.Instance.LoadRemoteConfig(code =>
        {
            if (code != 0)
                ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Gallery has no remote items; a bundle not on the device cannot download");
            ZBundleLoader.Instance.LoadAsset(Tone, AssetKind.AudioClip, OnToneLoaded, false);
        });
    }

    /// <summary>
    /// Fails in steps: without the mesh there is no cube, without the material the cube is drawn
    /// white, and without the texture it still gets its tint.
    /// </summary>
    private void LoadCube(ZBundleLoader loader)
    {
        if (loader.LoadAsset(CubeMesh, AssetKind.Mesh, false) is not MeshAsset mesh)
        {
            Missing(CubeMesh);
            return;
        }
        _cube = Graphics.CreateMesh(mesh.Data);
        if (loader.LoadAsset(CubeMaterial, AssetKind.Material, false) is not MaterialAsset material)
        {
            Missing(CubeMaterial);
            return;
        }
        // The kind is checked before the vector is read, since a property of that name could hold
        // another kind of value.
        if (material.Properties.TryGetValue("_Color", out var color) && color.Kind == MaterialValueKind.Vector)
            _cubeTint = new Color32(Channel(color.Vector.X), Channel(color.Vector.Y), Channel(color.Vector.Z), Channel(color.Vector.W));
        // The material names its texture; the bundle of that texture is a dependency, loaded with the mesh's.
        if (material.Properties.TryGetValue("_MainTex", out var main) && main.TextureName is { } textureName)
            _cubeTexture = Upload(loader.LoadAsset(textureName, AssetKind.Texture, false) as TextureAsset, textureName);
    }

    /// <summary>
    /// Handles both a progress notice and the final result: with downloading set it only updates
    /// the label and leaves obj alone, because the asset is not there yet.
    /// </summary>
    private void OnToneLoaded(string? bundleName, string assetName, Asset? obj, bool downloading)
    {
        if (downloading)
        {
            SetSoundLabel("sound: downloading " + assetName);
            return;
        }
        // Covers null as well as an asset that is not an audio clip.
        if (obj is not AudioClipAsset clip)
        {
            Missing(assetName);
            SetSoundLabel("sound: " + assetName + " not loaded");
            return;
        }
        var played = AudioOutput.Play(clip, out var reason);
        ConsoleLogger.Log(played ? LogLevelDefine.LogLevelInfo : LogLevelDefine.LogLevelWarning,
            "Gallery ", played ? "played " : "did not play ", assetName, " from ", bundleName, reason == null ? string.Empty : " (" + reason + ")");
        // Three outcomes: played without a reason is " played", played with a reason is " played
        // in silence", and anything else is " not played". The reason itself goes only to the log.
        SetSoundLabel("sound: " + assetName + (played ? reason == null ? " played" : " played in silence" : " not played"));
    }

    private void SetSoundLabel(string text)
    {
        // The callback can arrive after Release, which disposes the label but leaves the field
        // set, so null alone is not enough to test.
        if (_soundLabel is { IsDisposed: false })
            _soundLabel.Text = text;
    }

    private UiText AddLabel(string text, float x, float y, float size)
    {
        var label = new UiText { Text = text, FontName = FontAlias, FontSize = size, Color = LabelColor };
        label.SetPosition(x, y);
        UiRoot.Instance.AddChild(label);
        _labels.Add(label);
        return label;
    }

    /// <summary>
    /// Decodes the asset's image bytes to RGBA and creates a texture from them. A missing or
    /// undecodable image is logged and gives TextureHandle.None, so callers need no error handling.
    /// </summary>
    private static TextureHandle Upload(TextureAsset? texture, string name, bool forcePoint = false)
    {
        if (texture == null)
            return Missing(name);
        if (!UiImageDecoder.TryDecode(texture.Bytes.ToArray(), out var width, out var height, out var rgba, out var reason))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Gallery texture unusable:", name, ",", reason);
            return TextureHandle.None;
        }
        // Nearest-texel sampling applies when the caller forces it or the metadata says "point";
        // any other filter value, or none, is smooth.
        var point = forcePoint || (texture.Metadata.TryGetValue("filter", out var filter) && filter == "point");
        return Graphics.CreateTexture(width, height, rgba, smooth: !point);
    }

    /// <summary>
    /// Returns the empty handle so that a texture load can log and fall back in one expression;
    /// LoadCube and OnToneLoaded use it just for the log.
    /// </summary>
    private static TextureHandle Missing(string name)
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Gallery asset not loaded:", name);
        return TextureHandle.None;
    }

    /// <summary>
    /// Maps 0..1 to 0..255 and clamps before the cast, which would not saturate by itself: 0.5
    /// gives 128, and 1.2 gives 306, cut to 255.
    /// </summary>
    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);

    /// <summary>
    /// Called on destruction and on quit, so it must tolerate running twice.
    /// </summary>
    private void Release()
    {
        Graphics.RemoveDrawer(this);
        foreach (var label in _labels)
            label.Dispose();
        _labels.Clear();
        AudioOutput.Close();
        // Without a backend there is nothing to destroy the handles with, so the method ends here
        // and they keep their values.
        if (Graphics.CurrentBackend is not { } backend)
            return;
        foreach (var texture in (ReadOnlySpan<TextureHandle>)[_sky, _checker, _frame, _cubeTexture])
            backend.DestroyTexture(texture);
        backend.DestroyMesh(_cube);
        // Emptying the handles keeps Draw from using destroyed resources and a second Release from
        // destroying the same ones again.
        _sky = _checker = _frame = _cubeTexture = TextureHandle.None;
        _cube = MeshHandle.None;
    }
}
