namespace Platform.Lua;

/// <summary>The per-frame events scripts subscribe to through the global <c>FrameEvents</c> table.</summary>
public enum LuaFrameEvent
{
    /// <summary>Once a frame: listeners get the scaled and the unscaled time step in seconds.</summary>
    Update = 0,

    /// <summary>Once a frame after every component's frame pass: no arguments.</summary>
    LateUpdate = 1,

    /// <summary>At every fixed step: listeners get the fixed time step in seconds.</summary>
    FixedUpdate = 2,
}
