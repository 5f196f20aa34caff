using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace LocalServers;

/// <summary>
/// "LocalServers serve [--port N]": runs the local servers on 127.0.0.1 until Ctrl+C, SIGTERM or the
/// end of standard input. Standard output carries only the ready line "listening http://127.0.0.1:PORT",
/// so a script can wait for it; everything else goes to standard error.
/// </summary>
public static class Program
{
    public const int Ok = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

    private const string Help =
        "Runs the local servers for the demo and for tests, on 127.0.0.1 only.\n"
        + "\n"
        + "usage: LocalServers serve [--port N]      (dotnet run --project tools/LocalServers -- serve [--port N])\n"
        + "  --port N   the web server's port (default 0: pick a free one)\n"
        + "\n"
        + "Prints \"listening http://127.0.0.1:PORT\" on standard output once ready, then runs until\n"
        + "Ctrl+C, SIGTERM or the end of standard input (a standard input of /dev/null is not watched).\n"
        + "Serves: GET /health -> ok.\n"
        + "\n"
        + "exit codes: 0 ok, 1 failure (for example the port is taken), 2 usage error\n";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.Write(Help);
            return UsageError;
        }
        if (args[0] is "--help" or "-h" or "help" || args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.Write(Help);
            return Ok;
        }
        if (args[0] != "serve")
            return Usage("unknown verb \"" + args[0] + "\"");

        var port = 0;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] != "--port")
                return Usage("unknown argument \"" + args[i] + "\"");
            if (i + 1 >= args.Length
                || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port)
                || port > IPEndPoint.MaxPort)
                return Usage("--port needs a number from 0 to " + IPEndPoint.MaxPort);
        }
        return Serve(port).GetAwaiter().GetResult();
    }

    private static async Task<int> Serve(int port)
    {
        var stop = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => OnSignal(context, stop));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => OnSignal(context, stop));
        WatchStandardInput(stop);

        await using var host = new LocalServerHost(port);
        try
        {
            await host.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            Console.Error.WriteLine("error: cannot listen on 127.0.0.1:" + port + ": " + e.Message);
            return Failure;
        }
        Console.Out.WriteLine("listening " + host.BaseAddress.GetLeftPart(UriPartial.Authority));
        Console.Out.Flush();

        var reason = await stop.Task.ConfigureAwait(false);
        Console.Error.WriteLine("stopping the local servers (" + reason + ")");
        await host.StopAsync().ConfigureAwait(false);
        return Ok;
    }

    private static void OnSignal(PosixSignalContext context, TaskCompletionSource<string> stop)
    {
        // The servers stop in an orderly way; the runtime must not end the process first.
        context.Cancel = true;
        stop.TrySetResult(context.Signal.ToString());
    }

    /// <summary>
    /// Stops the servers when standard input ends, so they die with the script that started them even if
    /// it was killed. A standard input of /dev/null (a background job's default) would end at once and is
    /// not watched.
    /// </summary>
    private static void WatchStandardInput(TaskCompletionSource<string> stop)
    {
        if (IsDevNull())
            return;
        var watcher = new Thread(() =>
        {
            var buffer = new byte[256];
            try
            {
                using var input = Console.OpenStandardInput();
                while (input.Read(buffer, 0, buffer.Length) > 0)
                {
                }
            }
            catch (IOException)
            {
            }
            stop.TrySetResult("end of standard input");
        })
        {
            IsBackground = true,
            Name = "stdin watcher",
        };
        watcher.Start();
    }

    private static bool IsDevNull()
    {
        try
        {
            return new FileInfo("/proc/self/fd/0").LinkTarget == "/dev/null";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static int Usage(string reason)
    {
        Console.Error.WriteLine("error: " + reason);
        Console.Error.Write(Help);
        return UsageError;
    }
}
