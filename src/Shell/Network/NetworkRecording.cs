using Assets.Script.Logger;

namespace Assets.Script.Network;

/// <summary>
/// The development switch of the network recorder ("--record-network FILE"): while a recording runs,
/// every game-server connection opened from then on records its frames and events into it. Off (the
/// default) nothing is written and the connections hold no recording.
/// </summary>
public static class NetworkRecording
{
    private static NetworkRecorder? _current;
    private static int _exitHooked;

    /// <summary>The running recording, or null.</summary>
    public static NetworkRecorder? Current => Volatile.Read(ref _current);

    /// <summary>
    /// Starts recording into <paramref name="path"/> (nothing for null); a running recording is stopped
    /// first. False, with a log line, when the file cannot be written. The recording is stopped, flushed
    /// and moved into place at the latest when the process exits.
    /// </summary>
    public static bool Start(string? path, int queueBytes = NetworkRecorder.DefaultQueueBytes)
    {
        if (path == null)
            return false;
        Stop();
        NetworkRecorder recorder;
        try
        {
            recorder = new NetworkRecorder(path, queueBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Network recording: cannot write ", path, ": ", e.Message);
            return false;
        }
        if (Interlocked.Exchange(ref _exitHooked, 1) == 0)
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        Volatile.Write(ref _current, recorder);
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Network recording to ", recorder.TempPath);
        return true;
    }

    /// <summary>Stops the running recording, if any: queued records are written and the file moved to its name.</summary>
    public static void Stop() => Interlocked.Exchange(ref _current, null)?.Dispose();
}
