/*
 * Tests the battle's visual helpers (health bars, baked animation, the walkable-area mesh), the UI
 * guide paths and two script bridges. Most tests build a small scene by hand, let a component or
 * renderer class work on it, and read back what reached the material, property block or mesh. Demo
 * components do their set-up in a frame, so their target is assigned first and a frame is run
 * before anything is read. State outside the host, such as GameSetting and UiRoot, is put back in
 * finally blocks.
 */
using Assets.Script.Data;
using Assets.Script.Fight.Common;
using System.Numerics;
using Platform.Engine;
using Platform.Navigation;
using Platform.Rendering;
using Platform.Ui;

namespace Shell.Tests.Fight;

/// <summary>Health bars, the baked-animation controller's shader level and the skill scopes.</summary>
[Collection("Engine")]
public sealed class BattleWidgetTests : IDisposable
{
    private readonly SceneEffectHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the object tree a health bar works on: four children, found later by these names,
    /// each with a mesh filter and a renderer.
    /// </summary>
    private static SceneObject Bar(string name)
    {
        var root = new SceneObject(name);
        foreach (var part in new[] { "bar", "num", "icon", "bg" })
        {
            var child = new SceneObject(part);
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<MeshFilter>();
            child.AddComponent<MeshRenderer>();
        }
        return root;
    }

    /// <summary>
    /// Reads the values back from the part's renderer rather than from BloodRender, so a value that
    /// was set but not handed to the renderer fails the test. Call it again after a change, as the
    /// tests do.
    /// </summary>
    private static MaterialPropertyBlock BlockOf(SceneObject bar, string part)
    {
        var block = new MaterialPropertyBlock();
        bar.Transform.Find(part)!.SceneObject.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        return block;
    }

