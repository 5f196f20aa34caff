using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Tests.Bundles;

/// <summary>
/// Answers every connection on 127.0.0.1 with one fixed response (status, announced length and the body
/// bytes actually sent), then closes it. Enough to test a client's handling of short and failed bodies.
/// </summary>
internal sealed class TinyHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public TinyHttpServer(int status, byte[] body, long? announcedLength = null)
    {
        _listener.Start();
        var head = "HTTP/1.1 " + status + " " + (status == 200 ? "OK" : "Not Found") + "\r\n"
            + "Content-Length: " + (announcedLength ?? body.Length) + "\r\nConnection: close\r\n\r\n";
        var response = Encoding.ASCII.GetBytes(head).Concat(body).ToArray();
        _loop = Task.Run(() => ServeAsync(response));
    }

    public string Address(string path) => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + path;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task ServeAsync(byte[] response)
    {
        while (!_stop.IsCancellationRequested)
        {
            using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            var stream = client.GetStream();
            var request = new byte[4096];
            var seen = 0;
            // Read the request head; its content does not matter.
            while (seen < request.Length)
            {
                var read = await stream.ReadAsync(request.AsMemory(seen), _stop.Token);
                if (read == 0)
                    break;
                seen += read;
                if (Encoding.ASCII.GetString(request, 0, seen).Contains("\r\n\r\n"))
                    break;
            }
            await stream.WriteAsync(response, _stop.Token);
        }
    }
}
