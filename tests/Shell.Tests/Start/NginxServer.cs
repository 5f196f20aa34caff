/*
 * Runs a real nginx process that serves one folder over HTTP to the tests. Start writes a
 * configuration into a new temporary folder, launches the program on it and returns once a TCP
 * connection to the chosen port succeeds. An attempt whose process exits or does not listen in
 * time is disposed and repeated with another folder and port, three attempts at most. The instance
 * owns both the process and the folder, so the access log has to be read before Dispose deletes
 * it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Shell.Tests.Start;

/// <summary>
/// Debian's nginx serving one folder on a free 127.0.0.1 port: one process (no master, no daemon) with its
/// configuration, pid file, logs and temporary folders in a folder of its own, so it runs as any user.
/// Stopped (its process killed) when disposed.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    public const string Program = "/usr/sbin/nginx";

    /// <summary>
    /// Counts for one attempt, not for Start as a whole; a process that exits ends its attempt
    /// sooner.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly string _folder;
    private readonly Process _process;

    private NginxServer(string folder, Process process, int port)
    {
        _folder = folder;
        _process = process;
        BaseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
    }

    public string BaseUrl { get; }

    /// <summary>The access log so far: one line per request, "path status bytes".</summary>
    public string[] AccessLog
    {
        get
        {
            var path = Path.Combine(_folder, "access.log");
            // No file yet means no lines, so callers get an empty array, not an exception.
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
    }

    public static NginxServer Start(string root)
    {
        Assert.True(File.Exists(Program), "nginx is not installed (scripts/setup.sh installs it): " + Program);
        // A port taken between choosing it and nginx binding it makes nginx exit: choose again.
        for (var attempt = 1; ; attempt++)
        {
            var folder = Directory.CreateTempSubdirectory("nginx-").FullName;
            var port = FreePort();
            File.WriteAllText(Path.Combine(folder, "nginx.conf"), Configuration(folder, root, port));
            var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // "-e" names the error log on the command line, so a failure before the configuration
            // is read also lands in the file that the failure message below quotes.
            foreach (var arg in new[] { "-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-e", Path.Combine(folder, "error.log") })
                start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            // Redirected streams have to be drained, or nginx would block once a pipe is full. The
            // text itself is dropped, because the error log is what gets reported.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var server = new NginxServer(folder, process, port);
            if (server.WaitUntilListening(port))
                return server;
            // Read before Dispose, which deletes the folder together with the log.
            var error = File.Exists(Path.Combine(folder, "error.log")) ? File.ReadAllText(Path.Combine(folder, "error.log")) : "";
            server.Dispose();
            // Attempts 1 and 2 pass this check and loop; the third fails the test with nginx's own
            // error text.
            Assert.True(attempt < 3, "nginx did not start:\n" + error);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(10_000);
            }
        }
        finally
        {
            _process.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }

    private bool WaitUntilListening(int port)
    {
        var clock = Stopwatch.StartNew();
        // Checking HasExited gives up at once when nginx could not bind, without waiting out the
        // limit. A refused connection only means "not yet" and is tried again after 20 ms.
        while (clock.Elapsed < StartLimit && !_process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so nginx's single braces stay as
    /// text. "daemon off" and "master_process off" keep the serving process the one that Start
    /// launched, which is what lets Dispose stop it with one Kill.
    /// </summary>
    private static string Configuration(string folder, string root, int port) => $$"""
        master_process off;
        daemon off;
        worker_processes 1;
        pid {{folder}}/nginx.pid;
        error_log {{folder}}/error.log;
        events { worker_connections 64; }
        http {
            default_type application/octet-stream;
            log_format paths '$uri $status $body_bytes_sent';
            access_log {{folder}}/access.log paths;
            client_body_temp_path {{folder}}/body;
            proxy_temp_path {{folder}}/proxy;
            fastcgi_temp_path {{folder}}/fastcgi;
            uwsgi_temp_path {{folder}}/uwsgi;
            scgi_temp_path {{folder}}/scgi;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                location / { }
            }
        }
        """;

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is closed on return so that nginx can
    /// bind it, which leaves a short gap that the retry in Start covers.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
