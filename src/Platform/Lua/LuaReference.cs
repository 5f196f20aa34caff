namespace Platform.Lua;

/// <summary>
/// A Lua value held by C# through a registry reference, which keeps it from being collected. Dispose it
/// when done; on a thread other than the state's, or when only the finaliser gets to it, the release is
/// queued for the state's once-a-frame release pass, so the native state is touched on its own thread only.
/// After the state is closed a reference is dead: <see cref="IsAlive"/> is false and using it throws.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private LuaState? _state;
    private int _reference;

    private protected LuaReference(LuaState state, int reference)
    {
        _state = state;
        _reference = reference;
        if (state.TracksReferences)
            state.TrackReference(reference, this);
    }

    ~LuaReference()
    {
        _state?.QueueReferenceRelease(_reference);
    }

    /// <summary>The state this value lives in.</summary>
    public LuaState State => _state ?? throw new ObjectDisposedException(GetType().Name);

    /// <summary>Not disposed, and the state is still open.</summary>
    public bool IsAlive => _state is { IsDisposed: false };

    /// <summary>Pushes the value onto the state's running stack.</summary>
    public void Push() => PushOnto(State);

    public void Dispose()
    {
        var state = Interlocked.Exchange(ref _state, null);
        if (state != null)
            state.ReleaseReference(_reference);
        GC.SuppressFinalize(this);
    }

    /// <summary>Makes a released reference object stand for <paramref name="reference"/> (see <see cref="LuaTable.Recycle"/>).</summary>
    private protected void RebindReference(LuaState state, int reference)
    {
        if (_state != null)
            throw new InvalidOperationException("a live Lua reference cannot be rebound");
        _reference = reference;
        _state = state;
        GC.ReRegisterForFinalize(this);
    }

    internal void PushOnto(LuaState state)
    {
        var own = _state ?? throw new ObjectDisposedException(GetType().Name);
        if (!ReferenceEquals(own, state))
            throw new InvalidOperationException("a Lua value cannot move to another state");
        state.CheckOwner();
        state.PushReference(_reference);
    }
}
