namespace LocalServers.Game;

/// <summary>What one game-server connection does wrong; see PROTOCOL.md beside this file.</summary>
public enum GameFault
{
    /// <summary>Serves normally.</summary>
    None,

    /// <summary>Every frame goes out one byte per write (WebSocket: one message per byte).</summary>
    SplitEveryByte,

    /// <summary>All frames of one answer go out in one write (WebSocket: one message).</summary>
    PackFrames,

    /// <summary>Every frame goes out in three pieces (WebSocket: three messages).</summary>
    SpanMessages,

    /// <summary>WebSocket: every message goes out in three fragments (TCP: served normally).</summary>
    Fragment,

    /// <summary>The first answer after login goes out half, then the connection closes.</summary>
    CloseMidFrame,

    /// <summary>TCP: the accepted connection is reset at once; WebSocket: the upgrade is answered 503.</summary>
    Refuse,

    /// <summary>WebSocket: the login answer is a text message (TCP: served normally).</summary>
    TextMessage,

    /// <summary>The login answer is a close (WebSocket close message; TCP: an orderly shutdown).</summary>
    CloseMessage,

    /// <summary>The login answer's header announces 1,048,577 bytes.</summary>
    OversizeLength,

    /// <summary>The login answer's header starts with 0xFD instead of 0xFE.</summary>
    BadMarker,

    /// <summary>After the login answer the server reads nothing more from the connection (a slow peer).</summary>
    StopReading,
}
