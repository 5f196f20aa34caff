/*
 * Instantiates object templates and loads scenes from a bundle, then checks the resulting object
 * tree, the order in which components are created and what a scene change destroys. TemplateProbe
 * is the measuring tool: it stores the properties it was given and, on creation, adds a line to a
 * static Journal saying where it sits. The constructor registers the probe, empties the Journal
 * and captures the engine log; Dispose undoes the registration and restores the log and clear
 * colour. OpenWorld supplies one template and two scenes, and keeps their bundle open so that
 * scenes can be found by name.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Bundles;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Tests.Bundles;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they share
/// the static registry, Journal, log console and clear colour.
/// </summary>
[Collection("Engine")]
public sealed class TemplateAndSceneTests : IDisposable
{
    private const string ProbeType = "Tests.TemplateProbe";

    /// <summary>
    /// Four objects in all: Tree, Branch, Leaf and Bud. The leaf and the bud leave out "speed", and
    /// one component type is deliberately unknown to the registry.
    /// </summary>
    private const string TreeTemplate = """
        { "name": "Tree", "position": [1, 2, 3], "scale": [2, 2, 2],
          "components": [ { "type": "Tests.TemplateProbe", "properties": { "label": "trunk", "speed": 90 } },
                          { "type": "Tests.Unregistered" } ],
          "children": [
            { "name": "Branch", "rotation": [0, 90, 0],
              "children": [ { "name": "Leaf", "components": [ { "type": "Tests.TemplateProbe", "properties": { "label": "leaf" } } ] } ] },
            { "name": "Bud", "active": false, "components": [ { "type": "Tests.TemplateProbe", "properties": { "label": "bud" } } ] } ] }
        """;

    private readonly BundleTestFolder _folder = new();
    /// <summary>
    /// Read before the test body runs, since loading the forest scene overwrites this global.
    /// </summary>
    private readonly Color32 _clearColor = Graphics.ClearColor;
    private readonly StringWriter _console = new();

    public TemplateAndSceneTests()
    {
        ComponentRegistry.Register<TemplateProbe>(ProbeType);
        // The Journal is static, so lines from an earlier test would otherwise upset the exact
        // comparisons below.
        TemplateProbe.Journal.Clear();
        EngineLog.SetConsole(_console);
    }

    public void Dispose()
    {
        EngineLog.SetConsole(Console.Out);
        ComponentRegistry.Unregister(ProbeType);
        Graphics.ClearColor = _clearColor;
        _folder.Dispose();
    }

    /// <summary>
    /// The forest uses the template twice: once with its own name and position, once unchanged but
    /// inactive.
    /// </summary>
    private BundleFile OpenWorld()
    {
        var writer = new BundleWriter("world");
        writer.AddJson("tree", AssetKind.ObjectTemplate, TreeTemplate);
        writer.AddJson("forest", AssetKind.Scene, """
            { "settings": { "clearColor": [10, 20, 30, 255] },
              "objects": [ { "name": "Ground" },
                           { "template": "tree", "name": "Oak", "position": [5, 0, 0] },
                           { "template": "tree", "active": false } ] }
            """);
        writer.AddJson("desert", AssetKind.Scene, """{ "objects": [ { "name": "Dune" } ] }""");
        return BundleFile.LoadFromFile(_folder.Save(writer))!;
    }

    [Fact]
    public void A_template_makes_its_whole_tree_before_any_component_is_created()
    {
        using var session = new HeadlessSession();
        var template = OpenWorld().LoadAsset<ObjectTemplateAsset>("tree")!;
        var parent = new SceneObject("Parent");

        var tree = template.Instantiate(parent.Transform);

        Assert.Same(parent.Transform, tree.Transform.Parent);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (tree.Transform.LocalPosition, tree.Transform.LocalScale));
        var branch = tree.Transform.Find("Branch")!;
        Assert.Equal(90f, branch.LocalEulerAngles.Y, 3);
        var leaf = tree.Transform.Find("Branch/Leaf")!.SceneObject;
        var bud = tree.Transform.Find("Bud")!.SceneObject;
        Assert.False(bud.ActiveSelf);
        Assert.True(leaf.ActiveInHierarchy);

        // Properties arrive before creation; creation runs in tree order with every object in place;
        // the inactive child's component waits; the unregistered type is skipped with a warning.
        var trunk = tree.GetComponent<TemplateProbe>()!;
        Assert.Equal(("trunk", 90f), (trunk.Label, trunk.Speed));
        // The leaf has no "speed", so it gets the -1 that ApplyProperties passes as the default.
        Assert.Equal(-1f, leaf.GetComponent<TemplateProbe>()!.Speed);
        Assert.Equal(1, tree.ComponentCount);
        // The probe counts from the topmost object, here Parent: Tree, Branch, Leaf and Bud make
        // 4. Creating the trunk's component while the tree was still being built would give a
        // smaller number.
        Assert.Equal(
            ["trunk under Parent, 4 objects below the top", "leaf under Branch, 4 objects below the top"],
            TemplateProbe.Journal);
        Assert.Contains("component type \"Tests.Unregistered\" is not registered", _console.ToString());
        // Activation triggers the creation that was held back, so the bud's line is added to the
        // Journal now.
        bud.SetActive(true);
        Assert.Equal("bud under Tree, 4 objects below the top", TemplateProbe.Journal[^1]);

        // Each instantiation is a new copy.
        Assert.NotSame(tree, template.Instantiate());
    }

    [Fact]
    public void Loading_a_scene_replaces_every_object_not_kept()
    {
        using var session = new HeadlessSession();
        OpenWorld();
        var kept = new SceneObject("Kept");
        kept.KeepAcrossScenes();
        var old = new SceneObject("Old");

        Assert.True(BundleScenes.Load("forest"));

        Assert.Equal("forest", Scenes.ActiveSceneName);
        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(new Color32(10, 20, 30, 255), Graphics.ClearColor);
        Assert.NotNull(SceneObject.Find("Ground"));
        var oak = SceneObject.Find("Oak")!;
        Assert.Equal(new Vector3(5, 0, 0), oak.Transform.LocalPosition);
        // The scene entry overrides name and position; the scale it does not mention still comes
        // from the template.
        Assert.Equal(new Vector3(2, 2, 2), oak.Transform.LocalScale);
        Assert.Equal("forest", oak.SceneName);
        // The second use keeps the template's name and is inactive, so only the oak's probes were created.
        Assert.Null(SceneObject.Find("Tree"));
        // These are the trunk and the leaf of the oak.
        Assert.Equal(2, TemplateProbe.Journal.Count);

        // A scene no open bundle holds leaves the active scene as it is.
        Assert.False(BundleScenes.Load("swamp", out var error));
        Assert.Contains("no open bundle holds a scene named \"swamp\"", error);
        Assert.Equal("forest", Scenes.ActiveSceneName);
        Assert.False(oak.IsDestroyed);
    }

    [Fact]
    public void An_asynchronous_scene_load_changes_the_scene_when_it_completes()
    {
        using var session = new HeadlessSession();
        OpenWorld();
        var before = new SceneObject("Before");

        var request = BundleScenes.LoadAsync("desert");
        // Runs the session until the request is done, as the scene changes on completion and not
        // inside LoadAsync.
        BundleTestFolder.RunUntilDone(session, request);

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal("desert", Scenes.ActiveSceneName);
        Assert.True(before.IsDestroyed);
        Assert.NotNull(SceneObject.Find("Dune"));

        var missing = BundleScenes.LoadAsync("swamp");
        // An unknown name fails at once: the request is already done without a frame having run.
        Assert.True(missing.IsDone);
        Assert.False(missing.Succeeded);
        Assert.Equal("desert", Scenes.ActiveSceneName);
    }
}