    /// <summary>
    /// Digits map to themselves, "." to 10, "+" to 11 and "-" to 12, so "-2.5+" becomes 12, 2, 10,
    /// 5, 11. Any other character tried here becomes 0 but still takes a slot and counts: "9x"
    /// gives 9, 0 with count 2. The long row has 35 characters and is cut to 32.
    /// </summary>
    [Theory]
    [InlineData("101", new[] { 1, 0, 1 }, 3)]
    [InlineData("-2.5+", new[] { 12, 2, 10, 5, 11 }, 5)]
    [InlineData("9x", new[] { 9, 0 }, 2)]
    [InlineData("12345678901234567890123456789012345", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1, 2 }, 32)]
    [InlineData("7\u00e98", new[] { 7, 0, 8 }, 3)]
    [InlineData("", new int[0], 0)]
    public void Digits_map_the_first_32_characters_and_the_rest_of_the_slots_are_zero(string text, int[] digits, int count)
    {
        var bar = Bar("Bar");
        var demo = new SceneObject("Demo").AddComponent<BloodDrawTest>();
        demo.target = bar;
        _host.Session.Frames(1);
        // These values come from the demo component itself: a text of three characters and a
        // half-full bar, set before the test changes the text.
        Assert.Equal(3f, BlockOf(bar, "num").GetFloat(Shader.PropertyToID("_NumCount")));
        Assert.Equal(0.5f, BlockOf(bar, "bar").GetFloat(Shader.PropertyToID("_BloodMax")));
        var blood = demo.Blood!;
        blood.text = text;

        var block = BlockOf(bar, "num");
        Assert.Equal(count, block.GetFloat(Shader.PropertyToID("_NumCount")));
        // Goes through all the slots, not only those of the text, so digits left over from the
        // demo's longer text would show up, for example with the empty row.
        for (var i = 0; i < BloodRender.MAX_NUM_COUNT; i++)
            Assert.Equal(i < digits.Length ? digits[i] : 0, block.GetFloat(Shader.PropertyToID("_Num" + i)));
        Assert.Same(BloodRender.Quad, bar.Transform.Find("num")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void Bars_clamp_their_values_keep_them_apart_and_hide_icon_and_number_together()
    {
        var first = Bar("First");
        var second = Bar("Second");
        var one = new BloodRender(first.Transform);
        var two = new BloodRender(second.Transform);
        one.SetBloodPercent(0.5f);
        one.SetForbidPercent(0.3f);
        two.SetBloodPercent(1.7f);
        two.SetForbidPercent(-1f);

        // Both blocks are read after both bars were set. If the bars shared their values, the
        // first would show the second's 1 and 0 instead of 0.5 and 0.3. The second also shows the
        // clamping: 1.7 becomes 1 and -1 becomes 0.
        var blockOne = BlockOf(first, "bar");
        var blockTwo = BlockOf(second, "bar");
        Assert.Equal((0.5f, 0.3f), (blockOne.GetFloat(Shader.PropertyToID("_BloodMax")), blockOne.GetFloat(Shader.PropertyToID("_ForbidMax"))));
        Assert.Equal((1f, 0f), (blockTwo.GetFloat(Shader.PropertyToID("_BloodMax")), blockTwo.GetFloat(Shader.PropertyToID("_ForbidMax"))));

        one.enableIconAndNum = false;
        // The background goes with the icon and the number; the last entry, the bar itself, stays
        // visible.
        Assert.Equal([false, false, false, true], new[] { "bg", "num", "icon", "bar" }.Select(p => first.Transform.Find(p)!.SceneObject.ActiveSelf));
        one.SetName("Boss");
        Assert.Equal("Boss", first.Name);
        var quad = BloodRender.Quad;
        Assert.Equal(new Vector3(312, 90, 0), quad.Bounds.Size);
    }

    [Fact]
    public void Baked_animation_sets_the_shader_level_and_refuses_unknown_clips()
    {
        var model = new SceneObject("Model");
        // The level is written to the shader, not the material, so the test uses a shader of its
        // own. The renderer and material must be there before the controller is added.
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Shader("Test/Baked", [new ShaderPass("Main", "void main() {}", "void main() {}")], supportsInstancing: false));
        var previous = GameSetting.ZObjectShaderLod;
        // A static setting, read when the controller is added, so it is set first and restored in
        // the finally block.
        GameSetting.ZObjectShaderLod = 220;
        try
        {
            var control = new MRAnimCombCtrl { actionNames = ["idle", "run"], _AnimLens = [1, 2] };
            model.AddComponent(control);
            // No frame has run: adding the component is enough to apply the level.
            Assert.Equal(220, model.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.MaximumLod);
            Assert.True(control.Play("run"));
            Assert.False(control.Play("fly"));
            // The refused "fly" leaves "run" as the current clip. "run" is at index 1 of the
            // names, so its length is entry 1 of the lengths, 2.
            Assert.Equal("run", control.actionName);
            Assert.Equal(2f, control.Block.GetFloat(Shader.PropertyToID("_AnimLen")));
        }
        finally
        {
            GameSetting.ZObjectShaderLod = previous;
        }
    }

    [Fact]
    public void The_walkable_area_becomes_one_upward_quad_per_run_of_cells_tinted_faintly()
    {
        var ground = new SceneObject("Ground");
        var surface = ground.AddComponent<NavMeshSurface>();
        surface.Center = new Vector3(0, -0.5f, 0);
        surface.Size = new Vector3(4, 1, 4);
        // A strip one unit wide over the ground's full depth, marked not walkable, splits the area
        // in two, so a quad spanning both halves would be wrong.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0.5f, 0);
        var blocked = wall.AddComponent<NavMeshSurface>();
        blocked.Size = new Vector3(1, 1, 4);
        blocked.Area = NavMesh.NotWalkableArea;
        var data = NavMesh.BuildFromScene(new NavMeshBuildSettings { CellSize = 0.5f, AgentRadius = 0.25f })!;

        var holder = new SceneObject("MoveArea");
        holder.AddComponent<MeshFilter>();
        holder.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Shader("Test/Tint", [new ShaderPass("Main", "void main() {}", "void main() {}")], supportsInstancing: false));
        var demo = new SceneObject("Demo").AddComponent<MoveRenderTest>();
        demo.target = holder;
        _host.Session.Frames(1);

        var mesh = holder.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(demo.Move!.Mesh, mesh);
        Assert.Equal(MoveRender.MeshName, mesh.Name);
        var walkable = Enumerable.Range(0, data.CellCount).Count(c => data.IsWalkable(c, NavMesh.AllAreas));
        // Needs at least one walkable and one blocked cell; otherwise the area check below could
        // pass without proving anything.
        Assert.InRange(walkable, 1, data.CellCount - 1);
        // Each quad covers whole walkable cells: the areas add up to the walkable cells' area.
        var area = 0f;
        // Four vertices make a quad: vertex 1 lies at the other end in x and vertex 2 at the other
        // end in z, so the two differences are its width and depth.
        for (var q = 0; q < mesh.VertexCount / 4; q++)
            area += (mesh.Vertices[q * 4 + 1].X - mesh.Vertices[q * 4].X) * (mesh.Vertices[q * 4 + 2].Z - mesh.Vertices[q * 4].Z);
        // A cell is 0.5 by 0.5, or 0.25 in area; a run of three cells gives one quad of 1.5 * 0.5
        // = 0.75. Overlapping or missing quads would change the sum.
        Assert.Equal(walkable * 0.25f, area, 3);
        Assert.All(mesh.Normals!, n => Assert.True(n.Y > 0.99f));
        // No quad crosses the wall at x −0.5 … 0.5.
        for (var q = 0; q < mesh.VertexCount / 4; q++)
            Assert.True(mesh.Vertices[q * 4 + 1].X <= -0.5f || mesh.Vertices[q * 4].X >= 0.5f, "quad " + q + " crosses the wall");
        var material = holder.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(MoveRender.InitialTint, material.GetColor(Shader.PropertyToID("_TintColor")));
        demo.Move.SetColor(new Vector4(1, 0, 0, 0.5f));
        // The material was fetched before SetColor, so the new tint must arrive in that same
        // object.
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), material.GetColor(Shader.PropertyToID("_TintColor")));
        Assert.Contains("SetColor: RGBA(1.000, 0.000, 0.000, 0.500)", _host.Log);
    }

    [Fact]
    public void Guide_paths_name_elements_from_the_root_with_list_indexes_and_find_them_again()
    {
        // Main holds Title at 0, an unnamed rectangle at 1 and the list Bag at 2, whose three
        // items share one name and can be told apart only by index.
        var main = new UiComponent { Name = "Main" };
        var bag = new UiList(null, "item") { Name = "Bag" };
        main.AddChild(new UiRect { Name = "Title" });
        main.AddChild(new UiRect());
        main.AddChild(bag);
        for (var i = 0; i < 3; i++)
        {
            var item = new UiComponent { Name = "item" };
            item.AddChild(new UiImage { Name = "Icon" });
            bag.AddChild(item);
        }
        UiRoot.Instance.AddChild(main);
        try
        {
            var icon = ((UiComponent)bag.GetChildAt(2)!).GetChild("Icon")!;
            // A list item is written as an index on its list, so the third item's icon is
            // /Main/Bag[2]/Icon. An unnamed child is written as an index on its parent, /Main[1].
            // An element that isn't under the root has an empty path, and the search back is
            // skipped for it.
            foreach (var (element, path) in new (UiElement, string)[]
            {
                (icon, "/Main/Bag[2]/Icon"),
                (main.GetChildAt(1)!, "/Main[1]"),
                (main, "/Main"),
                (new UiRect { Name = "Loose" }, ""),
            })
            {
                Assert.Equal(path, GuidePathPrintHelper.GetUIGuidePath(element));
                if (path.Length > 0)
                    Assert.Same(element, Assets.Script.Lua.LuaUseKit.FindObject(UiRoot.Instance, path));
            }
            new SceneObject("Guide").AddComponent<GuidePathPrintHelper>().PrintUIGuidePath(icon);
            Assert.Contains("<color=#188d00>[GuidePath]  /Main/Bag[2]/Icon</color>", _host.Log);
            // Printing also puts the bare path, without the colour tags of the log line, on the
            // clipboard.
            Assert.Equal("/Main/Bag[2]/Icon", SystemClipboard.Text);
        }
        finally
        {
            // The UI root is shared by the process, so the tree must be disposed even when an
            // assertion fails.
            main.Dispose();
        }
    }

    [Fact]
    public void Skill_scopes_and_the_behaviour_tree_bridge_take_script_calls_and_do_nothing()
    {
        // The draw calls pass if the chunk runs to its end, since both globals are read
        // afterwards. IsEnable keeps the value it was given, and SendText reports false even after
        // Init.
        _host.Run("""
            local scopes = SkillScopeMgr.Instance
            scopes.IsEnable = true
            scopes:DrawRectangle({ 0, 0, 0 }, { 1, 0, 0 }, { 1, 0, 1 }, { 0, 0, 1 }, 2)
            scopes:DrawCircle(1, 2, 3, 4, 5)
            scopes:DrawSectorScope()
            enabled = scopes.IsEnable
            BehaviacDebug.Instance:Init(function() end)
            sent = BehaviacDebug.Instance:SendText("tick")
            """);
        Assert.Equal(true, _host.Value("enabled"));
        Assert.Equal(false, _host.Value("sent"));
    }
}
