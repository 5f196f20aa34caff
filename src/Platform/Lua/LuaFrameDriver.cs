using Platform.Engine;

namespace Platform.Lua;

/// <summary>
/// The per-frame driver of a Lua state, attached to a long-lived scene object. Each frame it dispatches
/// <see cref="LuaFrameEvent.Update"/> (scaled and unscaled time step), then runs the state's release
/// pass; in the late pass <see cref="LuaFrameEvent.LateUpdate"/>; at every fixed step
/// <see cref="LuaFrameEvent.FixedUpdate"/> (fixed time step). Failing listeners are logged by the state
/// and the frames go on. A host adds its own work around the scripts' frame event by overriding
/// <see cref="BeforeFrameEvent"/> and <see cref="AfterFrameEvent"/>.
/// </summary>
public class LuaFrameDriver : Component
{
    /// <summary>The state driven; nothing runs while it is null or closed.</summary>
    public LuaState? State { get; set; }

    /// <summary>Listeners that failed in the last frame event; −1 when the dispatch itself failed.</summary>
    public int LastFrameFailures { get; private set; }

    protected override void OnFrame()
    {
        var state = State;
        if (state == null || state.IsDisposed)
            return;
        BeforeFrameEvent(state);
        var started = FrameProfiler.Begin();
        LastFrameFailures = state.DispatchEvent(LuaFrameEvent.Update, GameTime.DeltaTime, GameTime.UnscaledDeltaTime);
        // The release pass runs whatever the scripts did, so dropped objects never pile up behind an error.
        state.ReleasePending();
        FrameProfiler.End(FramePass.Scripts, started);
        FrameProfiler.ReportLuaMemory(state.MemoryKilobytes * 1024L + state.MemoryRemainderBytes);
        AfterFrameEvent(state, LastFrameFailures == 0);
    }

    protected override void OnLateFrame()
    {
        var state = State;
        if (state == null || state.IsDisposed)
            return;
        var started = FrameProfiler.Begin();
        state.DispatchEvent(LuaFrameEvent.LateUpdate);
        FrameProfiler.End(FramePass.LateScripts, started);
    }

    protected override void OnFixedStep()
    {
        var state = State;
        if (state != null && !state.IsDisposed)
            state.DispatchEvent(LuaFrameEvent.FixedUpdate, GameTime.FixedDeltaTime);
    }

    /// <summary>Runs before the scripts' frame event.</summary>
    protected virtual void BeforeFrameEvent(LuaState state)
    {
    }

    /// <summary>Runs after the frame event and the release pass; <paramref name="scriptsSucceeded"/> is false when a listener failed.</summary>
    protected virtual void AfterFrameEvent(LuaState state, bool scriptsSucceeded)
    {
    }
}
