namespace Game.Tests;

/// <summary>The executable's Lua development switches on the demo: the battle HUD's script edited during a battle, and the report at shutdown.</summary>
public sealed class LuaDevelopmentRunTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task A_script_edited_during_a_battle_is_reloaded_and_the_closing_state_reports_its_references()
    {
        using var rig = new DemoRunRig(content.Folder);
        var lua = Path.Combine(rig.Folder, "lua");
        DemoRunRig.CopyTree(Path.Combine(GameProcess.RepositoryRoot(), "content", "lua"), lua);
        var log = Path.Combine(rig.Folder, "development.log");

        var run = Task.Run(() => rig.RunGame(7200, "--hot-reload", lua, "--lua-reference-report", "on",
            "--press", "START@1", "--press", "battle@1", "--until", "Reloaded battle.hud", "--log", log));
        Assert.True(SpinWait.SpinUntil(() => run.IsCompleted || Read(log).Contains("Battle: open", StringComparison.Ordinal), Patience),
            "the battle never opened");
        // An editor's save: the new text under a temporary name, moved over the script.
        var hud = Path.Combine(lua, "battle", "hud.lua");
        File.WriteAllText(hud + ".tmp", File.ReadAllText(hud) + "\n-- edited while the game runs\n");
        File.Move(hud + ".tmp", hud, overwrite: true);
        var (exitCode, output) = await run;

        var text = Read(log);
        Assert.True(exitCode == 0, output + "\n" + text);
        BattleEndToEndTests.AssertInOrder(text, "Hot reload: watching " + lua, "Battle: open",
            "Reloaded battle.hud (battle/hud.lua)", "Lua reference report: ");
        // The battle's scene objects were handed to Lua by its scripts, and the report says by which line.
        Assert.Matches(@"  host object \S+ x\d+", text);
        Assert.Matches(@"    \d+ made at battle/\w+\.lua:\d+", text);
        // And beside the log, the same report as a file of its own.
        Assert.StartsWith("Lua reference report: ", File.ReadAllText(Path.Combine(rig.Folder, "development.lua-references.txt")));
    }

    /// <summary>The console log the game is still writing, or nothing before it exists.</summary>
    private static string Read(string path)
    {
        if (!File.Exists(path))
            return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
