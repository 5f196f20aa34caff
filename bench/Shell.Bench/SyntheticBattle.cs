/*
 * Fills a scene with a fixed load for frame benchmarks and animates it from a frame counter, so
 * that frame n always gets the same positions. OnCreated creates the camera, bodies, grass
 * matrices, markers and HUD images once and keeps their transforms or handles in arrays sized by
 * the constants. OnFrame depends on those arrays being filled: it moves bodies, a slice of the
 * markers and the HUD images through the stored references, and submits the grass again each time.
 */
using System.Drawing;
using System.Numerics;
using Assets.Script.Fight.Manager;
using Assets.Script.Fight.Object;
using Business.HUD;
using Game;
using Platform.Engine;
using Platform.Rendering;

namespace Shell.Bench;

/// <summary>
/// A battle frame built from C# through the battle's own managers, for when the content has no battle
/// scripts: 200 monsters and 300 bullets (scene objects with a box each, held as battle objects and
/// moved every frame), 1,500 grass tufts drawn instanced in batches of up to 1,023 (as the decoration
/// groups draw), 2,000 drawn-mesh markers (a tenth of them moved each frame) and 2,000 HUD images that
/// follow the monsters and markers. Nothing is allocated per frame.
/// </summary>
internal sealed class SyntheticBattle : Component
{
    public const int Monsters = 200;
    public const int Bullets = 300;
    public const int Tufts = 1500;
    public const int Markers = 2000;
    public const int HudElements = 2000;
    private const byte MarkerMeshId = 9;

    private readonly Transform[] _monsters = new Transform[Monsters];
    private readonly Transform[] _bullets = new Transform[Bullets];
    private readonly Matrix4x4[] _tufts = new Matrix4x4[Tufts];
    /// <summary>
    /// Handles returned by AddDraw, which SetPosBuff needs to move a marker later.
    /// </summary>
    private readonly int[] _markers = new int[Markers];
    private readonly Image[] _hud = new Image[HudElements];
    private Mesh? _grass;
    private Material? _grassMaterial;
    private int _frame;

    protected override void OnCreated()
    {
        var lit = ShaderRegistry.Find("World/Lit") ?? throw new InvalidOperationException("the shader World/Lit is not registered");
        var box = WorldMeshes.Box();
        var bodies = new Material(lit, "monster");
        // Markers and grass get their own materials with instancing enabled; monsters and bullets
        // share one material without it and differ only in scale.
        var markers = new Material(lit, "marker") { EnableInstancing = true };
        _grassMaterial = new Material(lit, "grass") { EnableInstancing = true };
        _grass = WorldMeshes.GrassTuft();
        var camera = new SceneObject("BattleCamera").AddComponent<Camera>();
        camera.IsMainCamera = true;
        camera.Transform.Position = new Vector3(0, 30, -40);
        camera.Transform.EulerAngles = new Vector3(40, 0, 0);
        for (var i = 0; i < Monsters; i++)
            _monsters[i] = Body("Monster", box, bodies, 1f);
        for (var i = 0; i < Bullets; i++)
            _bullets[i] = Body("Bullet", box, bodies, 0.2f);
        // The integer remainder and quotient lay the tufts out 50 to a row, 1.2 apart: tuft 51 is
        // column 1, row 1, at x = -28.8 and z = -8.8.
        for (var i = 0; i < Tufts; i++)
            _tufts[i] = Matrix4x4.CreateTranslation(i % 50 * 1.2f - 30f, 0, i / 50 * 1.2f - 10f);
        // Registers a name for the mesh id before the first AddDraw uses that id.
        ZIdMapMgr.Instance.SetValue(ZObjectDefine.IdMapDrawMesh, MarkerMeshId, "marker");
        for (var i = 0; i < Markers; i++)
            _markers[i] = DrawMeshMgr.Instance.AddDraw(MarkerMeshId, i % 50 * 1.2f - 30f, 0.1f, i / 50 * 1.2f - 10f, box, markers);
        // 64 bytes are 4 x 4 pixels of four channels, all at 255.
        var texture = new ImageTexture("bench-hud", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
        var sprite = new Sprite(texture, new RectangleF(0, 0, 4, 4));
        for (var i = 0; i < HudElements; i++)
        {
            _hud[i] = HUDMgr.Instance.GetImage(sprite);
            // The first 400 images (two per monster) are 40 wide, the others 6.
            _hud[i].sizeDelta = new Vector2(i < Monsters * 2 ? 40 : 6, 6);
        }
    }

    protected override void OnFrame()
    {
        _frame++;
        // Time is counted in frames, not read from a clock, so a slow machine draws the same
        // sequence as a fast one.
        var t = _frame / 60f;
        // Monster i circles the origin at radius 5 to 24, and its index in radians is its starting
        // angle.
        for (var i = 0; i < Monsters; i++)
            _monsters[i].Position = new Vector3(MathF.Cos(t + i) * (5 + i % 20), 0, MathF.Sin(t + i) * (5 + i % 20));
        for (var i = 0; i < Bullets; i++)
        {
            // Distance grows by 12 units a second and wraps at 30, so a bullet restarts from the
            // centre every 2.5 seconds.
            var travel = (t * 12 + i) % 30;
            _bullets[i].Position = new Vector3(MathF.Cos(i) * travel, 0.5f, MathF.Sin(i) * travel);
        }
        var moved = Markers / 10;
        for (var k = 0; k < moved; k++)
        {
            // The window of 200 markers advances by its own width each frame: frame 1 moves 200 to
            // 399, frame 9 moves 1800 to 1999, and frame 10 wraps to 0 to 199. Each marker is
            // therefore moved once in ten frames.
            var i = (k + _frame * moved) % Markers;
            DrawMeshMgr.Instance.SetPosBuff(_markers[i], i % 50 * 1.2f - 30f + MathF.Sin(t + i) * 0.3f, 0.1f, i / 50 * 1.2f - 10f);
        }
        // Splits the grass at the instancing limit; with a limit of 1,023 the 1,500 tufts go out
        // as 1,023 and then 477.
        for (var start = 0; start < Tufts; start += Graphics.MaxInstances)
        {
            var count = Math.Min(Graphics.MaxInstances, Tufts - start);
            Graphics.DrawMeshInstancedOrPerElement(_grass!, 0, _grassMaterial!, _tufts.AsSpan(start, count), count);
        }
        // The images form rows of 100, and the whole grid shifts by 0 to 6 units with the frame
        // number, so every position keeps changing.
        for (var i = 0; i < HudElements; i++)
            LuaHelper.SetPosition(_hud[i], i % 100 * 10f - 500f + _frame % 7, i / 100 * 18f - 400f, 0);
    }

    /// <summary>
    /// Creates one box object, registers it with the battle object manager and returns its
    /// transform for the per-frame moves. A null from Alloc stops the setup, so the benchmark
    /// cannot run with fewer bodies than its constants state.
    /// </summary>
    private static Transform Body(string name, Mesh mesh, Material material, float scale)
    {
        var body = new SceneObject(name);
        body.AddComponent<MeshFilter>().SharedMesh = mesh;
        body.AddComponent<MeshRenderer>().SharedMaterial = material;
        body.Transform.LocalScale = new Vector3(scale);
        if (ZObjectMgr.Instance.Alloc(body) == null)
            throw new InvalidOperationException("no battle object slot left");
        return body.Transform;
    }
}
