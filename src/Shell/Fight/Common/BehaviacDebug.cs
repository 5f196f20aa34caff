using Platform.Lua;

namespace Assets.Script.Fight.Common;

/// <summary>The behaviour-tree debugging bridge; this client has no debugger to talk to, so it stays inactive.</summary>
[ScriptFacing]
public sealed class BehaviacDebug
{
    private static BehaviacDebug? _instance;

    public static BehaviacDebug Instance => _instance ??= new BehaviacDebug();

    public void Init(LuaFunction? cmdFunc)
    {
    }

    /// <summary>Always false: nothing is sent.</summary>
    public bool SendText(string evt) => false;
}
