using Platform.Engine;

namespace Platform.Android;

/// <summary>
/// Messages from the Android side waiting for the main thread. Any thread may add; the engine loop takes
/// them once a frame. When full, the oldest message is dropped (and logged) so a flood cannot grow memory.
/// </summary>
internal sealed class AndroidMessageQueue
{
    private readonly object _lock = new();
    // Oldest first; never longer than _capacity. Guarded by _lock.
    private readonly Queue<AndroidMessage> _messages;
    private readonly int _capacity;

    public AndroidMessageQueue(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
        _messages = new Queue<AndroidMessage>(capacity);
    }

    public int Count { get { lock (_lock) return _messages.Count; } }

    public void Add(AndroidMessage message)
    {
        AndroidMessage dropped;
        bool full;
        lock (_lock)
        {
            full = _messages.Count >= _capacity;
            dropped = full ? _messages.Dequeue() : default;
            _messages.Enqueue(message);
        }
        // Logged outside the lock: a log listener may itself send a message.
        if (full)
            EngineLog.Warning("Android message queue full (" + _capacity + "), dropped the oldest: "
                + dropped.Target + "." + dropped.Method);
    }

    public bool TryTake(out AndroidMessage message)
    {
        lock (_lock)
            return _messages.TryDequeue(out message);
    }

    public void Clear()
    {
        lock (_lock)
            _messages.Clear();
    }
}
