using Platform.Lua;

namespace Assets.Script.Network;

/// <summary>The identity of the frame last fetched into the shared message buffer; one instance is reused by every fetch.</summary>
[ScriptFacing]
public sealed class MessageInfo
{
    public int ConnectionId { get; set; }

    public int SeqNo { get; set; }

    /// <summary><see cref="MessageManager.SysMessageConnected"/>, <see cref="MessageManager.SysMessageDisconnected"/>, or −1 for a server's frame.</summary>
    public int SysMessageId { get; set; }
}
