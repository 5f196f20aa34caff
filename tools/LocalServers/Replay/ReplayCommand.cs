using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace LocalServers.Replay;

/// <summary>
/// "LocalServers replay FILE [options]": plays a network recording back to the client(s) that connect,
/// prints each connection's result, and exits once every recorded connection was played (or at Ctrl+C,
/// SIGTERM or the end of standard input: whatever completes <c>stop</c>). "--list" prints the
/// recording's records instead.
/// </summary>
public static class ReplayCommand
{
    /// <summary>Exit code when the client sent frames that differ from the recording.</summary>
    public const int Differed = 3;

    public const string Help =
        "usage: LocalServers replay FILE [options]   plays a network recording (written with the game's --record-network FILE)\n"
        + "  --port N          TCP port of the replay (default 0: a free port); the demo's gateway is 47830\n"
        + "  --ws-port N       WebSocket port of the replay (default 0: a free port)\n"
        + "  --speed X         gaps between frames pass X times faster than recorded (default 1; 0: no waiting)\n"
        + "  --wait S          seconds to wait for each frame the client should send (default 30)\n"
        + "  --exact           compare the client's frames byte for byte (default: JSON bodies as JSON values,\n"
        + "                    an object's members in any order)\n"
        + "  --list            print the recording's records, one a line, and exit\n"
        + "Prints \"replay tcp://127.0.0.1:N\", \"replay-ws ws://127.0.0.1:M\" and last \"listening tcp://127.0.0.1:N\";\n"
        + "then one line per played connection: frames played, client frames compared, how many differ and the first difference.\n"
        + "exit codes: 0 the client matched the recording, 1 failure (a refused recording, a port taken), 2 usage error,\n"
        + "3 the client's frames differ from the recording\n";

    /// <param name="stop">Completes, with the reason, when the replay should stop before it has played everything.</param>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, Task<string> stop)
    {
        string? file = null;
        int port = 0, wsPort = 0;
        double speed = 1, wait = 30;
        var list = false;
        var exact = false;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                output.Write(Help);
                return Program.Ok;
            }
            if (name is "--list" or "--exact")
            {
                list |= name == "--list";
                exact |= name == "--exact";
                continue;
            }
            if (!name.StartsWith("--", StringComparison.Ordinal))
            {
                if (file != null)
                    return Usage(error, "one recording at a time (" + file + ", " + name + ")");
                file = name;
                continue;
            }
            if (i + 1 >= args.Length)
                return Usage(error, name + " needs a value");
            var value = args[++i];
            var good = name switch
            {
                "--port" => TryPort(value, out port),
                "--ws-port" => TryPort(value, out wsPort),
                "--speed" => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out speed) && speed >= 0 && !double.IsInfinity(speed),
                "--wait" => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out wait) && wait > 0 && wait <= 86_400,
                _ => false,
            };
            if (!good)
                return Usage(error, name is "--port" or "--ws-port" or "--speed" or "--wait" ? name + " does not take " + value : "unknown option " + name);
        }
        if (file == null)
            return Usage(error, "replay needs a recording FILE");

        NetworkRecordingFile recording;
        try
        {
            recording = NetworkRecordingFile.Read(file);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("error: the recording is refused: " + e.Message);
            return Program.Failure;
        }
        if (!recording.EndedInOrder)
            error.WriteLine("note: " + file + " was not closed in order (a crash?); it is played up to its last record");
        if (recording.Dropped > 0)
            error.WriteLine("note: the recorder dropped " + recording.Dropped + " records; the replay lacks them");
        if (list)
        {
            foreach (var connection in recording.Connections)
                output.WriteLine("connection " + connection.Id + " " + connection.Address + " (the scripts' id " + connection.ScriptConnectionId + ")");
            foreach (var entry in recording.Entries)
                output.WriteLine(entry);
            return Program.Ok;
        }
        return await ServeAsync(recording, port, wsPort, speed, TimeSpan.FromSeconds(wait), exact, output, error, stop).ConfigureAwait(false);
    }

    private static async Task<int> ServeAsync(NetworkRecordingFile recording, int port, int wsPort, double speed, TimeSpan wait, bool exact,
        TextWriter output, TextWriter error, Task<string> stop)
    {
        var replay = new ReplayServer(recording, port, speed, wait, output, exact);
        await using var host = new LocalServerHost(wsPort, [replay]);
        try
        {
            await host.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            error.WriteLine("error: cannot listen on 127.0.0.1: " + e.Message);
            return Program.Failure;
        }
        output.WriteLine("replay " + replay.TcpAddress);
        output.WriteLine("replay-ws " + replay.WebSocketAddress);
        output.WriteLine("listening " + replay.TcpAddress);
        output.Flush();
        var ended = await Task.WhenAny(replay.Finished, stop).ConfigureAwait(false);
        if (ended != replay.Finished)
            error.WriteLine("stopping the replay (" + await stop.ConfigureAwait(false) + ")");
        await host.StopAsync().ConfigureAwait(false);
        output.WriteLine("replay done: " + replay.Results.Count + " of " + replay.ConnectionCount + " connections played, "
            + replay.Differences + " client frames differ");
        output.Flush();
        return replay.Differences > 0 ? Differed : Program.Ok;
    }

    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= IPEndPoint.MaxPort;

    private static int Usage(TextWriter error, string reason)
    {
        error.WriteLine("error: " + reason);
        error.Write(Help);
        return Program.UsageError;
    }
}
