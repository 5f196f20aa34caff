using System.Diagnostics;

namespace Assets.Script.Utils;

/// <summary>
/// The outcome of one response body for its host's figures, reported once: the first of whole, broken
/// off or abandoned wins. Any thread.
/// </summary>
internal sealed class MeasuredBody
{
    private readonly HostFigures _figures;
    private readonly long _headersAt;
    private long _bytes;
    // 0 while the body runs; 1 once its outcome is reported or it was abandoned.
    private int _ended;

    public MeasuredBody(HostFigures figures, long headersAt)
    {
        _figures = figures;
        _headersAt = headersAt;
    }

    public void Add(int bytes) => Interlocked.Add(ref _bytes, bytes);

    public void Whole()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0)
            return;
        var now = Stopwatch.GetTimestamp();
        _figures.Completed(Interlocked.Read(ref _bytes), now - _headersAt, now);
    }

    public void BrokenOff()
    {
        if (Interlocked.Exchange(ref _ended, 1) == 0)
            _figures.Failed(Stopwatch.GetTimestamp());
    }

    public void Abandon() => Interlocked.Exchange(ref _ended, 1);
}
