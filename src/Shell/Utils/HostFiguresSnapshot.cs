namespace Assets.Script.Utils;

/// <summary>
/// The figures of one host at one moment: requests started, requests that failed (no answer, an error
/// status, a body cut off or rejected), failures among the last attempts, the mean time to the response
/// headers, and the bodies' throughput.
/// </summary>
/// <param name="Host">Scheme, host and port, without user information, path or query.</param>
/// <param name="MeanTimeToFirstByteMilliseconds">−1 while no response arrived.</param>
/// <param name="BytesPerSecond">Bytes of complete bodies over the time they took; 0 while none completed.</param>
/// <param name="Bytes">Bytes of complete bodies.</param>
/// <param name="Completed">Bodies received whole.</param>
public readonly record struct HostFiguresSnapshot(
    string Host,
    long Attempts,
    long Failures,
    int RecentFailures,
    double MeanTimeToFirstByteMilliseconds,
    double BytesPerSecond,
    long Bytes,
    long Completed)
{
    /// <summary>The host delivered at least one whole body, so its speed is known.</summary>
    public bool IsKnownGood => Completed > 0;
}
