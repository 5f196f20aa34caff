namespace Assets.Script.Network;

/// <summary>
/// The TCP frame cutter. It reads up to <see cref="ReadAreaSize"/> bytes at a time into a read area (a
/// 64 KiB buffer of the pools, held while the connection is open) and cuts every complete frame from it,
/// instead of receiving each header and body on their own; frames longer than <see cref="DirectFillLength"/>
/// go straight into their frame buffer.
/// </summary>
public sealed class StreamReceiver : FrameReceiver
{
    /// <summary>The per-connection read area.</summary>
    public const int ReadAreaSize = 64 * 1024;

    /// <summary>Frames longer than this are received into their own buffer, not staged in the read area.</summary>
    public const int DirectFillLength = ReadAreaSize / 2;

    public StreamReceiver(MessageManager manager, int connectionId, int seqNo, CancellationToken stop)
        : base(manager, ReadAreaSize, DirectFillLength, connectionId, seqNo, stop)
    {
    }
}
