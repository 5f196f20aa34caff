/*
 * Runs the battle's HUD, atmosphere and pause scripts in the real Lua host and judges them by what
 * the recording backend drew. A test sends Lua chunks to a BattleHudHost, advances the script with
 * hud:Update or a FrameEvents handler, calls Frame to render, and then reads draws, shader globals
 * or Lua globals. Updating and rendering are separate steps, so a change made in Lua shows in the
 * draws after the next Frame. Graphics are told apart by colour, keyword and texture name, which
 * ties the tests to the scripts' colour constants.
 */
using System.Numerics;
using Assets.Script.Fight.Common;
using Assets.Script.Fight.Manager;
using Assets.Script.Utils;
using Business.HUD;
using Platform.Input;
using Platform.Rendering;

namespace Shell.Tests.Battle;

/// <summary>
/// The host works on static managers such as GraphicMgr, RendererMgr and LuaManager, so these tests
/// must not run in parallel.
/// </summary>
[Collection("Engine")]
public sealed class BattleHudScriptTests
{
    /// <summary>
    /// These colours must equal the ones in the Lua scripts exactly, as they are compared without
    /// tolerance. Fills relies on BarBack to drop the bar backs from the images.
    /// </summary>
    private static readonly Vector4 BarBack = new(0.05f, 0.05f, 0.07f, 0.85f);
    private static readonly Vector4 MonsterFill = new(0.92f, 0.26f, 0.2f, 1);
    private static readonly Vector4 ButtonFace = new(0.2f, 0.26f, 0.4f, 1);

    /// <summary>
    /// Leaves hud, hero, grunt and brute as Lua globals for later chunks. The HUD is not hooked to
    /// the frame here: bars move and timers run only when a chunk calls hud:Update.
    /// </summary>
    private const string MakeHud = """
        Hud = require("battle.hud")
        hud = Hud.New(Battle)
        hero = Battle:AddUnit(1, "hero", "hero_name", 200, 0, 0)
        grunt = Battle:AddUnit(2, "monster", "monster_grunt", 100, 4, 3)
        brute = Battle:AddUnit(3, "monster", "monster_brute", 300, -5, 6)
        for _, unit in ipairs(Battle.units) do hud:AddUnit(unit) end
        hud:Update(0.016)
        """;

    [Fact]
    public void Bars_follow_their_units_show_their_hp_and_flash_when_hit()
    {
        using var host = new BattleHudHost();
        host.Run(MakeHud);
        host.Run("grunt.hp = 50 hud:SetHp(grunt)");
        host.Frame();

        // One fill per unit, placed over its head, clipped to its share of hp; the hit one flashes white.
        var fills = Fills(host);
        Assert.Equal(3, fills.Count);
        // A fill is found by the place where its unit's head is projected: 2.0 above the ground
        // for a monster, 2.3 for the hero.
        var grunt = Assert.Single(fills, f => Near(f.Position, Over(host, 4, 2.0f, 3)));
        // The clip holds a centre offset and a width. At 50 of 100 hp the width is 0.5 and the
        // centre moves by (0.5 - 1) / 2 = -0.25, so the bar empties from the right. Full hp gives
        // 0 and 1, as the hero's fill below shows.
        Assert.Equal(new Vector4(-0.25f, 0, 0.5f, 1), grunt.Clip);
        Assert.Equal(Vector4.One, grunt.Color);
        Assert.Contains(fills, f => Near(f.Position, Over(host, 0, 2.3f, 0)) && f.Clip == new Vector4(0, 0, 1, 1));
        Assert.Equal(3, host.HudElements().Count(e => e.Values["_Color"] == BarBack));

        // The world moves: the bars go with it; the flash is over after its time.
        host.Run("grunt.x = -2 grunt.z = 8 hud:Update(0.2)");
        host.Frame();
        grunt = Assert.Single(Fills(host), f => Near(f.Position, Over(host, -2, 2.0f, 8)));
        Assert.Equal(MonsterFill, grunt.Color);

        // A removed unit's plate is hidden and the next unit takes it: no new graphics.
        var graphics = GraphicMgr.Instance.Count;
        host.Run("""
            hud:RemoveUnit(brute)
            hud:Update(0.016)
            runner = Battle:AddUnit(4, "monster", "monster_runner", 80, 1, 1)
            hud:AddUnit(runner)
            hud:AddUnit(runner)
            hud:Update(0.016)
            count = hud:UnitCount()
            """);
        host.Frame();
        // Hero, grunt and runner. The runner was added twice on purpose, and the second call must
        // not give it another plate.
        Assert.Equal(3, host.Number("count"));
        Assert.Equal(graphics, GraphicMgr.Instance.Count);
        Assert.Contains(Fills(host), f => Near(f.Position, Over(host, 1, 2.0f, 1)));
        Assert.DoesNotContain(Fills(host), f => Near(f.Position, Over(host, -5, 2.0f, 6)));
        // Hiding and showing reorders elements inside a batch, never the batches: backs, fills, then texts.
        var draws = host.HudDraws();
        var backBatch = draws.FindIndex(d => d.Textures.Values.Contains("battle_hud_white_under"));
        var fillBatch = draws.FindIndex(d => d.Textures.Values.Contains("battle_hud_white"));
        var texts = draws.FindIndex(d => d.Keywords.Contains("_TEXT"));
        // FindIndex gives -1 for a missing batch. With the backs at 0 or above and strict order
        // after that, the check also proves that the other two were found.
        Assert.True(backBatch >= 0 && backBatch < fillBatch && fillBatch < texts, string.Join(", ", draws));
    }

