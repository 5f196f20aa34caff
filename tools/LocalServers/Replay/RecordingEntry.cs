using System.Text;
using LocalServers.Game;

namespace LocalServers.Replay;

/// <summary>One record of a network recording: its kind, connection, time and payload.</summary>
/// <param name="Index">The record's position in the file, counted from 0.</param>
/// <param name="Microseconds">Time since the recording started.</param>
public sealed record RecordingEntry(int Index, RecordKind Kind, int Connection, long Microseconds, byte[] Payload)
{
    public bool IsFrame => Kind is RecordKind.Received or RecordKind.Sent;

    /// <summary>The demo protocol's message id of a frame (bytes 4 and 5); −1 for anything shorter than a header.</summary>
    public int MessageId => IsFrame && Payload.Length >= GameProtocol.HeaderSize ? GameProtocol.MessageId(Payload) : -1;

    /// <summary>The text of an error record.</summary>
    public string Text => Kind == RecordKind.Error ? Encoding.UTF8.GetString(Payload) : string.Empty;

    /// <summary>One line for people: time in seconds, connection, kind and what it carries.</summary>
    public override string ToString()
    {
        var time = (Microseconds / 1_000_000.0).ToString("F6", System.Globalization.CultureInfo.InvariantCulture);
        var what = Kind switch
        {
            RecordKind.Received or RecordKind.Sent => Payload.Length + " bytes, message " + MessageId,
            RecordKind.Error => Text,
            RecordKind.Dropped => System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(Payload) + " records lost before this point",
            _ => string.Empty,
        };
        return time + " " + Connection + " " + Kind.ToString().ToLowerInvariant() + (what.Length > 0 ? " " + what : string.Empty);
    }
}
