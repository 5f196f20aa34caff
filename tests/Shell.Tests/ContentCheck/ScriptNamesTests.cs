using ContentBuilder;

namespace Shell.Tests.ContentCheck;

/// <summary>Which names the check reads out of script text, and which it leaves as computed at run time.</summary>
public sealed class ScriptNamesTests
{
    public static readonly TheoryData<string, string[]> Scripts = new()
    {
        // Literal arguments, with the asset type the script-facing load names.
        { "ZBundleLoader.Instance:LoadAsset(\"notes\", \"Text\", function(_, _, a) end, true)", ["ZBundleLoader.Instance:LoadAsset notes Text"] },
        { "HudTextures.LoadSprite('it\\'s') HudTextures.LoadSprite(\"tab\\tend\") HudTextures.LoadSprite([[long]])",
            ["HudTextures.LoadSprite it's", "HudTextures.LoadSprite tab\tend", "HudTextures.LoadSprite long"] },
        // Calls in comments and strings are no calls; definitions are not either.
        { "-- HudTextures.LoadSprite(\"a\")\n--[==[ HudTextures.LoadSprite(\"b\") ]==]\nlocal s = \"HudTextures.LoadSprite('c')\"", [] },
        { "function HudTextures.LoadSprite(name) end", [] },
        // A name bound once to a literal stands for it, locally, in a module table, or in a list of targets.
        { "local SPRITE = \"hud\"\nHudTextures.LoadSprite(SPRITE)", ["HudTextures.LoadSprite hud"] },
        { "World.SCENE = \"arena\"\nSceneLoader.Instance:LoadSceneSync(World.SCENE, false)", ["SceneLoader.Instance:LoadSceneSync arena"] },
        { "local FONT, ALIAS = \"Sans\", \"Latin\"\nFontLoader.RegisterFont(FONT, ALIAS)", ["FontLoader.RegisterFont Sans"] },
        // Assigned twice, built by concatenation or by a call, or passed in: computed.
        { "local S = \"a\"\nS = \"b\"\nHudTextures.LoadSprite(S)", ["HudTextures.LoadSprite ?"] },
        { "local S = \"a\" .. n\nHudTextures.LoadSprite(S)\nHudTextures.LoadSprite(pick(\"x\"))", ["HudTextures.LoadSprite ?", "HudTextures.LoadSprite ?"] },
        { "ConfigLoader.Instance:GetAllConfigItems(\"Text_\" .. language, nil)", ["ConfigLoader.Instance:GetAllConfigItems ?"] },
        // The argument that names: the second of Play, the last two of AddDraw on any receiver; nil names nothing.
        { "AudioMgr.Instance:Play(0, \"hit\", f(1, 2), 0)\nHudTextures.LoadSprite(nil)", ["AudioMgr.Instance:Play hit"] },
        { "mgr:AddDraw(1, x, y, z, \"mesh\", \"mat\")", [":AddDraw mesh", ":AddDraw mat"] },
        // A function argument holding commas of its own does not shift the arguments after it.
        { "LuaUseKit.AddRootView(\"pkg\", \"View\", 1, 2)\nx.a.LoadAsset(\"not ours\")", ["LuaUseKit.AddRootView pkg", "LuaUseKit.AddRootView View pkg"] },
        { "ZObjectKit.AllocYObject(\"tuft\", function() local a, b = 1, 2 if a then end end)", ["ZObjectKit.AllocYObject tuft", "ZObjectKit.AllocYObject ?"] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Known_calls_give_their_literal_names_and_computed_ones_as_unknown(string script, string[] expected)
    {
        var found = ScriptNames.Find(script).Select(static n =>
            n.Call.Callee + " " + (n.Name ?? "?") + (n.KindName != null ? " " + n.KindName : "") + (n.Package != null ? " " + n.Package : ""));

        Assert.Equal(expected, found);
    }

    [Fact]
    public void Names_carry_the_line_of_their_call_after_long_strings_and_comments()
    {
        var names = ScriptNames.Find("local s = [[\none\ntwo]]\n--[[\n]]\nHudTextures.LoadSprite(\"x\")");

        Assert.Equal(6, Assert.Single(names).Line);
    }
}