    [Fact]
    public void Damage_numbers_rise_and_fade_from_a_pool_so_many_hits_make_no_new_graphics()
    {
        using var host = new BattleHudHost();
        host.Run(MakeHud);
        host.Run("hud:Damage(grunt, 37, false) hud:Update(0.016)");
        host.Frame();
        var glyphs = DamageGlyphs(host);
        // "37" has two digits, so two glyphs.
        Assert.Equal(2, glyphs.Count);
        // Each glyph eases 120 units up (with a little drift sideways) to transparent.
        Assert.All(glyphs, g => Assert.Equal(g.Values["_Position"].Y + 120, g.Values["_TweenEndPosition"].Y, 3));

        var graphics = GraphicMgr.Instance.Count;
        // Each frame adds 12 numbers from 111 to 1332, spread over the three units. The 60 frames
        // ask for 720 in all, while a pool of 64 is used up within six frames, so shown numbers
        // must be taken over by new ones.
        for (var frame = 0; frame < 60; frame++)
        {
            host.Run("""
                for i = 1, 12 do hud:Damage(Battle.units[i % 3 + 1], i * 111, i % 4 == 0) end
                hud:Update(0.016)
                """);
            host.Frame();
        }
        Assert.Equal(graphics, GraphicMgr.Instance.Count);
        // All numbers are shown at once at most: the 64 of the pool, of up to four digits.
        Assert.InRange(DamageGlyphs(host).Count, 64, 64 * 4);

        // A second later every number has run out and is hidden again.
        host.Run("for i = 1, 70 do hud:Update(0.016) end");
        host.Frame();
        Assert.Empty(DamageGlyphs(host));
    }

