namespace Assets.Script.Network;

/// <summary>
/// What one record of a network recording holds; the numbers are the kind byte of the file format
/// (tools/LocalServers/Replay/RECORDING.md).
/// </summary>
public enum NetworkRecordKind : byte
{
    /// <summary>A connection was opened: the scripts' connection id (4 bytes) and the address text.</summary>
    Open = 1,

    /// <summary>The connection was established.</summary>
    Connected = 2,

    /// <summary>A frame from the server, as the scripts get it.</summary>
    Received = 3,

    /// <summary>Bytes the scripts sent, as handed to the transport.</summary>
    Sent = 4,

    /// <summary>The connection ended on its own: the peer closed it, or a resolve, connect, receive or send failed.</summary>
    Disconnected = 5,

    /// <summary>The scripts asked for the close.</summary>
    Closed = 6,

    /// <summary>A failure's text.</summary>
    Error = 7,

    /// <summary>Records lost to a full queue since the previous such record (8-byte count).</summary>
    Dropped = 8,

    /// <summary>The last record of a recording that was closed in order.</summary>
    End = 9,
}
