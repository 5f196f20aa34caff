using Assets.Script.Data;
using Assets.Script.Logger;
using Platform.Lua;

namespace Assets.Script.Network;

/// <summary>
/// The registry of numbered game-server connections that scripts use: creates a connection from an
/// address text, sends what a script placed in the shared message buffer, and hands the scripts one
/// received frame at a time. Frames of a replaced or script-closed connection never reach them; a
/// connection leaves the map when its disconnected frame was fetched, or when it is replaced. Main thread only.
/// </summary>
[ScriptFacing]
public sealed class SocketManager
{
    private static SocketManager? _instance;

    private readonly Dictionary<int, BaseSocket> _sockets = new();
    private readonly MessageInfo _messageInfo = new();
    private int _seqNo = 1;
    // The connection the last fetched frame belonged to: frames mostly come in runs of one connection.
    private BaseSocket? _lastSocket;
    private int _lastConnectionId;

    private SocketManager()
    {
    }

    public static SocketManager Instance => _instance ??= new SocketManager();

    /// <summary>
    /// The message version in force: the number scripts pass to <c>GetMessageBuffer</c> to reach the
    /// shared buffer the frames go through.
    /// </summary>
    public static int MessageVersion => GameSetting.MessageVersion;

    /// <summary>The identity of the frame the last <see cref="FetchMessage"/> put into the shared buffer.</summary>
    public MessageInfo LastMessage => _messageInfo;

    /// <summary>
    /// Makes connection <paramref name="connectionId"/> to <paramref name="address"/> and starts connecting;
    /// a connection under that id is closed first (silently). False for an address that does not parse,
    /// a UDP address, or when there is no Lua state for the shared buffer.
    /// </summary>
    public bool CreateSocket(int connectionId, string address)
    {
        _lastSocket = null;
        if (_sockets.Remove(connectionId, out var old))
            old.Disconnect();
        var netAddress = new NetAddress();
        if (!netAddress.Parse(address))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "CreateSocket Address Error:", address);
            return false;
        }
        MessageManager messages;
        try
        {
            messages = MessageManager.Instance;
        }
        catch (InvalidOperationException e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "CreateSocket:", e.Message);
            return false;
        }
        BaseSocket socket;
        switch (netAddress.Protocol)
        {
            case NetAddress.ProtocolTcp:
                socket = new TTcpSocket(netAddress, connectionId, _seqNo++, messages);
                break;
            case NetAddress.ProtocolWebSocket:
                socket = new TWsSocket(netAddress, connectionId, _seqNo++, messages);
                break;
            default:
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "CreateSocket Unsupported Protocol:", address);
                return false;
        }
        _sockets[connectionId] = socket;
        socket.Connect();
        return true;
    }

    public BaseSocket? GetSocket(int connectionId) => _sockets.GetValueOrDefault(connectionId);

    /// <summary>Sends <paramref name="size"/> bytes of the shared buffer on that connection; false without one.</summary>
    public bool SendMessage(int connectionId, int size) =>
        _sockets.TryGetValue(connectionId, out var socket) && socket.SendMessage(size);

    /// <summary>
    /// Puts the next frame for the scripts into the shared message buffer and returns its size, or −1
    /// when none waits. Frames of connections no longer mapped, or of an older connection under the same
    /// id, are dropped on the way with a log line.
    /// </summary>
    public int FetchMessage()
    {
        var messages = MessageManager.Current;
        if (messages == null)
            return -1;
        while (true)
        {
            var size = messages.FetchMessage(_messageInfo);
            if (size < 0)
                return -1;
            var socket = _lastSocket;
            if (socket == null || _lastConnectionId != _messageInfo.ConnectionId)
            {
                socket = _sockets.GetValueOrDefault(_messageInfo.ConnectionId);
                _lastSocket = socket;
                _lastConnectionId = _messageInfo.ConnectionId;
            }
            if (socket == null)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Connection:", _messageInfo.ConnectionId, " Not Exists");
                continue;
            }
            if (socket.SeqNo != _messageInfo.SeqNo)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Socket SeqNo:", socket.SeqNo, " Message:", _messageInfo.SeqNo);
                continue;
            }
            if (_messageInfo.SysMessageId == MessageManager.SysMessageDisconnected)
            {
                _sockets.Remove(_messageInfo.ConnectionId);
                _lastSocket = null;
            }
            return size;
        }
    }

    /// <summary>Asks that connection to close; its entry stays in the map. An unknown id does nothing.</summary>
    public void DestroySocket(int connectionId)
    {
        if (_sockets.TryGetValue(connectionId, out var socket))
            socket.Disconnect();
    }

    /// <summary>Asks every connection to close; the map stays.</summary>
    public void DestroyAll()
    {
        foreach (var socket in _sockets.Values)
            socket.Disconnect();
    }

    /// <summary>Closes everything and forgets the registry and the message manager; the next use makes both again.</summary>
    public static void Dispose()
    {
        _instance?.DestroyAll();
        _instance = null;
        MessageManager.Dispose();
    }

    /// <summary>The protocol of an address text, or −1 when it does not parse.</summary>
    public static int GetAddressType(string data)
    {
        var address = new NetAddress();
        return address.Parse(data) ? address.Protocol : -1;
    }

    /// <summary>The protocol a gateway text names by its prefix: "gtp" TCP, "gup" UDP, "gsp" or "gwp" WebSocket; −1 otherwise.</summary>
    public static int GetGwType(string data)
    {
        if (data == null)
            return -1;
        if (data.StartsWith("gtp", StringComparison.Ordinal))
            return NetAddress.ProtocolTcp;
        if (data.StartsWith("gup", StringComparison.Ordinal))
            return NetAddress.ProtocolUdp;
        if (data.StartsWith("gsp", StringComparison.Ordinal) || data.StartsWith("gwp", StringComparison.Ordinal))
            return NetAddress.ProtocolWebSocket;
        return -1;
    }

    /// <summary>The text after the first "://"; the whole text when there is none or it starts the text.</summary>
    public static string GetGwKey(string key)
    {
        if (key == null)
            return string.Empty;
        var separator = key.IndexOf("://", StringComparison.Ordinal);
        return separator <= 0 ? key : key[(separator + 3)..];
    }
}