    [Theory]
    [InlineData("En", "Wave 3", "Kills 7", "Grunt", "Victory!")]
    [InlineData("Cn", "第3波", "击杀 7", "步兵", "胜利！")]
    public void Banners_names_and_the_kill_counter_speak_the_game_language(string language, string wave, string kills, string grunt, string victory)
    {
        using var host = new BattleHudHost(language);
        host.Run(MakeHud);
        // The kill counter reads Battle.monsters.killed while that table exists and falls back to
        // Battle.kills without it. The two sources get different values, 7 and 70, to show which
        // one was used. The text is read after Update, which refreshes it.
        host.Run("""
            Battle.monsters = { killed = 7 }
            hud:Banner("wave_start", 3)
            hud:Update(0.016)
            waveText, killText = hud.banner.text, hud.killText.text
            Battle.monsters, Battle.kills = nil, 70
            hud:Update(0.016)
            ownCount = hud.killText.text
            gruntName = hud.byUnit[grunt].name.text
            """);
        host.Frame();
        Assert.Equal((wave, kills, grunt), (host.Text("waveText"), host.Text("killText"), host.Text("gruntName")));
        // The expected text is the first one with a zero added: "Kills 7" becomes "Kills 70".
        Assert.Equal(kills + "0", host.Text("ownCount"));
        // Every glyph was found in a font: the Han ones in the Han font, digits in the HUD's Latin one.
        host.Run("waveGlyphs, killGlyphs = hud.banner.characterCount, hud.killText.characterCount");
        // A character without a glyph would make the count smaller than the text's length, for
        // example below 6 for "Wave 3".
        Assert.Equal(wave.Length, host.Number("waveGlyphs"));
        Assert.Equal((kills + "0").Length, host.Number("killGlyphs"));

        // A wave banner goes after a while; victory stays. Every key the battle uses has a text of its own.
        host.Run("""
            for i = 1, 150 do hud:Update(0.016) end
            waveShown = hud.banner.isActive
            hud:Banner("victory")
            for i = 1, 300 do hud:Update(0.016) end
            victoryText, victoryShown = hud.banner.text, hud.banner.isActive
            local texts = require("battle.battle_text")
            missing = ""
            for _, key in ipairs({ "hero_name", "peer_name", "monster_grunt", "monster_runner", "monster_brute",
                    "wave_start", "victory", "defeat", "pause_title", "resume", "night", "day", "quit",
                    "connection_lost", "back_to_lobby", "kills", "pause" }) do
                if texts.Get(key) == key then missing = missing .. key .. " " end
            end
            """);
        Assert.False(host.Flag("waveShown"));
        Assert.Equal((victory, true), (host.Text("victoryText"), host.Flag("victoryShown")));
        Assert.Equal("", host.Text("missing"));
    }

    [Fact]
    public void Night_fades_in_around_the_hero_with_the_fog_taking_the_night_colour_and_day_comes_back()
    {
        using var host = new BattleHudHost();
        // The handler calls atmosphere:Update last, so the hero's place (3, 4) has to win over the
        // (9, 9) set just before it.
        host.Run("""
            atmosphere = require("battle.atmosphere").New(Battle)
            -- Each frame an object batch moves something first, which moves the light as well.
            FrameEvents.Update:Add(function(dt) SceneEffectMgr.Instance:SetCharacterPos(9, 9) atmosphere:Update(dt, 3, 4) end)
            """);
        host.Frame(2);
        // DayNight lists the enabled keywords of three, so comparing with a single entry also
        // proves that the other two are off.
        Assert.Equal([SE_ShaderKeywardDefine.Day], DayNight());
        Assert.True(Shader.IsKeywordEnabled(SE_ShaderKeywardDefine.ExponentialHeightFog));
        var dayFog = Shader.GetGlobalVector(SE_ShaderPropertyDefine.ExponentialFogColorParameter);
        // The ground position (3, 4) lands in X and Z; (9, 9) is no longer there.
        Assert.Equal(new Vector4(3, 1, 4, 4.5f), Shader.GetGlobalVector(SE_ShaderPropertyDefine.CharacterPos));

        host.Run("atmosphere:SetNight(true)");
        host.Frame(10);
        Assert.Equal([SE_ShaderKeywardDefine.DayToNight], DayNight());
        // Read in the middle of the fade. Ten frames later the radius must be clearly smaller but
        // still above zero, which shows a gradual change and not a jump.
        var shrinking = Shader.GetGlobalFloat(SE_ShaderPropertyDefine.EndCircleRadius);
        host.Frame(10);
        Assert.InRange(Shader.GetGlobalFloat(SE_ShaderPropertyDefine.EndCircleRadius), 0.01f, shrinking - 0.01f);
        // Together with the twenty frames before, this gives the fade 100 frames to finish.
        host.Frame(80);
        Assert.Equal([SE_ShaderKeywardDefine.Night], DayNight());
        Assert.NotEqual(dayFog, Shader.GetGlobalVector(SE_ShaderPropertyDefine.ExponentialFogColorParameter));
        host.Run("night = atmosphere:IsNight()");
        Assert.True(host.Flag("night"));

        // N toggles back; the fade ends in plain day with the day's fog.
        PressKey(host, Key.N);
        // The key press itself has already run two frames, so the way back gets slightly longer
        // than the way in.
        host.Frame(100);
        Assert.Equal([SE_ShaderKeywardDefine.Day], DayNight());
        Assert.Equal(dayFog, Shader.GetGlobalVector(SE_ShaderPropertyDefine.ExponentialFogColorParameter));
        host.Run("atmosphere:Destroy()");
        // Checked with no frame in between, because the handler is still subscribed and would call
        // atmosphere:Update again.
        Assert.False(Shader.IsKeywordEnabled(SE_ShaderKeywardDefine.ExponentialHeightFog));
    }

