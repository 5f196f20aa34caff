/*
 * Builds the surroundings for the blur, fog and day-night tests: a loader device with one bundle,
 * a Lua state with the bindings, and static services in a fresh state. Tests run script chunks
 * through Run, read answers from Lua globals with Text and Value, and advance frames through
 * Session. Because the services are static, they are reset on construction and again on disposal,
 * and two hosts must not be alive together.
 */
using System.Numerics;
using Assets.Script.Fight.Common;
using Assets.Script.Fight.Manager;
using Platform.Assets;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;
using Shell.Tests.KvAsset;
using Shell.Tests.Lua;

namespace Shell.Tests.Fight;

/// <summary>
/// A test device whose bundle holds the fog control texture "fog_day", the one-second sound "tone" and,
/// unless left out, the blur material "NaiveGaussian" of a three-pass test shader; a Lua state with the
/// bindings; the presentation services fresh. Disposing forgets them and closes everything.
/// </summary>
internal sealed class SceneEffectHost : IDisposable
{
    public const string BlurShaderName = "Test/NaiveGaussian";

    private const string FullScreen = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        void main() { fragTexCoord = vertexTexCoord; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    /// <summary>
    /// The factor makes _DownSampleValue take part in the result; the blur test reads its value for
    /// each draw.
    /// </summary>
    private const string Sample = """
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform float _DownSampleValue;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord) * _DownSampleValue; }
        """;

    public SceneEffectHost(bool withBlurMaterial = true)
    {
        Loader = new LoaderDevice();
        // Drops what an earlier test may have left in the static services before a script can
        // reach them.
        Reset();
        RegisterBlurShader();
        var assets = new List<(string, AssetKind, byte[])>
        {
            LoaderDevice.Texture("fog_day"),
            ("tone", AssetKind.AudioClip, Platform.IO.WavWriter.Encode(8000, 8000)),
        };
        if (withBlurMaterial)
            assets.Add(LoaderDevice.Json(RapidBlur.MaterialName, AssetKind.Material, "{ \"shader\": \"" + BlurShaderName + "\" }"));
        Loader.Bundle("effects", assets.ToArray());
        Loader.UseManifest();
        Lua = new LuaState();
        Lua.RegisterBindings();
    }

    /// <summary>Registers the three-pass test shader "Test/NaiveGaussian" (once per engine run).</summary>
    public static void RegisterBlurShader()
    {
        // The registry outlives a host, so later hosts find the shader already there.
        if (ShaderRegistry.Find(BlurShaderName) != null)
            return;
        // Depth is neither tested nor written, since the pass covers the whole target. One pass
        // fills all three slots, because tests tell them apart by index and not by output.
        var pass = new ShaderPass("p", FullScreen, Sample) { ZWrite = false, ZTest = DepthTest.Always };
        ShaderRegistry.Register(new Shader(BlurShaderName, [pass, pass, pass], supportsInstancing: false));
    }

    public LoaderDevice Loader { get; }

    public LuaState Lua { get; }

    public HeadlessSession Session => Loader.Device.Session;

    public string Log => Loader.Device.Log.Text;

    public void Run(string chunk) => Lua.DoString(chunk, "test");

    public string? Text(string global) => Lua.GlobalText(global);

    /// <summary>
    /// Gives a boolean, number or string as a boxed value; a global of another type, nil included,
    /// gives null.
    /// </summary>
    public object? Value(string global)
    {
        using var globals = Lua.Globals;
        return globals.TypeOf(global) switch
        {
            LuaType.Boolean => globals.GetBoolean(global),
            LuaType.Number => globals.GetNumber(global),
            LuaType.String => globals.GetString(global),
            _ => null,
        };
    }

    public void SetGlobal(string name, object value)
    {
        using var globals = Lua.Globals;
        globals.SetObject(name, value);
    }

    /// <summary>A scene object drawing a unit cube scaled to <paramref name="size"/> around <paramref name="center"/>, under <paramref name="parent"/>.</summary>
    public static SceneObject Drawn(string name, Vector3 center, Vector3 size, Transform? parent = null)
    {
        var holder = new SceneObject(name);
        // Parent first: Position is in world space and holds under a moved parent, while
        // LocalScale equals the wanted size only if the parent is unscaled.
        holder.Transform.SetParent(parent, false);
        holder.Transform.Position = center;
        holder.Transform.LocalScale = size;
        // Three vertices are enough for the bounds: they reach -0.5 and 0.5 on each axis, which
        // makes a unit cube.
        var cube = new Mesh(name + "Mesh") { Vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)] };
        cube.SetTriangles([0, 1, 2]);
        cube.RecalculateBounds();
        holder.AddComponent<MeshFilter>().SharedMesh = cube;
        holder.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BlurShaderName)!, name + "Material");
        return holder;
    }

    public void Dispose()
    {
        // The services are reset while the Lua state is still open, as they may hold callbacks
        // into it. The device is closed even if one of these steps throws.
        try
        {
            Reset();
            Lua.Dispose();
        }
        finally
        {
            Loader.Dispose();
        }
    }

    private static void Reset()
    {
        SceneEffectMgr.Instance = new SceneEffectMgr();
        RapidBlur.ResetForTests();
        AudioMgr.ResetForTests();
        ReplaceMgr.ResetForTests();
        Assets.Script.Fight.Object.ZObjectMgr.ResetForTests();
    }
}
