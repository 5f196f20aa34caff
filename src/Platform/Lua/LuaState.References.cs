using System.Diagnostics;
using System.Reflection;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

// The reference report's records: where host objects and Lua references were made (see LuaReferenceTracking).
public sealed unsafe partial class LuaState
{
    /// <summary>Levels of the running Lua stack looked at for the script line behind a host call.</summary>
    private const int MaxWhereLevels = 8;

    private const string GeneratedBindingNamespace = "Platform.Lua.Generated";

    // Null unless the switch was on when the state was made: every hook below is then one null check.
    private readonly LuaReferenceTracker? _tracker = LuaReferenceTracking.Enabled ? new LuaReferenceTracker() : null;

    /// <summary>Whether this state records where its host objects and references were made.</summary>
    public bool TracksReferences => _tracker != null;

    /// <summary>
    /// What the state still holds across the boundary, with the places recorded since it was made; null
    /// when the state does not track references. Run the release pass and a full collection first to
    /// leave out what nothing reaches any more.
    /// </summary>
    public LuaReferenceReport? GetReferenceReport()
    {
        CheckOwner();
        var tracker = _tracker;
        if (tracker == null)
            return null;
        var objects = new List<(string, string)>();
        foreach (var (id, value) in _objects.Live())
            objects.Add((value.GetType().FullName ?? value.GetType().Name, tracker.ObjectPlace(id)));
        return new LuaReferenceReport(
            LuaReferenceTracker.Group(objects),
            LuaReferenceTracker.Group(tracker.HeldSnapshot()),
            LuaReferenceTracker.Group(tracker.FinalisedSnapshot()));
    }

    /// <summary>A host object got its id: the script line that asked for it, or the C# code that pushed it.</summary>
    private void TrackObject(int id) => _tracker!.ObjectMade(id, ScriptPlace() ?? HostPlace());

    /// <summary>C# took a registry reference: the C# code that took it, and the script line when Lua was calling.</summary>
    internal void TrackReference(int reference, LuaReference value)
    {
        var script = IsOwnerThread && !_disposed ? ScriptPlace() : null;
        var host = HostPlace();
        _tracker!.ReferenceTaken(reference, value.GetType().Name, script == null ? host : host + ", called from " + script);
    }

    /// <summary>"chunk:line" of the innermost script function on the running stack (past the binding's wrappers), or null outside calls from Lua.</summary>
    private string? ScriptPlace()
    {
        if (_callDepth == 0)
            return null;
        var L = _current;
        if (lua_checkstack(L, 2) == 0)
            return null;
        var top = lua_gettop(L);
        for (var level = 1; level <= MaxWhereLevels; level++)
        {
            luaL_where(L, level);
            var where = ToText(-1);
            lua_settop(L, top);
            if (string.IsNullOrEmpty(where) || where.StartsWith(LuaCoreScript.ChunkName[1..] + ":", StringComparison.Ordinal))
                continue;
            return where.TrimEnd(':', ' ');
        }
        return null;
    }

    /// <summary>
    /// "Type.Method (File.cs:line)" of the first C# frame outside the binding layer, within the innermost
    /// call from Lua if there is one; the generated binding's frame when nothing else in that call took
    /// it (a Lua argument the binding converted).
    /// </summary>
    private static string HostPlace()
    {
        var trace = new StackTrace(2, fNeedFileInfo: true);
        string? binding = null;
        for (var i = 0; i < trace.FrameCount; i++)
        {
            var frame = trace.GetFrame(i);
            var method = frame?.GetMethod();
            if (frame == null || method == null)
                continue;
            var space = method.DeclaringType?.Namespace;
            if (space == GeneratedBindingNamespace)
            {
                binding ??= "binding of " + BoundName(method.Name);
                continue;
            }
            // Below the entry of a call from Lua lie the C# frames that called into Lua, not the taker.
            if (method.DeclaringType == typeof(LuaState) && method.Name == nameof(Invoke))
                break;
            if (space == typeof(LuaState).Namespace)
                continue;
            return Describe(frame, method);
        }
        return binding ?? LuaReferenceTracker.UnknownPlace;
    }

    /// <summary>The member a generated entry point binds: the generator names them kind + "_" + member [+ "_" + overload].</summary>
    private static string BoundName(string entryPoint)
    {
        var start = entryPoint.IndexOf('_') + 1;
        var end = entryPoint.LastIndexOf('_');
        if (end > start && entryPoint.AsSpan(end + 1).IndexOfAnyExceptInRange('0', '9') < 0 && end + 1 < entryPoint.Length)
            return entryPoint[start..end];
        return entryPoint[start..];
    }

    private static string Describe(StackFrame frame, MethodBase method)
    {
        var name = (method.DeclaringType?.Name ?? "?") + "." + method.Name;
        var file = frame.GetFileName();
        return file == null ? name : name + " (" + Path.GetFileName(file) + ":" + frame.GetFileLineNumber() + ")";
    }
}
