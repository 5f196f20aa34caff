using System.Globalization;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Platform.Engine;

namespace Platform.Dxq;

/// <summary>
/// One connection of the debug library to its server: a reader thread that checks the server's proof of
/// the key and then takes the chunks it sends, and a writer thread that sends results, logs and role
/// information, which wait in a bounded queue so the main thread never blocks on the network. Nothing
/// but the greeting is sent to the server and no chunk is taken before the proof checked out.
/// </summary>
internal sealed unsafe class DxqConnection
{
    /// <summary>Lines waiting to go out; beyond this the oldest is dropped.</summary>
    public const int MaxOutgoing = 4096;

    /// <summary>Chunks waiting for the main thread; a server sending more is dropped.</summary>
    public const int MaxWaitingChunks = 256;

    private const int ConnectTimeoutMilliseconds = 5000;

    private readonly string _host;
    private readonly int _port;
    private readonly string _appId;
    private readonly string _debugId;
    private readonly byte[] _key;
    private readonly delegate* unmanaged[Cdecl]<void> _onLuaString;
    private readonly string _nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    private readonly Queue<string> _outgoing = new();
    private readonly Queue<(long Sequence, byte[] Code)> _chunks = new();
    private readonly AutoResetEvent _wakeWriter = new(false);
    private readonly Socket _socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private volatile bool _verified;
    private volatile bool _closed;

    public DxqConnection(string host, int port, string appId, string debugId, byte[] key, delegate* unmanaged[Cdecl]<void> onLuaString)
    {
        _host = host;
        _port = port;
        _appId = appId;
        _debugId = debugId;
        _key = key;
        _onLuaString = onLuaString;
    }

    /// <summary>True once the server proved it holds the key.</summary>
    public bool IsVerified => _verified;

    public void Start()
    {
        new Thread(Read) { IsBackground = true, Name = "dxq reader" }.Start();
    }

    /// <summary>
    /// Queues a line for the server. The writer starts only once the server proved the key, so lines queued
    /// before (the role, early logs) go to that server or nowhere; after the end they are dropped.
    /// </summary>
    public void Send(string line)
    {
        if (_closed)
            return;
        lock (_outgoing)
        {
            if (_outgoing.Count >= MaxOutgoing)
                _outgoing.Dequeue();
            _outgoing.Enqueue(line);
        }
        _wakeWriter.Set();
    }

    /// <summary>Takes every waiting chunk, oldest first.</summary>
    public List<(long Sequence, byte[] Code)> TakeChunks()
    {
        lock (_chunks)
        {
            var taken = _chunks.ToList();
            _chunks.Clear();
            return taken;
        }
    }

    public void Close()
    {
        _closed = true;
        _wakeWriter.Set();
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        _socket.Dispose();
    }

    private void Read()
    {
        try
        {
            using (var connecting = new CancellationTokenSource(ConnectTimeoutMilliseconds))
                _socket.ConnectAsync(_host, _port, connecting.Token).AsTask().GetAwaiter().GetResult();
            using var stream = new NetworkStream(_socket, ownsSocket: false);
            var reader = new DxqLineReader(stream);
            WriteNow(stream, "HELLO " + DxqProtocol.Version + " " + _appId + " " + _debugId + " " + _nonce);
            if (!CheckProof(reader.ReadLine()))
            {
                EngineLog.Warning("DxqClient: the debug server " + _host + ":" + _port + " did not prove it holds the debug key; disconnected");
                return;
            }
            _verified = true;
            WriteNow(stream, "READY");
            EngineLog.Info("DxqClient: connected to the debug server " + _host + ":" + _port);
            new Thread(() => Write(stream)) { IsBackground = true, Name = "dxq writer" }.Start();
            long lastSequence = 0;
            string? line;
            while (!_closed && (line = reader.ReadLine()) != null)
            {
                if (!TakeChunk(line, ref lastSequence))
                {
                    EngineLog.Warning("DxqClient: refused a message of the debug server; disconnected");
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidDataException)
        {
            if (!_closed)
                EngineLog.Warning("DxqClient: the debug connection to " + _host + ":" + _port + " ended: " + e.Message);
        }
        finally
        {
            _closed = true;
            _wakeWriter.Set();
            _socket.Dispose();
        }
    }

    private bool CheckProof(string? line)
    {
        if (line == null || !line.StartsWith("PROOF ", StringComparison.Ordinal))
            return false;
        return DxqProtocol.SameMac(DxqProtocol.Proof(_key, _nonce, _appId, _debugId), line["PROOF ".Length..]);
    }

    // "CHUNK SEQ CODE MAC": a rising sequence number and the MAC over this connection's nonce; false ends the connection.
    private bool TakeChunk(string line, ref long lastSequence)
    {
        var parts = line.Split(' ');
        if (parts.Length != 4 || parts[0] != "CHUNK"
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var sequence) || sequence <= lastSequence
            || !DxqProtocol.SameMac(DxqProtocol.ChunkMac(_key, _nonce, sequence, parts[2]), parts[3]))
            return false;
        byte[] code;
        try
        {
            code = Convert.FromBase64String(parts[2]);
        }
        catch (FormatException)
        {
            return false;
        }
        lastSequence = sequence;
        lock (_chunks)
        {
            if (_chunks.Count >= MaxWaitingChunks)
                return false;
            _chunks.Enqueue((sequence, code));
        }
        // The host's callback only raises a flag; the chunk runs on the main thread.
        _onLuaString();
        return true;
    }

    private void Write(NetworkStream stream)
    {
        try
        {
            while (!_closed)
            {
                string? line;
                lock (_outgoing)
                    _outgoing.TryDequeue(out line);
                if (line == null)
                {
                    _wakeWriter.WaitOne();
                    continue;
                }
                WriteNow(stream, line);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            _closed = true;
        }
    }

    private static void WriteNow(NetworkStream stream, string line) => stream.Write(Encoding.UTF8.GetBytes(line + "\n"));

    /// <summary>Base64 of the text's UTF-8 bytes, the protocol's form of a text field.</summary>
    public static string Field(string? text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text ?? string.Empty));
}
