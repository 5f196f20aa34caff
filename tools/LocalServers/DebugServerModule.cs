using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServers;

/// <summary>
/// The debug server the game's debug client connects to, on its own TCP port on 127.0.0.1, speaking the
/// line protocol described in DEBUG_PROTOCOL.md beside this file: it proves it holds the debug client's key, then sends the Lua chunks
/// it is given (<see cref="SendChunk"/>, or POST /debug/chunk on the web server with the chunk as body) and
/// keeps what the clients send back: results, console messages and role information.
/// </summary>
public sealed class DebugServerModule : ILocalServerModule
{
    public const string ChunkPath = "/debug/chunk";

    private const int MaxLineBytes = 2 * 1024 * 1024;

    private readonly byte[] _key;
    private readonly int _requestedPort;
    private readonly ConcurrentDictionary<Session, byte> _sessions = new();
    private readonly ConcurrentQueue<DebugServerClient> _clients = new();
    private readonly ConcurrentQueue<string> _results = new();
    private readonly ConcurrentQueue<(int Type, string Message)> _logs = new();
    private readonly ConcurrentQueue<(string Id, string Name)> _roles = new();
    private TcpListener? _listener;
    private CancellationTokenSource? _stopping;
    private long _sequence;
    private volatile DebugServerFault _fault;

    /// <param name="key">The debug client's key, as the package settings hold it.</param>
    /// <param name="port">The debug port; 0 picks a free one.</param>
    public DebugServerModule(string key, int port = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _key = Encoding.UTF8.GetBytes(key);
        _requestedPort = port;
    }

    public string Name => "debug";

