/*
 * Checks the global shader values and keywords that day and night, the player light and the height
 * fog leave behind. Half of the tests drive SceneEffectMgr from Lua, the others put the
 * ExponentialFog and SceneNightChange components on scene objects and run frames. Results are read
 * back through Shader's global getters, so no picture is compared. Those globals and the manager
 * are static, which is why the class belongs to the Engine collection and builds a new
 * SceneEffectHost for each test.
 */
using System.Numerics;
using Assets.Script.Fight.Common;
using Assets.Script.Fight.Manager;
using Platform.Engine;
using Platform.Rendering;

namespace Shell.Tests.Fight;

/// <summary>Day and night and the height fog as global shader values, from scripts and from scene components.</summary>
[Collection("Engine")]
public sealed class SceneEffectTests : IDisposable
{
    private static readonly string[] DayNightKeywords = [SE_ShaderKeywardDefine.Day, SE_ShaderKeywardDefine.DayToNight, SE_ShaderKeywardDefine.Night];

    private readonly SceneEffectHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lists those of the three keywords that are on. Comparing it with a list of one checks in a
    /// single step that the expected keyword is on and the other two are off.
    /// </summary>
    private static string[] DayNightOn() => DayNightKeywords.Where(Shader.IsKeywordEnabled).ToArray();

    private static Vector4 Global(int id) => Shader.GetGlobalVector(id);

    /// <summary>
    /// In these cases a positive end time with a positive speed gives the transition, at radius 10
    /// as well as at 0. Otherwise the radius decides: 10 is day, 0 and -3 are night. The numbers
    /// reach the globals unchanged, negative ones too.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, SE_ShaderKeywardDefine.Night)]
    [InlineData(10, 0, 0, SE_ShaderKeywardDefine.Day)]
    [InlineData(10, 4, 2, SE_ShaderKeywardDefine.DayToNight)]
    [InlineData(0, 0.5, 1, SE_ShaderKeywardDefine.DayToNight)]
    [InlineData(-3, -1, 0, SE_ShaderKeywardDefine.Night)]
    public void Day_night_change_from_scripts_turns_on_one_keyword_and_sets_the_circle(float endRadius, float endTime, float speed, string keyword)
    {
        // Another state first, so that each case must switch the others off.
        Shader.EnableKeyword(SE_ShaderKeywardDefine.Day);
        Shader.EnableKeyword(SE_ShaderKeywardDefine.Night);
        // Invariant formatting matters here: a culture with a decimal comma would write 0.5 as
        // 0,5, which Lua reads as two arguments.
        _host.Run(FormattableString.Invariant($"SceneEffectMgr.Instance:DayNightChange({endRadius}, {endTime}, {speed}, 3)"));

        Assert.Equal([keyword], DayNightOn());
        Assert.Equal(3f, Shader.GetGlobalFloat(SE_ShaderPropertyDefine.RangeDistance));
        Assert.Equal(endRadius, Shader.GetGlobalFloat(SE_ShaderPropertyDefine.EndCircleRadius));
        Assert.Equal(endTime, Shader.GetGlobalFloat(SE_ShaderPropertyDefine.CircleRadiusEndTime));
        Assert.Equal(speed, Shader.GetGlobalFloat(SE_ShaderPropertyDefine.CircleRadiusSpeed));
    }

