namespace Assets.Script.Network;

/// <summary>
/// One connection's side of a network recording: what its worker thread receives and what the main
/// thread sends go in as records under the connection's recording id. A connection holds one only while
/// a recording runs (its hot paths check that one field); after the recording stopped its records are
/// ignored.
/// </summary>
public sealed class RecordedConnection
{
    private readonly NetworkRecorder _recorder;

    internal RecordedConnection(NetworkRecorder recorder, int id)
    {
        _recorder = recorder;
        Id = id;
    }

    /// <summary>The connection's number in the recording, counted from 1.</summary>
    public int Id { get; }

    /// <summary>A run of whole received frames (headers checked), each recorded on its own.</summary>
    public void Received(ReadOnlySpan<byte> frames) => _recorder.AppendFrames(NetworkRecordKind.Received, Id, frames);

    /// <summary>The bytes of one send, as handed to the transport.</summary>
    public void Sent(ReadOnlySpan<byte> bytes) => _recorder.Append(NetworkRecordKind.Sent, Id, bytes);

    /// <summary>An event without payload: connected, disconnected, closed.</summary>
    public void Event(NetworkRecordKind kind) => _recorder.Append(kind, Id, []);

    public void Error(string text) => _recorder.AppendText(NetworkRecordKind.Error, Id, text);
}
