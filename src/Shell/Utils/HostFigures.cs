using System.Diagnostics;

namespace Assets.Script.Utils;

/// <summary>
/// The running figures of one host, written by the download workers as their requests go, read by the
/// main thread; one lock. Times are <see cref="Stopwatch"/> timestamps.
/// </summary>
internal sealed class HostFigures
{
    /// <summary>How many of the latest attempts count as recent.</summary>
    public const int RecentWindow = 8;

    /// <summary>How long a failure counts as recent at most.</summary>
    public static readonly TimeSpan RecentPeriod = TimeSpan.FromMinutes(10);

    private readonly object _lock = new();
    // Ring of the latest finished attempts: when each ended and whether it failed.
    private readonly long[] _recentAt = new long[RecentWindow];
    private readonly bool[] _recentFailed = new bool[RecentWindow];
    private int _recentCount;
    private int _recentNext;
    private long _attempts;
    private long _failures;
    private long _responses;
    private long _firstByteTicks;
    private long _bodyBytes;
    private long _bodyTicks;
    private long _completed;

    public HostFigures(string host)
    {
        Host = host;
    }

    public string Host { get; }

    public void Started()
    {
        lock (_lock)
            _attempts++;
    }

    /// <summary>The response headers arrived <paramref name="elapsedTicks"/> after the request started.</summary>
    public void Responded(long elapsedTicks)
    {
        lock (_lock)
        {
            _responses++;
            _firstByteTicks += elapsedTicks;
        }
    }

    /// <summary>A whole body of <paramref name="bytes"/> took <paramref name="elapsedTicks"/> from the headers on.</summary>
    public void Completed(long bytes, long elapsedTicks, long now)
    {
        lock (_lock)
        {
            _completed++;
            _bodyBytes += bytes;
            _bodyTicks += elapsedTicks;
            Push(now, failed: false);
        }
    }

    /// <summary>The attempt failed: no answer, an error status, a body cut off, or content the caller rejected.</summary>
    public void Failed(long now)
    {
        lock (_lock)
        {
            _failures++;
            Push(now, failed: true);
        }
    }

    public HostFiguresSnapshot Snapshot(long now)
    {
        lock (_lock)
        {
            var recent = 0;
            var oldest = now - (long)(RecentPeriod.TotalSeconds * Stopwatch.Frequency);
            for (var i = 0; i < _recentCount; i++)
            {
                if (_recentFailed[i] && _recentAt[i] >= oldest)
                    recent++;
            }
            var firstByte = _responses == 0 ? -1 : _firstByteTicks * 1000.0 / Stopwatch.Frequency / _responses;
            // A body too quick to time still moved its bytes: count it as one tick.
            var throughput = _completed == 0 ? 0 : _bodyBytes * (double)Stopwatch.Frequency / Math.Max(1, _bodyTicks);
            return new HostFiguresSnapshot(Host, _attempts, _failures, recent, firstByte, throughput, _bodyBytes, _completed);
        }
    }

    private void Push(long now, bool failed)
    {
        _recentAt[_recentNext] = now;
        _recentFailed[_recentNext] = failed;
        _recentNext = (_recentNext + 1) % RecentWindow;
        if (_recentCount < RecentWindow)
            _recentCount++;
    }
}
