namespace LocalServers;

/// <summary>How the debug server misbehaves towards the clients that connect after the switch is set.</summary>
public enum DebugServerFault
{
    None,

    /// <summary>Answers the greeting with a proof made with another key.</summary>
    WrongProof,

    /// <summary>Sends a chunk before answering the greeting.</summary>
    ChunkBeforeProof,

    /// <summary>Sends every chunk with a MAC made with another key.</summary>
    WrongChunkMac,

    /// <summary>Sends every chunk twice under the same sequence number.</summary>
    ReplayChunk,
}