    /// <summary>The module with the key of a package settings file (build value "debug_client_key"); null with a reason when it has none.</summary>
    public static DebugServerModule? FromSettings(string settingsFile, int port, out string? error)
    {
        error = null;
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(settingsFile));
            if (document.RootElement.TryGetProperty("build", out var build) && build.ValueKind == System.Text.Json.JsonValueKind.Object
                && build.TryGetProperty("debug_client_key", out var key) && key.ValueKind == System.Text.Json.JsonValueKind.String
                && key.GetString() is { Length: > 0 } text)
                return new DebugServerModule(text, port);
            error = settingsFile + " holds no build value debug_client_key";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            error = "cannot read " + settingsFile + ": " + e.Message;
        }
        return null;
    }

    /// <summary>The bound debug port, once started.</summary>
    public int Port { get; private set; }

    /// <summary>How the server treats clients that connect from now on.</summary>
    public DebugServerFault Fault { get => _fault; set => _fault = value; }

    /// <summary>Clients that greeted the server, oldest first.</summary>
    public DebugServerClient[] Clients => _clients.ToArray();

    /// <summary>Clients that accepted the proof and said READY.</summary>
    public int ReadyClients => _sessions.Keys.Count(s => s.Ready);

    /// <summary>"SEQ ok" or "SEQ error TEXT" for every result received.</summary>
    public string[] Results => _results.ToArray();

    /// <summary>Console messages received, with their log type.</summary>
    public (int Type, string Message)[] Logs => _logs.ToArray();

    public (string Id, string Name)[] Roles => _roles.ToArray();

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.MapPost(ChunkPath, async context =>
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var chunk = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        var sent = SendChunk(chunk);
        await context.Response.WriteAsync(sent.ToString(CultureInfo.InvariantCulture) + "\n", context.RequestAborted).ConfigureAwait(false);
    });

    public Task StartAsync(LocalServerHost host, CancellationToken cancellationToken)
    {
        _stopping = new CancellationTokenSource();
        _listener = new TcpListener(IPAddress.Loopback, _requestedPort);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync(_listener, _stopping.Token);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _stopping?.Cancel();
        _listener?.Stop();
        foreach (var session in _sessions.Keys)
            session.Close();
        return Task.CompletedTask;
    }

    /// <summary>Sends one chunk to every ready client; returns how many it went to.</summary>
    public int SendChunk(string lua)
    {
        var code = Convert.ToBase64String(Encoding.UTF8.GetBytes(lua));
        var sent = 0;
        foreach (var session in _sessions.Keys.Where(s => s.Ready))
        {
            var sequence = Interlocked.Increment(ref _sequence);
            var key = session.Fault == DebugServerFault.WrongChunkMac ? OtherKey() : _key;
            var line = "CHUNK " + sequence.ToString(CultureInfo.InvariantCulture) + " " + code + " " + ChunkMac(key, session.Nonce, sequence, code);
            session.Write(line);
            if (session.Fault == DebugServerFault.ReplayChunk)
                session.Write(line);
            sent++;
        }
        return sent;
    }

    private async Task AcceptAsync(TcpListener listener, CancellationToken stopping)
    {
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                var socket = await listener.AcceptSocketAsync(stopping).ConfigureAwait(false);
                var session = new Session(socket, _fault);
                _sessions[session] = 0;
                _ = Task.Run(() => Serve(session), CancellationToken.None);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private void Serve(Session session)
    {
        try
        {
            var hello = session.ReadLine()?.Split(' ');
            if (hello is not ["HELLO", "1", var appId, var debugId, var nonce])
                return;
            session.Nonce = nonce;
            _clients.Enqueue(new DebugServerClient(appId, debugId));
            if (session.Fault == DebugServerFault.ChunkBeforeProof)
            {
                var code = Convert.ToBase64String("early = true"u8.ToArray());
                session.Write("CHUNK 1 " + code + " " + ChunkMac(_key, nonce, 1, code));
            }
            var proofKey = session.Fault == DebugServerFault.WrongProof ? OtherKey() : _key;
            session.Write("PROOF " + Mac(proofKey, "dxq-proof|" + nonce + "|" + appId + "|" + debugId));
            string? line;
            while ((line = session.ReadLine()) != null)
                Take(session, line.Split(' '));
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException or FormatException)
        {
        }
        finally
        {
            _sessions.TryRemove(session, out _);
            session.Close();
        }
    }

    private void Take(Session session, string[] parts)
    {
        switch (parts)
        {
            case ["READY"]:
                session.Ready = true;
                break;
            case ["RESULT", var sequence, "ok"]:
                _results.Enqueue(sequence + " ok");
                break;
            case ["RESULT", var sequence, "error", var text]:
                _results.Enqueue(sequence + " error " + Text(text));
                break;
            case ["LOG", var type, var message, _]:
                _logs.Enqueue((int.Parse(type, CultureInfo.InvariantCulture), Text(message)));
                break;
            case ["ROLE", var id, var name]:
                _roles.Enqueue((Text(id), Text(name)));
                break;
        }
    }

    private static string Text(string field) => Encoding.UTF8.GetString(Convert.FromBase64String(field));

    private static byte[] OtherKey() => RandomNumberGenerator.GetBytes(16);

    private static string ChunkMac(byte[] key, string nonce, long sequence, string code) =>
        Mac(key, "dxq-chunk|" + nonce + "|" + sequence.ToString(CultureInfo.InvariantCulture) + "|" + code);

    private static string Mac(byte[] key, string text) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));

    /// <summary>One connected client: its socket, its greeting nonce and whether it is ready for chunks.</summary>
    private sealed class Session
    {
        private readonly Socket _socket;
        private readonly NetworkStream _stream;
        private readonly object _writeLock = new();
        private readonly MemoryStream _line = new();
        private readonly byte[] _one = new byte[1];

        public Session(Socket socket, DebugServerFault fault)
        {
            _socket = socket;
            _stream = new NetworkStream(socket, ownsSocket: true);
            Fault = fault;
        }

        public DebugServerFault Fault { get; }

        public string Nonce { get; set; } = string.Empty;

        public volatile bool Ready;

        public void Write(string line)
        {
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            lock (_writeLock)
                _stream.Write(bytes);
        }

        // Byte by byte: a test server, where simplicity beats speed.
        public string? ReadLine()
        {
            _line.SetLength(0);
            while (_stream.Read(_one, 0, 1) == 1)
            {
                if (_one[0] == '\n')
                    return Encoding.UTF8.GetString(_line.GetBuffer(), 0, (int)_line.Length);
                if (_line.Length >= MaxLineBytes)
                    throw new InvalidDataException("a debug line is too long");
                _line.WriteByte(_one[0]);
            }
            return null;
        }

        public void Close()
        {
            try
            {
                _socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            _stream.Dispose();
        }
    }
}
