using Platform.Lua;

namespace Assets.Script.Network;

/// <summary>
/// One numbered game-server connection as scripts see it. <see cref="ConnectionId"/> and
/// <see cref="SeqNo"/> become −1 when the scripts ask for the disconnect, so nothing it receives
/// afterwards reaches them.
/// </summary>
[ScriptFacing]
public class BaseSocket
{
    public const int StateDisconnected = 1;
    public const int StateConnecting = 2;
    public const int StateConnected = 3;

    private volatile int _connectionId;
    private volatile int _state = StateDisconnected;
    private volatile int _seqNo;

    /// <summary>The number scripts gave the connection; −1 once a disconnect was requested.</summary>
    public int ConnectionId
    {
        get => _connectionId;
        protected set => _connectionId = value;
    }

    /// <summary>One of the state constants; <see cref="StateDisconnected"/> at creation.</summary>
    public int State
    {
        get => _state;
        protected set => _state = value;
    }

    /// <summary>The creation number of this connection object; −1 once a disconnect was requested.</summary>
    public int SeqNo
    {
        get => _seqNo;
        protected set => _seqNo = value;
    }

    [ScriptHidden]
    public NetAddress? Address { get; protected set; }

    /// <summary>The address text, "scheme://host:port".</summary>
    public string AddressText => Address?.GetAddress() ?? string.Empty;

    [ScriptHidden]
    public virtual void Connect()
    {
    }

    [ScriptHidden]
    public virtual void Disconnect()
    {
    }

    /// <summary>Sends <paramref name="size"/> bytes of the shared message buffer as they are.</summary>
    [ScriptHidden]
    public virtual bool SendMessage(int size) => false;
}
