namespace Platform.Lua;

/// <summary>
/// A Lua function held by C#. The <c>Call</c> forms are protected calls with a traceback handler: a Lua
/// error leaves the stack as it was and throws <see cref="LuaException"/>. Main thread only; other argument
/// lists go through <see cref="LuaState.BeginPCall"/>.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    public void Call()
    {
        var state = State;
        var callBase = state.BeginPCall(this);
        state.PCall(callBase, 0, 0);
        state.EndPCall(callBase);
    }

    public void Call(bool argument)
    {
        var state = State;
        var callBase = state.BeginPCall(this);
        state.PushBoolean(argument);
        state.PCall(callBase, 1, 0);
        state.EndPCall(callBase);
    }

    public void Call(double argument)
    {
        var state = State;
        var callBase = state.BeginPCall(this);
        state.PushNumber(argument);
        state.PCall(callBase, 1, 0);
        state.EndPCall(callBase);
    }

    public void Call(string? argument)
    {
        var state = State;
        var callBase = state.BeginPCall(this);
        state.PushString(argument);
        state.PCall(callBase, 1, 0);
        state.EndPCall(callBase);
    }

    public void Call(bool argument0, string? argument1)
    {
        var state = State;
        var callBase = state.BeginPCall(this);
        state.PushBoolean(argument0);
        state.PushString(argument1);
        state.PCall(callBase, 2, 0);
        state.EndPCall(callBase);
    }

    public void Call(double argument0, double argument1)
    {
        var state = State;
        var callBase = state.BeginPCall(this);
        state.PushNumber(argument0);
        state.PushNumber(argument1);
        state.PCall(callBase, 2, 0);
        state.EndPCall(callBase);
    }

    /// <summary>Calls without arguments and returns the first result as text (null unless a string or number).</summary>
    public string? CallString()
    {
        var state = State;
        var callBase = state.BeginPCall(this);
        state.PCall(callBase, 0, 1);
        var result = state.ToText(callBase + 2);
        state.EndPCall(callBase);
        return result;
    }
}
