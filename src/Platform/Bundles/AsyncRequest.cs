using Platform.Engine;

namespace Platform.Bundles;

/// <summary>
/// Background work polled once per frame: <see cref="IsDone"/>, <see cref="Progress"/> and, once done,
/// <see cref="Error"/>. Worker threads only read files and parse; whatever the result needs on the main
/// thread (registration, GPU uploads, scene changes) happens inside a poll from the main thread, so a
/// request completes in the first poll after its worker finished. Polls from other threads only read.
/// </summary>
public abstract class AsyncRequest
{
    private int _done;
    private string? _error;

    private protected AsyncRequest()
    {
    }

    public bool IsDone
    {
        get
        {
            Advance();
            return Volatile.Read(ref _done) != 0;
        }
    }

    /// <summary>From 0 to 1; exactly 1 only once done.</summary>
    public float Progress
    {
        get
        {
            Advance();
            return Volatile.Read(ref _done) != 0 ? 1f : Math.Clamp(WorkProgress, 0f, 0.99f);
        }
    }

    /// <summary>Why the request failed; null while it runs and after a success.</summary>
    public string? Error => Volatile.Read(ref _done) != 0 ? _error : null;

    /// <summary>Done without an error.</summary>
    public bool Succeeded => IsDone && _error == null;

    /// <summary>How far the work has come, from 0 to 1.</summary>
    private protected abstract float WorkProgress { get; }

    /// <summary>Main thread, while not done: completes the request (<see cref="Finish"/>) when its work has ended.</summary>
    private protected abstract void TryFinish();

    /// <summary>Publishes the outcome; results set before this call are visible to every later poll.</summary>
    private protected void Finish(string? error)
    {
        _error = error;
        Volatile.Write(ref _done, 1);
    }

    private void Advance()
    {
        if (Volatile.Read(ref _done) == 0 && MainThread.IsMainThread)
            TryFinish();
    }
}
