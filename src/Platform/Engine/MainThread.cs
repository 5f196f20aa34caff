namespace Platform.Engine;

/// <summary>Knows which thread runs the frame; entry points that belong to it can assert it.</summary>
public static class MainThread
{
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the frame.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);

    /// <summary>Makes the calling thread the main thread (the engine calls this when its loop starts).</summary>
    public static void Claim() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Throws when called from a worker thread.</summary>
    public static void Assert(string operation)
    {
        if (!IsMainThread)
            throw new InvalidOperationException(operation + " must run on the main thread");
    }
}
