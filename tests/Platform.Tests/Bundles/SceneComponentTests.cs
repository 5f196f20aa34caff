/*
 * Writes a small scene and its material into a bundle, loads the scene by name and compares what
 * the engine then holds with the numbers in the JSON. Open saves the bundle and leaves it open,
 * which is how BundleScenes.Load finds the scene without being handed a BundleFile. Most results
 * are read from engine-wide state such as Camera.Main, AudioListener.Current, the shader globals
 * and NavMesh.Data, so a HeadlessSession is started first in both tests. The second test leaves
 * the material out and expects the whole load to fail.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Audio;
using Platform.Bundles;
using Platform.Engine;
using Platform.Navigation;
using Platform.Rendering;

namespace Platform.Tests.Bundles;

/// <summary>Scenes authored with the engine's own components (no registration by the caller) and primitives drawn with a material of their bundle.</summary>
[Collection("Engine")]
public sealed class SceneComponentTests : IDisposable
{
    private const string ShaderName = "Tests/SceneFlat";

    /// <summary>
    /// The ground's 10 × 10 surface doubles under its scale of 2, and a centre at -0.05 with a
    /// height of 0.1 puts its top at y = 0, the height the test samples. The wall, 1 wide and 20
    /// long, spans the full depth of that ground at x = 5. The baker sits in a second root after
    /// Root, so both surfaces are in place before it.
    /// </summary>
    private const string Arena = """
        { "objects": [
            { "name": "Root", "children": [
                { "name": "Eye", "position": [0, 10, -5], "rotation": [60, 0, 0], "components": [
                    { "type": "Camera", "properties": { "main": true, "fieldOfView": 40, "far": 90, "background": [0.1, 0.2, 0.3, 1] } },
                    { "type": "AudioListener" } ] },
                { "name": "Sun", "components": [
                    { "type": "SceneLight", "properties": { "direction": [0, -2, 0], "color": [1, 0.5, 0.25, 1], "ambient": [0.1, 0.2, 0.3, 1] } } ] },
                { "name": "Ground", "primitive": "Plane", "material": "ground_mat", "scale": [2, 1, 2], "components": [
                    { "type": "NavMeshSurface", "properties": { "center": [0, -0.05, 0], "size": [10, 0.1, 10] } } ] },
                { "name": "Wall", "position": [5, 0, 0], "components": [
                    { "type": "NavMeshSurface", "properties": { "size": [1, 2, 20], "area": 1 } } ] } ] },
            { "name": "Mesh", "components": [ { "type": "NavMeshBaker", "properties": { "cellSize": 0.5, "agentRadius": 0.25 } } ] } ] }
        """;

    private readonly BundleTestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static void RegisterShader() =>
        ShaderRegistry.Register(new Shader(ShaderName,
            [new ShaderPass("p", "in vec3 vertexPosition; uniform mat4 _MatrixVP; in mat4 instanceTransform; void main() { gl_Position = _MatrixVP * instanceTransform * vec4(vertexPosition, 1.0); }",
                "uniform vec4 _Color; out vec4 c; void main() { c = _Color; }")], supportsInstancing: true));

    private BundleFile Open(string scene, bool withMaterial = true)
    {
        var writer = new BundleWriter("arena");
        if (withMaterial)
            writer.AddJson("ground_mat", AssetKind.Material, "{ \"shader\": \"" + ShaderName + "\", \"properties\": { \"_Color\": [0.2, 0.4, 0.6, 1] } }");
        writer.AddJson("arena", AssetKind.Scene, scene);
        return BundleFile.LoadFromFile(_folder.Save(writer))!;
    }

    [Fact]
    public void A_scene_brings_its_camera_listener_light_navigation_mesh_and_ground_material()
    {
        using var session = new HeadlessSession();
        RegisterShader();
        Open(Arena);

        Assert.True(BundleScenes.Load("arena"));

        var camera = Camera.Main;
        Assert.NotNull(camera);
        Assert.Equal(("Eye", 40f, 90f, new Vector4(0.1f, 0.2f, 0.3f, 1)), (camera.SceneObject.Name, camera.FieldOfView, camera.FarClipPlane, camera.BackgroundColor));
        Assert.Same(camera.SceneObject, AudioListener.Current!.SceneObject);
        // The authored direction (0, -2, 0) arrives normalised, with 0 as the fourth component.
        Assert.Equal(new Vector4(0, -1, 0, 0), Shader.GetGlobalVector(Shader.PropertyToID(SceneLight.DirectionName)));
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 1), Shader.GetGlobalVector(Shader.PropertyToID(SceneLight.ColorName)));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1), Shader.GetGlobalVector(Shader.PropertyToID(SceneLight.AmbientName)));

        // The baker after the ground built the mesh of both surfaces: the 20 × 20 ground less the wall.
        Assert.NotNull(NavMesh.Data);
        Assert.Equal(0.5f, NavMesh.Data.CellSize);
        Assert.True(NavMesh.SamplePosition(new Vector3(-3, 0, 2), out _, 0.1f, NavMesh.AllAreas));
        // The middle of the wall is at least 0.5 from walkable ground, beyond the search reach of
        // 0.1.
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 2), out _, 0.1f, NavMesh.AllAreas));
        // The line from x = -3 to x = 8 has to cross the wall; true means it was blocked.
        Assert.True(NavMesh.Raycast(new Vector3(-3, 0, 2), new Vector3(8, 0, 2), out _, NavMesh.AllAreas));

        // The scene lists no MeshRenderer for Ground: its primitive entry brings one.
        var ground = SceneObject.Find("Ground")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(("ground_mat", ShaderName, new Vector4(0.2f, 0.4f, 0.6f, 1)), (ground.Name, ground.Shader.Name, ground.GetVector("_Color")));
    }

    [Fact]
    public void A_primitive_naming_a_material_its_bundle_lacks_fails_the_scene_with_the_reason()
    {
        using var session = new HeadlessSession();
        var bundle = Open(Arena, withMaterial: false);

        Assert.Null(bundle.LoadAsset("arena", AssetKind.Scene, out var reason));
        Assert.Contains("its material \"ground_mat\" is not in the bundle", reason);
        // The same failure reaches a caller of BundleScenes as false, not as an exception.
        Assert.False(BundleScenes.Load("arena"));
    }
}
