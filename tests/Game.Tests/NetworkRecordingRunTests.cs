using LocalServers;
using LocalServers.Game;
using LocalServers.Replay;

namespace Game.Tests;

/// <summary>
/// The real executable with --record-network: the demo's lobby login through the scripts' network path
/// lands in the recording, and the recording played back in the game server's place logs the game in
/// again, with the game's frames as recorded. Without the switch nothing is written.
/// </summary>
public sealed class NetworkRecordingRunTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>
{
    private const string LoggedIn = "Lobby: logged in as Demo Player, protocol 2, login 1";

    [Fact]
    public async Task The_lobby_login_is_recorded_and_its_replay_logs_the_game_in_again()
    {
        using var rig = new DemoRunRig(content.Folder);
        var path = Path.Combine(rig.Folder, "lobby.rec");

        var (exitCode, log) = rig.RunGame(1500, "--press", "START@1", "--until", LoggedIn, "--record-network", path);

        Assert.True(exitCode == 0, log);
        Assert.Contains("Network recording written: " + path, log);
        Assert.False(File.Exists(path + ".tmp"));
        var recording = NetworkRecordingFile.Read(path);
        Assert.True(recording.EndedInOrder);
        var connection = Assert.Single(recording.Connections);
        Assert.Equal(rig.Gateway, connection.Address);
        var login = connection.Frames(RecordKind.Sent).First();
        Assert.Equal(GameProtocol.Login, login.MessageId);
        Assert.Contains("\"name\":\"Demo Player\"", GameProtocol.Text(login.Payload));
        Assert.Equal([GameProtocol.LoginReply, GameProtocol.Lobby], connection.Frames(RecordKind.Received).Select(e => e.MessageId).Take(2));

        // The replay takes the game server's place on the gateway: the game logs in on the recorded answers.
        var console = new StringWriter();
        var replay = new ReplayServer(recording, console: TextWriter.Synchronized(console));
        await using var host = new LocalServerHost(0, [replay]);
        await host.StartAsync();
        PointGatewayAt(rig, replay.TcpAddress);
        var before = Directory.GetFiles(rig.Folder).Where(file => !file.EndsWith(".log", StringComparison.Ordinal)).Order().ToArray();

        (exitCode, log) = rig.RunGame(1500, "--press", "START@1", "--until", LoggedIn);

        Assert.True(exitCode == 0, log);
        Assert.Contains(LoggedIn, log);
        await replay.Finished.WaitAsync(TimeSpan.FromSeconds(60));
        var result = Assert.Single(replay.Results);
        Assert.Equal(connection.Frames(RecordKind.Received).Count(), result.FramesPlayed);
        Assert.Equal(connection.Frames(RecordKind.Sent).Count(), result.FramesCompared);
        // The scripts' JSON encoder writes a table's keys in no fixed order: the replay compares bodies as JSON.
        Assert.True(result.Differences == 0, console.ToString());
        // The run without the switch recorded nothing and wrote no file.
        Assert.DoesNotContain("Network recording", log);
        Assert.Equal(before, Directory.GetFiles(rig.Folder).Where(file => !file.EndsWith(".log", StringComparison.Ordinal)).Order());
    }

    private static void PointGatewayAt(DemoRunRig rig, string address)
    {
        var config = Path.Combine(rig.CdnDir, "config", DemoRunRig.Version, DemoRunRig.ApplicationId, "android", "config.txt");
        var lines = File.ReadAllLines(config).Select(line => line.StartsWith("gateway=", StringComparison.Ordinal) ? "gateway=" + address : line);
        File.WriteAllLines(config, lines.ToArray());
    }
}
