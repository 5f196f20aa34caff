namespace Assets.Script.Patch;

/// <summary>
/// Byte counts of one running transfer: written by its worker, read by the main thread for display.
/// <see cref="Total"/> is the announced length (−1 when none was announced, 0 before the answer).
/// </summary>
internal sealed class TransferCounters
{
    private long _total;
    private long _current;

    public long Total
    {
        get => Volatile.Read(ref _total);
        set => Volatile.Write(ref _total, value);
    }

    public long Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value);
    }

    public void Reset()
    {
        Total = 0;
        Current = 0;
    }
}