    [Fact]
    public void Player_light_and_night_colour_from_scripts_reach_the_globals()
    {
        _host.Run("""
            local mgr = SceneEffectMgr.Instance
            mgr:SetNightColor(0.1, 0.2, 0.3, 1)
            mgr:SetPlayerLight(1, 0.9, 0.6, 1, 6, 2.5)
            mgr:SetCharacterPos(4, -7)
            """);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1), Global(SE_ShaderPropertyDefine.NightColor));
        Assert.Equal(new Vector4(1, 0.9f, 0.6f, 1), Global(SE_ShaderPropertyDefine.MainPlayerLightColor));
        // Put together from two calls: x and z come from SetCharacterPos, y and w from the last
        // two arguments of SetPlayerLight, with 2.5 in y and 6 in w.
        Assert.Equal(new Vector4(4, 2.5f, -7, 6), Global(SE_ShaderPropertyDefine.CharacterPos));
    }

    [Fact]
    public void Scripts_fog_sets_both_layers_over_the_ground_the_root_draws_and_goes_away_when_disabled()
    {
        var root = new SceneObject("SceneRoot");
        // The root draws nothing itself and stays at the origin. Ground spans x from -10 to 30 and
        // z from 0 to 20, and the fog has to be fitted to that area.
        SceneEffectHost.Drawn("Ground", new Vector3(10, 0, 10), new Vector3(40, 1, 20), root.Transform);
        // Opacity 0.8, start 5, cut-off 200, colour, base height 2, two layers: offsets 1 and 4,
        // densities 20 and 10 per mille, fall-offs 3 and 5 tenths.
        _host.Run("""
            fogOk = SceneEffectMgr.Instance:EnableExponentialFog("SceneRoot", { 0.8, 5, 200, 0.5, 0.6, 0.7, 1, 2, 2, 1, 20, 3, 4, 10, 5 })
            """);

        Assert.Equal(true, _host.Value("fogOk"));
        Assert.True(Shader.IsKeywordEnabled(SE_ShaderKeywardDefine.ExponentialHeightFog));
        // Layer 0: height 3, density 0.02, fall-off 0.3; layer 1: height 7, density 0.01, fall-off 0.5.
        // The observer stands at height 0, below both: collapsed = density × 2^(fall-off × height).
        var collapsed0 = 0.02f * MathF.Pow(2f, 0.3f * 3f);
        var collapsed1 = 0.01f * MathF.Pow(2f, 0.5f * 7f);
        // Offsets stack up: layer 0 lies at 2 + 1 = 3 and layer 1 at 3 + 4 = 7. The collapsed
        // densities are therefore 0.02 × 2^0.9, about 0.0373, and 0.01 × 2^3.5, about 0.1131. Here
        // z is the height of layer 0 plus 655.36, and w is the start distance.
        AssertNear(new Vector4(collapsed0, 0.3f, 3 + 655.36f, 5), Global(SE_ShaderPropertyDefine.ExponentialFogParameters));
        AssertNear(new Vector4(collapsed1, 0.5f, 0.01f, 7), Global(SE_ShaderPropertyDefine.ExponentialFogParameters2));
        // Density and height of layer 0 come first, the cut-off distance last.
        AssertNear(new Vector4(0.02f, 3, 0, 200), Global(SE_ShaderPropertyDefine.ExponentialFogParameters3));
        // The last component is what remains visible in full fog: 1 - 0.8 = 0.2.
        AssertNear(new Vector4(0.5f, 0.6f, 0.7f, 0.2f), Global(SE_ShaderPropertyDefine.ExponentialFogColorParameter));

        var plane = SceneEffectMgr.Instance.CoveragePlaneObject!;
        Assert.Equal(CoveragePlane.ObjectName, plane.Name);
        // The plane is inactive and so not drawn; its transform is what the matrix below is
        // checked against.
        Assert.False(plane.ActiveSelf);
        Assert.Same(root.Transform, plane.Transform.Parent);
        // This is the centre of what the root draws, not the position of the root, which is the
        // origin.
        AssertNear(new Vector4(10, 0, 10, 0), Global(SE_ShaderPropertyDefine.SceneRootPositionWS));
        // The world-to-plane matrix takes the ground's far corner to the plane's local corner (5, 0, 5).
        var corner = Vector3.Transform(new Vector3(30, 0, 20), Shader.GetGlobalMatrix(SE_ShaderPropertyDefine.WorldToSceneRootMatrix));
        // The far corner is the centre plus half the size: 10 + 40 / 2 = 30 and 10 + 20 / 2 = 20.
        AssertNear(new Vector4(5, 0, 5, 0), new Vector4(corner, 0));

        _host.Run("SceneEffectMgr.Instance:DisableExponentialFog()");
        // The plane is checked only after a frame, since its destruction need not be complete when
        // the call returns.
        _host.Session.Frames(1);
        Assert.False(Shader.IsKeywordEnabled(SE_ShaderKeywardDefine.ExponentialHeightFog));
        Assert.True(plane.IsDestroyed);
    }

    /// <summary>
    /// The three failures are a root with nothing to draw, a table with one layer (9 leading values
    /// and 3 for the layer, 12 in all) and a name that no active object has.
    /// </summary>
    [Theory]
    [InlineData("Bare", "{ 1, 0, 100, 1, 1, 1, 1, 0, 2, 0, 20, 2, 1, 20, 2 }", "No Renderer found under Bare")]
    [InlineData("SceneRoot", "{ 1, 0, 100, 1, 1, 1, 1, 0, 1, 0, 20, 2 }", "describes 1 layers")]
    [InlineData("Nowhere", "{ 1, 0, 100, 1, 1, 1, 1, 0, 2, 0, 20, 2, 1, 20, 2 }", "no active object Nowhere")]
    public void Scripts_fog_that_cannot_be_built_fails_and_leaves_the_keyword_as_it_was(string root, string table, string logged)
    {
        SceneEffectHost.Drawn("Ground", Vector3.Zero, Vector3.One, new SceneObject("SceneRoot").Transform);
        new SceneObject("Bare");
        // Both starting states are needed: with only one of them, code that sets or clears the
        // keyword before failing could go unnoticed.
        foreach (var keywordWasOn in new[] { false, true })
        {
            SE_ShaderKeywardDefine.SetKeyword(SE_ShaderKeywardDefine.ExponentialHeightFog, keywordWasOn);
            _host.Run($"fogOk = SceneEffectMgr.Instance:EnableExponentialFog(\"{root}\", {table})");
            Assert.Equal(false, _host.Value("fogOk"));
            Assert.Equal(keywordWasOn, Shader.IsKeywordEnabled(SE_ShaderKeywardDefine.ExponentialHeightFog));
        }
        Assert.Contains(logged, _host.Log);
        Assert.Null(SceneEffectMgr.Instance.CoveragePlaneObject);
    }

    [Fact]
    public void Scene_fog_component_feeds_the_values_each_frame_and_reports_a_root_without_renderers()
    {
        var root = new SceneObject("Level");
        SceneEffectHost.Drawn("Ground", Vector3.Zero, new Vector3(20, 1, 20), root.Transform);
        var fog = root.AddComponent<ExponentialFog>();
        fog.height = 1;
        fog.fogDensity = 0;
        fog.secondFogData.fogDensity = 0;
        fog.secondFogData.fogHeightOffset = 2;
        fog.fogCutoffDistance = 80;
        // The component sends its fields to the shader once per frame, so a changed field shows in
        // the globals only after a frame has run.
        _host.Session.Frames(1);

        // No layer has density: the observer height bound stays at the largest float, the observer at 0.
        var first = Global(SE_ShaderPropertyDefine.ExponentialFogParameters);
        Assert.Equal(float.MaxValue, first.Z);
        Assert.Equal(0.02f, first.Y, 6);
        // The second layer: collapsed density 0, fall-off 0.02, density 0, and height 1 + 2 = 3,
        // as its offset counts from the first layer.
        Assert.Equal(new Vector4(0, 0.02f, 0, 3), Global(SE_ShaderPropertyDefine.ExponentialFogParameters2));
        Assert.Equal(new Vector4(1, 1, 1, 0), Global(SE_ShaderPropertyDefine.ExponentialFogColorParameter));
        Assert.Same(Texture.White, Shader.GetGlobalTexture(SE_ShaderPropertyDefine.ExponentialFogDayTexture));
        Assert.True(Shader.IsKeywordEnabled(SE_ShaderKeywardDefine.ExponentialHeightFog));

        // Density is given per mille and fall-off in tenths, so 30 becomes 0.03 and 2 becomes 0.2.
        fog.fogDensity = 30;
        fog.fogHeightFalloff = 2;
        _host.Session.Frames(1);
        // Density 0.03 at height 1 with fall-off 0.2, seen from 0: 0.03 × 2^0.2.
        AssertNear(new Vector4(0.03f * MathF.Pow(2, 0.2f), 0.2f, 1 + 655.36f, 0), Global(SE_ShaderPropertyDefine.ExponentialFogParameters));
        Assert.Equal(0.03f * MathF.Pow(2, 0.2f), fog.CollapsedFogParameter[0], 6);

        fog.Enabled = false;
        // Disabling acts at once, without a frame. It also has to come before the next part,
        // because this fog, left enabled, would keep the keyword on while the empty level is
        // checked.
        Assert.False(Shader.IsKeywordEnabled(SE_ShaderKeywardDefine.ExponentialHeightFog));

        // Nothing is drawn under this object, so there are no bounds to fit a plane to: the
        // component logs its message, leaves the keyword off and has no plane.
        var bare = new SceneObject("EmptyLevel").AddComponent<ExponentialFog>();
        _host.Session.Frames(1);
        Assert.Contains("[ExponentialFog] [EmptyLevel] 高度雾没有生成对应的数据，请把高度雾组件添加到场景根节点！", _host.Log);
        Assert.False(Shader.IsKeywordEnabled(SE_ShaderKeywardDefine.ExponentialHeightFog));
        Assert.Null(bare.coveragePlane);
    }

    [Fact]
    public void Scene_day_night_component_picks_the_state_from_the_radius_and_counts_the_authored_lights()
    {
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(3, 1, -2);
        var change = new SceneObject("DayNight").AddComponent<SceneNightChange>();
        change.lightPos = [new(1, 0, 1, 5), new(-4, 0, 2, 3)];
        change.lightColorArray = [new(1, 0, 0, 1), new(0, 1, 0, 1)];
        change.mainPlayer = player.Transform;

        // A radius of 150 counts as full day and 0 as night; 149.5 shows that just below 150 the
        // transition has already begun.
        foreach (var (radius, keyword, state) in new[]
        {
            (150f, SE_ShaderKeywardDefine.Day, TimeOfDay.Day),
            (149.5f, SE_ShaderKeywardDefine.DayToNight, TimeOfDay.Transition),
            (0f, SE_ShaderKeywardDefine.Night, TimeOfDay.Night),
        })
        {
            change.CircleRadius = radius;
            _host.Session.Frames(1);
            Assert.Equal([keyword], DayNightOn());
            Assert.Equal(state, change.previousState);
            Assert.Equal(radius, Shader.GetGlobalFloat(SE_ShaderPropertyDefine.EndCircleRadius));
        }
        Assert.Equal(-1f, Shader.GetGlobalFloat(SE_ShaderPropertyDefine.CircleRadiusEndTime));
        // The first three values follow the player's transform. The 4 in w is not set in this test
        // and comes from the component itself, as does the night colour below.
        Assert.Equal(new Vector4(3, 1, -2, 4), Global(SE_ShaderPropertyDefine.CharacterPos));
        // The count follows the two lights set above and is sent as a float.
        Assert.Equal(2f, Shader.GetGlobalFloat(SE_ShaderPropertyDefine.LightPosArrayLength));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1), Global(SE_ShaderPropertyDefine.NightColor));

        SceneObject.DestroyNow(player);
        _host.Session.Frames(1);
        // The component still refers to the destroyed player and has to notice that it is gone.
        // The whole vector falls to zero, w included.
        Assert.Equal(Vector4.Zero, Global(SE_ShaderPropertyDefine.CharacterPos));

        change.Enabled = false;
        // The last radius left the night keyword on; disabling clears it without waiting for a
        // frame.
        Assert.Empty(DayNightOn());
    }

    [Fact]
    public void Fog_textures_report_whether_each_was_found_and_a_missing_one_is_white()
    {
        _host.Run("""
            answers = ""
            SceneEffectMgr.Instance:SetDayNightFogTex("fog_day", "no_such_texture", function(ok) answers = answers .. tostring(ok) .. ";" end)
            SceneEffectMgr.Instance:SetDayNightLightMap("", "fog_day")
            """);
        // Loading takes several ticks. Each callback appends a word and a semicolon, so two
        // answers split into three parts, the last of them empty.
        _host.Loader.RunUntil(() => _host.Text("answers")!.Split(';').Length == 3);
        // SetDayNightLightMap is given no callback, so the test waits until the global itself
        // holds a texture other than white.
        _host.Loader.RunUntil(() => Shader.GetGlobalTexture(SE_ShaderPropertyDefine.NightLightMap) is { } texture && texture != Texture.White);

        // The two answers may arrive in either order, so they are sorted before the comparison.
        var answers = _host.Text("answers")!.Split(';', StringSplitOptions.RemoveEmptyEntries).Order().ToArray();
        Assert.Equal(["false", "true"], answers);
        Assert.Equal("fog_day", Shader.GetGlobalTexture(SE_ShaderPropertyDefine.ExponentialFogDayTexture)!.Name);
        Assert.Same(Texture.White, Shader.GetGlobalTexture(SE_ShaderPropertyDefine.ExponentialFogNightTexture));
        Assert.Same(Texture.White, Shader.GetGlobalTexture(SE_ShaderPropertyDefine.DayLightMap));
        Assert.Contains("Scene effect texture missing:no_such_texture", _host.Log);
    }

    /// <summary>
    /// Allows a distance of 1e-4 times the expected length, and 1e-4 outright for lengths up to 1:
    /// a vector about 658 long may be off by about 0.066. Powers and matrix products in floats
    /// rarely come out exact, so plain equality would be too strict.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f * MathF.Max(1, expected.Length()), "expected " + expected + ", got " + actual);
    }
}
