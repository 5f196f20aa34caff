namespace LocalServers.Replay;

/// <summary>The kind byte of a network recording's record (RECORDING.md beside this file).</summary>
public enum RecordKind : byte
{
    Open = 1,
    Connected = 2,
    Received = 3,
    Sent = 4,
    Disconnected = 5,
    Closed = 6,
    Error = 7,
    Dropped = 8,
    End = 9,
}
