using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

// Native entry points: none of them lets an exception or a Lua error escape.
public sealed unsafe partial class LuaState
{
    /// <summary>Every host function called from Lua: upvalue 1 is the state's id, upvalue 2 the entry.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Trampoline(LuaStatePtr* L)
    {
        try
        {
            var state = FromId((nint)lua_touserdata(L, UpvalueIndex(1)));
            if (state == null || state._disposed)
                return PushFailure(L, "the Lua state of this function is closed");
            return state.Invoke(L, (int)(nint)lua_touserdata(L, UpvalueIndex(2)));
        }
        catch (Exception e)
        {
            return PushFailure(L, "host function failed: " + e.Message);
        }
    }

    private int Invoke(LuaStatePtr* L, int entryIndex)
    {
        var previous = _current;
        _current = L;
        _callDepth++;
        InvalidateArrayViews();
        ref var entry = ref _entries[entryIndex];
        try
        {
            return entry.Function != null ? entry.Function(this) : entry.Managed!(this);
        }
        catch (LuaArgumentException e)
        {
            return PushFailure(L, e.Argument > 0
                ? "bad argument #" + e.Argument + " to '" + entry.Name + "' (" + e.Message + ")"
                : e.Message);
        }
        catch (LuaException e)
        {
            return PushFailure(L, e.Message);
        }
        catch (Exception e)
        {
            return PushFailure(L, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            _current = previous;
            _callDepth--;
        }
    }

    private static int PushFailure(LuaStatePtr* L, string message)
    {
        if (lua_checkstack(L, 2) == 0)
            lua_settop(L, 0);
        lua_pushlightuserdata(L, _failureMarker);
        var length = Encoding.UTF8.GetByteCount(message);
        Span<byte> bytes = length <= StackEncodeLimit ? stackalloc byte[length] : new byte[length];
        Encoding.UTF8.GetBytes(message, bytes);
        fixed (byte* pointer = bytes)
            lua_pushlstring(L, pointer == null ? (byte*)_failureMarker : pointer, (nuint)length);
        return 2;
    }

    /// <summary>The finaliser of host userdata: queues the release; upvalue 1 is the state's id.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectUserdata(LuaStatePtr* L)
    {
        try
        {
            var state = FromId((nint)lua_touserdata(L, UpvalueIndex(1)));
            var block = (int*)lua_touserdata(L, 1);
            if (state != null && !state._disposed && block != null)
                state._releases.QueueObject(*block);
        }
        catch (Exception)
        {
            // A finaliser has nowhere to report to; the object then stays until the state closes.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Panic(LuaStatePtr* L)
    {
        string message;
        try
        {
            nuint length;
            var text = lua_tolstring(L, -1, &length);
            message = text == null ? "unknown error" : Encoding.UTF8.GetString(text, (int)length);
        }
        catch (Exception)
        {
            message = "unknown error";
        }
        Environment.FailFast("Lua error outside a protected call: " + message);
        return 0;
    }

    /// <summary>The path a module name stands for: dots are folder separators, and ".lua" is added.</summary>
    public static string ModulePath(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        return moduleName.Replace('.', '/') + ".lua";
    }

    private static int ReportEventError(LuaState state)
    {
        LogScriptError(state.ToText(1) ?? "?", state.ToText(2) ?? "(error object is not a string)");
        return 0;
    }

    private static int CountJitFlush(LuaState state)
    {
        state._jitFlushes++;
        return 0;
    }

    private static int DescribeObject(LuaState state)
    {
        var value = state.HostObjectAt(1);
        state.PushString(value == null ? "userdata" : value.ToString() ?? value.GetType().Name);
        return 1;
    }

    /// <summary>
    /// package.loaders entry: the module's loaded chunk, or a text saying where it was not found. The
    /// source is asked for the module's path as Lua's own searchers would resolve it: "a.b" is "a/b.lua".
    /// </summary>
    private static int SearchModule(LuaState state)
    {
        var name = state.CheckString(1) ?? throw state.NilArgument(1, "string");
        var path = ModulePath(name);
        var source = state.ModuleSource;
        if (source == null || !source(path, out var bytes))
        {
            state.PushString("\n\tno script '" + path + "' in the script archives");
            return 1;
        }
        var L = state._current;
        using var chunkName = new Utf8Buffer("@" + path);
        int status;
        fixed (byte* pointer = bytes)
            status = luaL_loadbuffer(L, pointer == null ? (byte*)_failureMarker : pointer, (nuint)bytes.Length, chunkName.Pointer);
        if (status != LUA_OK)
            throw new LuaException("error loading module '" + name + "': " + state.ErrorMessageAt(-1));
        return 1;
    }
}