    [Fact]
    public void Pause_stops_the_battle_over_its_blurred_frame_and_its_buttons_resume_switch_night_and_quit()
    {
        using var host = new BattleHudHost();
        host.Run(MakeHud);
        // The one handler updates HUD, pause menu and atmosphere in each frame, also while paused,
        // which is why the night fade can run behind the open menu. Battle.hud and
        // Battle.atmosphere are set before frames run, so the pause script can reach them.
        host.Run("""
            Battle.hud = hud
            Battle.atmosphere = require("battle.atmosphere").New(Battle)
            pause = require("battle.pause").New(Battle)
            FrameEvents.Update:Add(function(dt) hud:Update(dt) pause:Update(dt) Battle.atmosphere:Update(dt, 0, 0) end)
            """);
        host.Frame(2);
        Assert.True(ScriptButtons.IsShown("PAUSE"));
        // The default renderer is the battle's own layer, which the pause menu switches off and
        // on.
        Assert.True(GraphicMgr.Instance.defaultRenderer!.isActive);
        // The PAUSE button is drawn over the names and bars.
        var draws = host.HudDraws();
        var button = draws.FindIndex(d => d.Elements().Any(e => e.Values["_Color"] == ButtonFace));
        // A missing button would give -1, which can never be greater than the result of
        // FindLastIndex, so this fails then too.
        Assert.True(button > draws.FindLastIndex(d => d.Elements().Any(e => e.Values["_Color"] == BarBack)), string.Join(", ", draws));

        Assert.True(ScriptButtons.Press("PAUSE"));
        host.Frame();
        Assert.True(Paused(host));
        // The battle stops at once, but the blur of its image is still waiting. The menu needs the
        // frames that follow.
        Assert.Equal(1, RapidBlur.PendingCount);
        host.Frame(3);
        // The blur ran on the frame's image; the menu is up over it and the battle's own layer is off.
        Assert.Contains(host.Backend.WorldDraws, d => d.Shader == Fight.SceneEffectHost.BlurShaderName);
        Assert.True(ScriptButtons.IsShown("RESUME"));
        Assert.False(ScriptButtons.IsShown("PAUSE"));
        Assert.False(GraphicMgr.Instance.defaultRenderer!.isActive);
        var menu = host.HudDraws();
        // The menu shows the blurred image as a texture of its own, so the backdrop stays although
        // the battle layer is no longer drawn.
        Assert.Contains(menu, d => d.Textures.Values.Contains("PauseBlur"));
        Assert.DoesNotContain(menu, d => d.Elements().Any(e => e.Values["_Color"] == BarBack));

        Assert.True(ScriptButtons.Press("NIGHT"));
        host.Frame(120);
        Assert.Equal([SE_ShaderKeywardDefine.Night], DayNight());
        // Lua counts from 1, so this is the menu's second button. Its label names the state it
        // would switch to, hence "Day" once it is night.
        host.Run("label = pause.buttons[2].label.text");
        Assert.Equal("Day", host.Text("label"));

        Assert.True(ScriptButtons.Press("RESUME"));
        host.Frame(2);
        Assert.False(Paused(host));
        Assert.True(ScriptButtons.IsShown("PAUSE"));
        Assert.True(GraphicMgr.Instance.defaultRenderer!.isActive);
        Assert.Contains(host.HudElements(), e => e.Values["_Color"] == BarBack);

        // P opens it again, Escape closes it; QUIT leaves the battle unpaused.
        PressKey(host, Key.P);
        Assert.True(Paused(host));
        host.Frame(3);
        PressKey(host, Key.Escape);
        Assert.False(Paused(host));
        PressKey(host, Key.Escape);
        host.Frame(3);
        Assert.True(ScriptButtons.Press("QUIT"));
        host.Frame(2);
        // The order matters: Paused runs first and copies Battle.closed into the global that
        // Number then reads. QUIT must close the battle exactly once.
        Assert.Equal((false, 1), (Paused(host), (int)host.Number("closed")));
        host.Run("pause:Destroy()");
        Assert.True(GraphicMgr.Instance.defaultRenderer!.isActive);
        // The last of the two gives the layers back; a next battle gets them anew, in order.
        var layers = RendererMgr.Instance.Count;
        host.Run("hud:Destroy()");
        Assert.Equal((layers - 10, 0), (RendererMgr.Instance.Count, GraphicMgr.Instance.Count));
        host.Run("hud = Hud.New(Battle) pause = require('battle.pause').New(Battle)");
        // The new pair must end at the same count, neither leaving layers out nor adding a second
        // set.
        Assert.Equal(layers, RendererMgr.Instance.Count);
    }

