/*
 * Builds a 3D scene once the graphics device reports ready, then animates and draws it each frame.
 * OnCreated only hands GalleryDevice a callback; OnDeviceReady loads shaders and the font, sets
 * the lighting, builds the scene and sets _ready last. Until then OnFrame returns early;
 * afterwards it moves the walkers, updates the HUD and submits the grass, while Draw paints the
 * render texture on its own. Both ways of shutting down go through Release, which clears _ready
 * and _picture so that later callbacks do nothing.
 */
using System.Drawing;
using System.Numerics;
using Assets.Script.AssetLoader;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Game;

/// <summary>
/// The 3D world gallery: once the shader bundle is registered, a lit ground with a grid, crates carved
/// out of the navigation mesh, 1,000 instanced grass tufts, animated models walking around the crates (the
/// walker with a world-space name plate and a looping sound, the monster with an overhead bar drawn from a
/// command list), a particle fountain, and a top-down camera drawing into a render texture shown as a
/// picture in picture. Every frame allocates nothing.
/// </summary>
internal sealed partial class WorldGallery : Component, IDrawer
{
    public const string FontAsset = "DemoSans";
    public const string FontAlias = "WorldGalleryText";
    public const int GrassCount = 1000;

    /// <summary>Where the picture in picture sits in a 540 × 960 window.</summary>
    public static readonly Rectangle PictureArea = new(340, 60, 180, 180);

    private static readonly Color32 LabelColor = new(240, 236, 224, 255);

    /// <summary>
    /// One world matrix per tuft, filled once in BuildScene and submitted unchanged each frame. The
    /// same index selects the tuft's colour in _grassColors, so the two must keep the same length
    /// and order.
    /// </summary>
    private readonly Matrix4x4[] _grass = new Matrix4x4[GrassCount];
    private readonly MaterialPropertyBlock _grassColors = new();
    private readonly List<UiText> _labels = new();
    private Mesh? _tuft;
    private Material? _grassMaterial;
    private RenderTexture? _picture;
    private Transform? _walker;
    private float _walkAngle;
    /// <summary>
    /// Set only after BuildScene has run, which is what makes the null-forgiving uses of _tuft and
    /// _grassMaterial in OnFrame hold.
    /// </summary>
    private bool _ready;

    public int DrawOrder => DrawOrders.Hud;

    /// <summary>True once the grass went through the instanced path in the last frame.</summary>
    public bool GrassInstanced { get; private set; }

    protected override void OnCreated()
    {
        GalleryDevice.Start(this, this, "world", OnDeviceReady);
    }

    protected override void OnFrame()
    {
        if (!_ready)
            return;
        // Advances 0.5 radian per unit of DeltaTime, so a full circle takes 2π / 0.5, about 12.6
        // units.
        _walkAngle += GameTime.DeltaTime * 0.5f;
        if (_walker != null)
        {
            // A circle of radius 5 around x = 0, z = 2. The height 0.6 is half the box's 1.2, so
            // it stands on the ground; angle 0 gives (5, 0.6, 2), the place where BuildScene puts
            // it.
            _walker.Position = new Vector3(MathF.Cos(_walkAngle) * 5f, 0.6f, MathF.Sin(_walkAngle) * 5f + 2f);
            // Turns radians into degrees with the sign reversed: an angle of π/2 gives a yaw of
            // -90.
            _walker.EulerAngles = new Vector3(0, -_walkAngle * 180f / MathF.PI, 0);
        }
        MoveWalkers();
        UpdateHud();
        GrassInstanced = Graphics.DrawMeshInstancedOrPerElement(_tuft!, 0, _grassMaterial!, _grass, GrassCount, _grassColors);
    }

    /// <summary>
    /// There is a picture only between BuildScene and Release; outside that span nothing is drawn.
    /// </summary>
    public void Draw()
    {
        if (_picture == null)
            return;
        var frame = PictureArea;
        // Drawn before the texture and 3 larger on each side (337, 57, 186 × 186), so that a
        // border stays visible around it.
        Graphics.DrawRectangle(frame.X - 3, frame.Y - 3, frame.Width + 6, frame.Height + 6, new Color32(20, 24, 32, 230));
        Graphics.DrawTexture(_picture, frame, Color32.White);
    }

