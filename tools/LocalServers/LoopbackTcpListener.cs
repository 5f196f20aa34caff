using System.Net;
using System.Net.Sockets;

namespace LocalServers;

/// <summary>
/// A TCP listener on 127.0.0.1 with its accept loop: every accepted socket goes to the handler, on the
/// loop's task, until <see cref="StopAsync"/>.
/// </summary>
public sealed class LoopbackTcpListener
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _acceptLoop;

    /// <param name="port">The port; 0 picks a free one.</param>
    /// <param name="accepted">Takes each accepted socket; it must not block the loop for long.</param>
    public LoopbackTcpListener(int port, Action<Socket> accepted)
    {
        ArgumentNullException.ThrowIfNull(accepted);
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(() => AcceptAsync(accepted), CancellationToken.None);
    }

    /// <summary>The bound port.</summary>
    public int Port { get; }

    /// <summary>Stops listening and waits for the accept loop to end.</summary>
    public async Task StopAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        await _acceptLoop.ConfigureAwait(false);
    }

    private async Task AcceptAsync(Action<Socket> accepted)
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            accepted(socket);
        }
    }
}
