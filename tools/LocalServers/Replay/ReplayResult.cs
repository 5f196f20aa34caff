using System.Globalization;

namespace LocalServers.Replay;

/// <summary>How one recorded connection went when it was played back to a client.</summary>
public sealed class ReplayResult
{
    internal ReplayResult(RecordingConnection recorded, string transport)
    {
        Recorded = recorded;
        Transport = transport;
    }

    public RecordingConnection Recorded { get; }

    /// <summary>"tcp" or "ws": how the client connected to the replay.</summary>
    public string Transport { get; }

    /// <summary>Recorded received frames sent to the client.</summary>
    public int FramesPlayed { get; internal set; }

    /// <summary>Frames the client sent that were compared with the recording.</summary>
    public int FramesCompared { get; internal set; }

    /// <summary>Frames the client sent that differ from the recording, came in excess, or never came.</summary>
    public int Differences { get; internal set; }

    /// <summary>The first difference, for people; null when the client matched the recording.</summary>
    public string? FirstDifference { get; internal set; }

    internal void Differ(string what)
    {
        Differences++;
        FirstDifference ??= what;
    }

    /// <summary>The console line: "connection 1 (tcp://127.0.0.1:47830): 12 frames played, 4 compared, 0 differ".</summary>
    public override string ToString()
    {
        var line = string.Format(CultureInfo.InvariantCulture, "connection {0} ({1}{2}): {3} frames played, {4} client frames compared, {5} differ",
            Recorded.Id, Recorded.Address, Transport == Recorded.Transport ? string.Empty : ", replayed over " + Transport,
            FramesPlayed, FramesCompared, Differences);
        return FirstDifference == null ? line : line + "; first: " + FirstDifference;
    }
}
