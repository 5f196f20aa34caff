namespace LocalServers;

/// <summary>The ways a local server can misbehave for one request.</summary>
public enum FaultKind
{
    /// <summary>The connection is reset before any byte of a response, as a server that refuses it.</summary>
    Refuse,

    /// <summary>The request is answered with a chosen status and a short text body (none for 204 and 304).</summary>
    Status,

    /// <summary>Nothing is answered at all until the client gives up or the server stops: hits the client's response time-out.</summary>
    Stall,

    /// <summary>Headers and the first half of the body are sent, then nothing more: hits the client's read time-out.</summary>
    StallMidBody,

    /// <summary>The whole length is announced, half the body is sent, then the connection is closed in order.</summary>
    CutShort,

    /// <summary>The whole length is announced, half the body is sent, then the connection is reset.</summary>
    DropMidBody,

    /// <summary>Only half the length is announced and sent: a complete-looking short body that only a digest check catches.</summary>
    Truncated,

    /// <summary>The whole body is sent with every byte inverted: only a digest check catches it.</summary>
    WrongBytes,
}