    [Fact]
    public void Scripts_read_keys_by_name_load_bundle_sprites_and_size_graphics_with_plain_numbers()
    {
        using var host = new BattleHudHost();
        // NextInput is picked up by the next frame, so the keys are set before Frame and stay down
        // until cleared.
        host.Backend.NextInput.Keys[(int)Key.Escape] = true;
        host.Backend.NextInput.Keys[(int)Key.Digit1] = true;
        host.Frame();
        host.Run("""
            keys = ""
            for _, name in ipairs({ "Escape", "Digit1", "P", "escape", "NoSuchKey", "None" }) do
                keys = keys .. name .. "=" .. tostring(ScriptKeys.WasPressed(name)) .. tostring(ScriptKeys.IsDown(name)) .. " "
            end
            """);
        // Names are case-sensitive, so "escape" is not "Escape". An unknown name reads as not
        // pressed and raises no error.
        Assert.Equal("Escape=truetrue Digit1=truetrue P=falsefalse escape=falsefalse NoSuchKey=falsefalse None=falsefalse ", host.Text("keys"));
        // With the keys still held, a second frame ends the press: WasPressed turns false and
        // IsDown stays true.
        host.Frame();
        host.Run("held = not ScriptKeys.WasPressed('Escape') and ScriptKeys.IsDown('Escape')");
        Assert.True(host.Flag("held"));

        // Walks through the helpers that scripts call with plain numbers and names. Passing nil to
        // LoadSprite, SetSize and Release must do no harm, as an error would end the chunk before
        // its last line.
        host.Run("""
            quad = HudTextures.LoadSprite("battle_hud_quad")
            same = HudTextures.LoadSprite("battle_hud_quad") == quad
            missing = HudTextures.LoadSprite("no_such_sprite") == nil and HudTextures.LoadSprite(nil) == nil
            target = HudTextures.CreateScreenTexture("Shot", 2)
            wide = HudTextures.SpriteOf(target)
            local image = HUDMgr.Instance:GetImage(quad)
            LuaHelper.SetSize(image, 200, 50)
            LuaHelper.SetPivot(image, 0, 0)
            LuaHelper.SetOutlineColor(image, 1, 0, 0, 1)
            LuaHelper.SetSize(nil, 1, 1)
            local text = HUDMgr.Instance:GetText("outlined")
            LuaHelper.SetOutlineColor(text, 1, 0, 0, 1)
            text.isOutline = true
            HUDMgr.Instance:GetImage(wide)
            HudTextures.Release(target)
            HudTextures.Release(nil)
            """);
        Assert.True(host.Flag("same"));
        Assert.True(host.Flag("missing"));
        host.Frame();
        // The width of 200 is what singles this image out among the drawn elements.
        var quad = Assert.Single(host.HudElements(), e => e.Values["_PivotAndSizeScaleAdjust"].Z == 200);
        // The pivot moved to the bottom-left corner; the image kept its place on screen.
        Assert.Equal(new Vector4(0.5f, 0.5f, 200, 50), quad.Values["_PivotAndSizeScaleAdjust"]);
        // Moving the pivot from the centre to the corner shifts the position by half the size:
        // -200 / 2 = -100 and -50 / 2 = -25.
        Assert.Equal(new Vector4(-100, -25, 0, 0), quad.Values["_Position"]);
        Assert.Contains(host.Glyphs(), g => g.Values["_OutlineColor"] == new Vector4(1, 0, 0, 1));
        // The image made from the screen texture is drawn with it even though the script released
        // the target before this frame.
        Assert.Contains(host.HudDraws(), d => d.Textures.Values.Contains("Shot"));
        Assert.Contains("no_such_sprite is no sprite or texture", host.Log);
    }

