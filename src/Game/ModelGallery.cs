using System.Numerics;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Platform.Animation;
using Platform.Assets;
using Platform.Bundles;
using Platform.Engine;
using Platform.Models;
using Platform.Rendering;

namespace Game;

/// <summary>
/// The models gallery: the builder's models out of the bundle "world_models", each in a pose of its own:
/// the walker walking and standing idle through its controller, the monster walking and in the held end of
/// its attack, the crate and the lamp, with a marker cube on every "bp_" bind point, and a row of the
/// built-in shapes behind them. It logs, per model,
/// how many meshes the graphics library uploaded from the model's bytes.
/// </summary>
internal sealed class ModelGallery : Component, IDrawer
{
    public const string ModelBundle = "world_models";

    private static readonly Color32 LabelColor = new(240, 236, 224, 255);
    private readonly List<(Transform BindPoint, Transform Marker)> _markers = new();
    private bool _ready;

    public int DrawOrder => DrawOrders.Hud;

    protected override void OnCreated()
    {
        ConsoleLogger.Init();
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Gallery models");
        SceneObject.KeepAcrossScenes();
        _ = UnionMonoMgr.Instance;
        Graphics.AddDrawer(this);
        GalleryDevice.Prepare(OnDeviceReady);
    }

    protected override void OnLateFrame()
    {
        // Markers follow their bind points after the animators posed the models.
        foreach (var (bindPoint, marker) in _markers)
            marker.Position = bindPoint.Position;
    }

    public void Draw()
    {
        if (_ready)
            Graphics.DrawText("Models, their clips and bind points; shapes", 16, 16, 22, LabelColor);
    }

    protected override void OnDestroyed() => Graphics.RemoveDrawer(this);

    protected override void OnApplicationQuit()
    {
        Graphics.RemoveDrawer(this);
        ConsoleLogger.UnInit();
    }

    private void OnDeviceReady()
    {
        ZBundleLoader.Instance.LoadBundle(ModelBundle, true, null);
        if (BundleFile.FindLoaded(ModelBundle) is not { } bundle
            || bundle.LoadAsset<ModelAsset>("walker") is not { } walker
            || bundle.LoadAsset<ModelAsset>("monster") is not { } monster
            || bundle.LoadAsset<AnimatorControllerAsset>("walker_controller") is not { } walkerController)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Gallery has no models");
            return;
        }
        var camera = new SceneObject("MainCamera").AddComponent<Camera>();
        camera.IsMainCamera = true;
        camera.FieldOfView = 40f;
        camera.BackgroundColor = new Vector4(0.38f, 0.38f, 0.4f, 1);
        camera.Transform.Position = new Vector3(0, 5f, -10f);
        camera.Transform.EulerAngles = new Vector3(18f, 0, 0);

        // Turned toward the camera (yaw 180), in three rows.
        var placed = new List<SceneObject>
        {
            ModelPlacement.Place(walker, new Vector3(-1.1f, 0, 0), 160f, null, "walk"),
            ModelPlacement.Place(walker, new Vector3(1.1f, 0, 0), 200f, walkerController.Controller),
            ModelPlacement.Place(monster, new Vector3(-2.6f, 0, 5f), 135f, null, "walk"),
        };
        var attacker = ModelPlacement.Place(monster, new Vector3(2.6f, 0, 5f), 225f);
        attacker.GetComponent<Animator>()!.Play("attack", 0, 1f);
        placed.Add(attacker);
        foreach (var (name, x) in (ReadOnlySpan<(string, float)>)[("crate", -0.6f), ("lamp", 0.6f)])
        {
            if (bundle.LoadAsset<ModelAsset>(name) is { } prop)
                placed.Add(ModelPlacement.Place(prop, new Vector3(x, 0, 9f), 20f));
        }
        AddMarkers(placed, walker);
        // The built-in shapes, in a back row.
        foreach (var (shape, x) in (ReadOnlySpan<(PrimitiveType, float)>)[(PrimitiveType.Sphere, -3f), (PrimitiveType.Capsule, -1f), (PrimitiveType.Cylinder, 1f), (PrimitiveType.Cube, 3f)])
            Primitives.CreatePrimitive(shape).Transform.Position = new Vector3(x, 1f, 13f);
        foreach (var name in (ReadOnlySpan<string>)["walker", "monster", "crate", "lamp"])
        {
            if (bundle.LoadAsset<ModelAsset>(name) is { } model)
                ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Gallery model ", name, " meshes from its file:", model.MeshesFromModelFile, "/", model.Data.Meshes.Count);
        }
        _ready = true;
    }

    /// <summary>A small yellow cube on every bind point ("bp_…") of every model in the scene.</summary>
    private void AddMarkers(List<SceneObject> placed, ModelAsset model)
    {
        if (model.GetMaterial(0) is not { } modelMaterial)
            return;
        var material = new Material(modelMaterial) { Name = "marker", Color = new Vector4(1f, 0.85f, 0.2f, 1) };
        var cube = new Mesh("marker")
        {
            Vertices = [new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1), new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1)],
            Colors = [.. Enumerable.Repeat(Color32.White, 8)],
            Triangles = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 6, 2, 3, 7, 6, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5],
        };
        cube.RecalculateNormals();
        var bindPoints = new List<Transform>();
        foreach (var root in placed)
            CollectBindPoints(root.Transform, bindPoints);
        foreach (var bindPoint in bindPoints)
        {
            var marker = new SceneObject("marker " + bindPoint.Name);
            marker.Transform.LocalScale = new Vector3(0.08f);
            marker.AddComponent<MeshFilter>().SharedMesh = cube;
            marker.AddComponent<MeshRenderer>().SharedMaterial = material;
            _markers.Add((bindPoint, marker.Transform));
        }
    }

    private static void CollectBindPoints(Transform node, List<Transform> into)
    {
        if (node.Name.StartsWith("bp_", StringComparison.Ordinal))
            into.Add(node);
        for (var i = 0; i < node.ChildCount; i++)
            CollectBindPoints(node.GetChild(i), into);
    }
}
