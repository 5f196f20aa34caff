namespace Assets.Script.Network;

/// <summary>
/// One frame in memory, or a run of short frames of one connection that arrived back to back (a group,
/// <see cref="FrameCount"/> above 1), which the main thread hands to the scripts one frame at a time.
/// A buffer belongs to exactly one of: its pool, a receiver filling it, the frame queue.
/// <see cref="Buffer"/> may be longer than the frames; <see cref="Size"/> bytes are valid.
/// </summary>
public sealed class MessageBuffer
{
    public MessageBuffer(int length, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Buffer = new byte[length];
        Index = index;
    }

    public byte[] Buffer { get; }

    /// <summary>The pool it goes back to; −1 for a buffer of its own outside the pools.</summary>
    public int Index { get; }

    /// <summary>Valid bytes from the start of <see cref="Buffer"/>.</summary>
    public int Size { get; set; }

    /// <summary>The connection the frame came from; −1 until a receiver sets it.</summary>
    public int ConnectionId { get; set; } = -1;

    /// <summary>The creation number of the connection object that received it.</summary>
    public int SeqNo { get; set; }

    /// <summary>The system message id of a system frame; −1 for a frame from a server.</summary>
    public int SysMessageId { get; set; } = -1;

    /// <summary>How many frames the buffer holds, back to back; 1 for a single frame.</summary>
    public int FrameCount { get; set; } = 1;

    /// <summary>Copies a header into the first bytes.</summary>
    public void SetHeader(ReadOnlySpan<byte> header) => header.CopyTo(Buffer);
}