    /// <summary>
    /// Copies the battle's pause flag and its close count into Lua globals, since the host reads
    /// globals and not table fields. It returns the flag; the count stays in "closed" for the
    /// caller.
    /// </summary>
    private static bool Paused(BattleHudHost host)
    {
        host.Run("paused, closed = Battle.paused, Battle.closed");
        return host.Flag("paused");
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the release, a second press
    /// of the same key would not count as new. A call therefore always advances the battle by two
    /// frames.
    /// </summary>
    private static void PressKey(BattleHudHost host, Key key)
    {
        var input = host.Backend.NextInput;
        input.Keys[(int)key] = true;
        host.Frame();
        input.Keys[(int)key] = false;
        host.Frame();
    }

    /// <summary>Glyphs drawn in the last frame that fade out to transparent: the damage numbers'.</summary>
    private static List<RecordedElement> DamageGlyphs(BattleHudHost host) =>
        host.Glyphs().Where(g => g.Values.TryGetValue("_TweenEndColor", out var end) && end.W == 0).ToList();

    /// <summary>
    /// The result keeps the order of this array, so a comparison does not depend on which keyword
    /// was enabled first.
    /// </summary>
    private static string[] DayNight() =>
        new[] { SE_ShaderKeywardDefine.Day, SE_ShaderKeywardDefine.Night, SE_ShaderKeywardDefine.DayToNight }.Where(Shader.IsKeywordEnabled).ToArray();

    /// <summary>
    /// What a test needs to know of a bar fill: where it is, how much of it shows and its colour.
    /// </summary>
    private readonly record struct Fill(Vector3 Position, Vector4 Clip, Vector4 Color);

    /// <summary>Bar fills drawn in the last frame: the image elements that are not the dark bar backs.</summary>
    private static List<Fill> Fills(BattleHudHost host) => host.HudDraws()
        .Where(d => d.Keywords.Contains("_IMAGE"))
        .SelectMany(d => d.Elements())
        .Where(e => e.Values["_Color"] != BarBack)
        .Select(e => new Fill(new Vector3(e.Values["_Position"].X, e.Values["_Position"].Y, e.Values["_Position"].Z), e.Values["_VertexClip"], e.Values["_Color"]))
        .ToList();

    /// <summary>Where the HUD places a graphic over the world point.</summary>
    private static Vector3 Over(BattleHudHost host, float x, float y, float z) =>
        new(RenderHelper.WorldScreenToRenderPos(host.Camera, new Vector3(x, y, z), RenderHelper.defaultFov), 0);

    /// <summary>
    /// The tolerance of 0.5 absorbs rounding in the projection. Depth counts as well, and Over sets
    /// it to 0, so a fill must lie in that plane to match.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.5f;
}
