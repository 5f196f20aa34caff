namespace Platform.Lua;

/// <summary>
/// The development switch of the reference report: while on, states created from then on record where
/// each host object was first handed to Lua and where C# took each Lua reference, so that
/// <see cref="LuaState.GetReferenceReport"/> can say where the survivors came from. Off (the default),
/// nothing is recorded and the binding layer's paths cost one null check.
/// </summary>
public static class LuaReferenceTracking
{
    private static volatile bool _enabled;

    /// <summary>Read when a state is created; a running state keeps the choice it was made with.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }
}