    protected override void OnDestroyed() => Release();

    protected override void OnApplicationQuit()
    {
        Release();
        ConsoleLogger.UnInit();
    }

    /// <summary>
    /// The order matters: shaders must be loaded before Shader.Find can return them, and the font
    /// alias must be registered before the labels that use it are made.
    /// </summary>
    private void OnDeviceReady()
    {
        ShaderBundleLoader.LoadShaders();
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Gallery compiled shader variants:", ShaderRegistry.WarmUp());
        FontLoader.RegisterFont(FontAsset, FontAlias);
        // If either shader is missing, setup stops with a log entry and one label; _ready stays
        // false, so OnFrame stays idle.
        if (Shader.Find("World/Lit") is not { } lit || Shader.Find("World/Grass") is not { } grass)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Gallery has no world shaders");
            AddLabel("World gallery: the shader bundle is missing", 20, 20, 26);
            return;
        }
        SetLighting();
        BuildScene(lit, grass);
        AddLabel("World gallery", 20, 16, 34);
        AddLabel("top-down camera", PictureArea.X, PictureArea.Bottom + 6, 18);
        AddLabel(GrassCount + " instanced grass tufts, models on the navigation mesh,", 20, 880, 20);
        AddLabel("carved crates, a fountain, a looping sound on the walker", 20, 906, 20);
        _ready = true;
    }

    private static void SetLighting()
    {
        Shader.SetGlobalVector("_WorldLightDir", new Vector4(Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f)), 0));
        Shader.SetGlobalColor("_WorldLightColor", new Vector4(1f, 0.94f, 0.82f, 1));
        Shader.SetGlobalColor("_AmbientColor", new Vector4(0.32f, 0.36f, 0.46f, 1));
        // The same colour as the main camera's background in BuildScene; change both together, or
        // fogged ground will stand out against the background.
        Shader.SetGlobalColor("_FogColor", new Vector4(0.55f, 0.68f, 0.82f, 1));
        Shader.SetGlobalVector("_FogRange", new Vector4(18f, 45f, 0, 0));
        Shader.SetGlobalFloat("_WindStrength", 0.06f);
        Shader.EnableKeyword("FOG_LINEAR");
    }

    private void BuildScene(Shader lit, Shader grass)
    {
        var camera = new SceneObject("MainCamera").AddComponent<Camera>();
        // AddLife looks up Camera.Main to attach the audio listener, so the camera has to be
        // marked before that call.
        camera.IsMainCamera = true;
        camera.FieldOfView = 50f;
        camera.BackgroundColor = new Vector4(0.55f, 0.68f, 0.82f, 1);
        camera.FarClipPlane = 200f;
        camera.Transform.Position = new Vector3(0, 10f, -14f);
        camera.Transform.EulerAngles = new Vector3(33f, 0, 0);

        var groundMaterial = new Material(lit, "ground");
        groundMaterial.SetColor("_Color", new Vector4(0.42f, 0.55f, 0.33f, 1));
        groundMaterial.SetColor("_GridColor", new Vector4(0.9f, 0.95f, 0.8f, 0.35f));
        groundMaterial.SetFloat("_GridSpacing", 2f);
        groundMaterial.EnableKeyword("_GRID");
        var ground = AddMeshObject("Ground", WorldMeshes.Ground(60f), groundMaterial, Vector3.Zero, Vector3.One);

        var box = WorldMeshes.Box();
        var boxMaterial = new Material(lit, "crate");
        boxMaterial.SetColor("_Color", new Vector4(0.78f, 0.58f, 0.36f, 1));
        // Each height is half the crate's vertical scale (1.5 / 2 = 0.75 and 1.2 / 2 = 0.6),
        // because the box mesh is centred on its origin and must rest on y = 0.
        var crates = new[]
        {
            AddMeshObject("BoxA", box, boxMaterial, new Vector3(-3.5f, 0.75f, 5f), new Vector3(1.5f, 1.5f, 1.5f)),
            AddMeshObject("BoxB", box, boxMaterial, new Vector3(3f, 0.6f, 1f), new Vector3(2.4f, 1.2f, 1.2f)),
        };

        var walkerMaterial = new Material(lit, "walker");
        walkerMaterial.SetColor("_Color", new Vector4(0.3f, 0.45f, 0.85f, 1));
        var standIn = AddMeshObject("Walker", box, walkerMaterial, new Vector3(5f, 0.6f, 2f), new Vector3(0.7f, 1.2f, 0.7f));
        _walker = standIn.Transform;
        var plate = new SceneObject("NamePlate");
        plate.Transform.SetParent(_walker, false);
        plate.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        plate.Transform.LocalScale = new Vector3(1f / 0.7f, 1f / 1.2f, 1f / 0.7f);
        var name = plate.AddComponent<WorldSpaceText>();
        name.Text = "Wanderer";
        name.FontName = FontAlias;
        name.FontSize = 0.55f;
        name.Color = new Vector4(1f, 0.96f, 0.8f, 1);
        name.BackgroundColor = new Vector4(0.08f, 0.1f, 0.16f, 0.7f);

        _tuft = WorldMeshes.GrassTuft();
        _grassMaterial = new Material(grass, "grass") { EnableInstancing = true };
        var colors = new Vector4[GrassCount];
        // The fixed seed repeats the same layout on each run. The values are drawn in sequence, so
        // adding or moving a NextDouble call changes everything after it.
        var random = new Random(16);
        for (var i = 0; i < GrassCount; i++)
        {
            // Spreads the tufts over x from -12 to 12 and z from -5 to 13.
            var position = new Vector3((float)random.NextDouble() * 24f - 12f, 0, (float)random.NextDouble() * 18f - 5f);
            var scale = 0.7f + (float)random.NextDouble() * 0.8f;
            // System.Numerics applies the left matrix first: scale, turn, then move. Moving before
            // turning would swing each tuft around the world origin.
            _grass[i] = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY((float)random.NextDouble() * MathF.Tau) * Matrix4x4.CreateTranslation(position);
            var shade = 0.8f + (float)random.NextDouble() * 0.3f;
            colors[i] = new Vector4(shade, shade * (0.9f + (float)random.NextDouble() * 0.2f), shade * 0.8f, 1);
        }
        _grassColors.SetVectorArray("_Color", colors);

        _picture = new RenderTexture(256, 256, 24, "PictureInPicture");
        var top = new SceneObject("TopCamera").AddComponent<Camera>();
        top.Projection = CameraProjectionMode.Orthographic;
        top.OrthographicSize = 11f;
        top.Depth = -1f;
        top.TargetTexture = _picture;
        top.BackgroundColor = new Vector4(0.1f, 0.12f, 0.16f, 1);
        top.Transform.Position = new Vector3(0, 30f, 2f);
        top.Transform.EulerAngles = new Vector3(90f, 0, 0);

        AddLife(ground, crates, plate, standIn);
        AddFountain();
    }

    private static SceneObject AddMeshObject(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale) =>
        GalleryScene.MeshObject(name, mesh, material, position, scale);

    private void AddLabel(string text, float x, float y, float size) =>
        _labels.Add(GalleryScene.Label(text, x, y, size, FontAlias, LabelColor));

    /// <summary>
    /// Runs on destroy and on quit. The label list is emptied and _picture set to null, so a second
    /// run finds no label or texture to free again.
    /// </summary>
    private void Release()
    {
        Graphics.RemoveDrawer(this);
        foreach (var label in _labels)
            label.Dispose();
        _labels.Clear();
        _picture?.Release();
        _picture = null;
        _ready = false;
    }
}
