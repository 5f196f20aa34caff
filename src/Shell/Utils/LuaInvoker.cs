using Assets.Script.Mono;
using Platform.Lua;

namespace Assets.Script.Utils;

/// <summary>
/// Hands a finished request's result to a Lua function on the main thread: queued from a worker with
/// <see cref="UnionMonoMgr.AddInvoke"/>, it calls <c>f(status, data)</c>. A function whose state has been
/// closed since (the scripts restarted) is not called. The invoker does not release the function.
/// </summary>
public sealed class LuaInvoker : IInvoker
{
    private readonly string? _data;
    private readonly LuaFunction? _f;
    private readonly bool _status;

    public LuaInvoker(bool status, string? data, LuaFunction? f)
    {
        _status = status;
        _data = data;
        _f = f;
    }

    /// <summary>Calls the function; a Lua error in it surfaces as <see cref="LuaException"/> (the main-thread tick logs it).</summary>
    public void Invoke()
    {
        if (_f is { IsAlive: true })
            _f.Call(_status, _data);
    }
}
