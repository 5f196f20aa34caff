using System.Numerics;
using Assets.Script.AssetLoader;
using Assets.Script.Fight.Object;
using Assets.Script.Lua;
using Platform.Assets;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;
using Shell.Tests.KvAsset;

namespace Shell.Tests.Fight;

/// <summary>
/// A test device with a bundle of battle assets, the real Lua host started on an empty entry script and
/// the object buffer taken, for tests of the battle objects. Assets: "hero" (a root with a child "Body"
/// holding "Hand", and a child "Weapon"), "tree" (no children), "fighter" (an animator and a child "Body"), "comet" (a trail
/// renderer and a legacy animation, and a child "Beam" with a line renderer), "marker" (a child "Shape" drawing a cube),
/// a quad mesh "quad", a material
/// "grass_mat" of an instancing shader with two per-instance numbers. A battle root with the seven layer
/// roots and "FixedCamera" is set up. Disposing forgets the battle services and closes everything.
/// </summary>
internal sealed class BattleHost : IDisposable
{
    public const string InstancedShaderName = "Test/BattleInstanced";

    private const string HeroTemplate = """
        { "name": "Hero", "children": [
            { "name": "Body", "position": [0, 1, 0], "children": [ { "name": "Hand", "position": [0.5, 0, 0] } ] },
            { "name": "Weapon" } ] }
        """;

    // Per instance: the transform and the number "_Height".
    private const string InstancedVertex = """
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        in float _Height;
        uniform mat4 _MatrixVP;
        void main() { gl_Position = _MatrixVP * instanceTransform * vec4(vertexPosition + vec3(0.0, _Height, 0.0), 1.0); }
        """;

    private readonly string _scripts = Directory.CreateTempSubdirectory("battle-lua-").FullName;

    public BattleHost(string? main = null)
    {
        Loader = new LoaderDevice();
        BattleServices.Reset();
        Loader.Bundle("battle", [
            LoaderDevice.Json("hero", AssetKind.ObjectTemplate, HeroTemplate),
            LoaderDevice.Json("tree", AssetKind.ObjectTemplate, """{ "name": "Tree" }"""),
            LoaderDevice.Json("fighter", AssetKind.ObjectTemplate, """
                { "name": "Fighter", "components": [ { "type": "Animator" } ], "children": [ { "name": "Body" } ] }
                """),
            LoaderDevice.Json("marker", AssetKind.ObjectTemplate, """
                { "name": "Marker", "children": [ { "name": "Shape", "primitive": "Cube" } ] }
                """),
            LoaderDevice.Json("comet", AssetKind.ObjectTemplate, """
                { "name": "Comet", "components": [ { "type": "TrailRenderer" }, { "type": "LegacyAnimation" } ],
                  "children": [ { "name": "Beam", "components": [ { "type": "LineRenderer" } ] } ] }
                """),
            ("quad", AssetKind.Mesh, new MeshData([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)], [0, 1, 2]).Encode()),
            LoaderDevice.Json("grass_mat", AssetKind.Material, "{ \"shader\": \"" + InstancedShaderName + "\" }"),
        ]);
        Loader.UseManifest();
        if (!ComponentRegistry.IsRegistered("Animator"))
            ComponentRegistry.Register<Platform.Animation.Animator>("Animator");
        if (!ComponentRegistry.IsRegistered("TrailRenderer"))
        {
            ComponentRegistry.Register<TrailRenderer>("TrailRenderer");
            ComponentRegistry.Register<LineRenderer>("LineRenderer");
            ComponentRegistry.Register<Platform.Animation.LegacyAnimation>("LegacyAnimation");
        }
        if (ShaderRegistry.Find(InstancedShaderName) == null)
            ShaderRegistry.Register(new Shader(InstancedShaderName, [new ShaderPass("Main", InstancedVertex, "out vec4 c; void main() { c = vec4(1.0); }")], supportsInstancing: true));

        Root = new SceneObject("BattleRoot");
        foreach (var name in ZLayerMgr.LayerName)
            new SceneObject(name).Transform.SetParent(Root.Transform, false);
        Camera = new SceneObject(ZLayerMgr.CameraName);
        Camera.Transform.SetParent(Root.Transform, false);
        Camera.Transform.EulerAngles = new Vector3(30, 0, 0);
        ZLayerMgr.Instance.Init(Root);

        var file = Path.Combine(_scripts, "Lua", LuaPathFile.DefaultFolder, "main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, main ?? "function GameStart() end");
        Assert.True(LuaLoader.Instance.LoadPathFile(_scripts, null));
        Assert.True(LuaManager.Instance.Start(), Loader.Device.Log.Text);
        ZObjectKit.Init();
    }

    public LoaderDevice Loader { get; }

    public SceneObject Root { get; }

    public SceneObject Camera { get; }

    public HeadlessSession Session => Loader.Device.Session;

    public LuaState State => LuaManager.Instance.GetLuaState() ?? throw new InvalidOperationException("no Lua state");

    public Logger.LogCapture Capture => Loader.Device.Log;

    public void Run(string chunk) => State.DoString(chunk, "test");

    public double Number(string global)
    {
        using var globals = State.Globals;
        return globals.GetNumber(global);
    }

    public string? Text(string global)
    {
        using var globals = State.Globals;
        return globals.GetString(global);
    }

    public LuaTable Table(string global)
    {
        using var globals = State.Globals;
        return globals.GetTable(global) ?? throw new InvalidOperationException("no table " + global);
    }

    /// <summary>The shared object buffer as the scripts see it.</summary>
    public Span<byte> Shared => State.ObjectBuffer.Span;

    public Transform Layer(int layer) => Root.Transform.GetChild(layer);

    public void Dispose()
    {
        try
        {
            BattleServices.Reset();
            LuaManager.Instance.Dispose();
            LuaLoader.Destroy();
        }
        finally
        {
            Loader.Dispose();
            Directory.Delete(_scripts, recursive: true);
        }
    }
}
