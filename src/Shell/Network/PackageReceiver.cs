namespace Assets.Script.Network;

/// <summary>
/// The WebSocket frame cutter. Message boundaries mean nothing to it: one message may carry several
/// frames or part of one, and a message may come in fragments; it cuts frames from the bytes in the
/// order they arrive. Like the TCP cutter it stages short frames in a 64 KiB area and receives long ones
/// straight into their frame buffer, so no partial frame needs an area of the shared buffer's size.
/// </summary>
public sealed class PackageReceiver : FrameReceiver
{
    /// <summary>The per-connection reassembly area.</summary>
    public const int AreaSize = 64 * 1024;

    /// <summary>Frames longer than this are received into their own buffer, not staged in the area.</summary>
    public const int DirectFillLength = 32 * 1024;

    public PackageReceiver(MessageManager manager, int connectionId, int seqNo, CancellationToken stop)
        : base(manager, AreaSize, DirectFillLength, connectionId, seqNo, stop)
    {
    }
}
