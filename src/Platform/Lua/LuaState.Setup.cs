/*
 * Sets up the binding layer of a Lua state and the plumbing later calls rest on. InstallCore runs
 * the core chunk and keeps its results as registry references in _core; class binding, wrapping,
 * path lookup and stopping the JIT push their Lua functions from there, so it has to run before
 * them. Host functions are stored in _entries and reach Lua as closures carrying a state id and an
 * entry index, and FromId turns such an id back into a state. Calls made through Call share one
 * layout above a remembered top: handler, function, arguments.
 */
using System.Text;
using Platform.Engine;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

// Internals used by references, slots and the probe, and the setup of a new state.
public sealed unsafe partial class LuaState
{
    internal void CheckOwner()
    {
        // Disposal is tested first, so a disposed state gives ObjectDisposedException even on a
        // foreign thread.
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckThread();
    }



    /// <summary>
    /// The registry is shared by the state's coroutines, so a reference taken on one can be pushed
    /// on another. LUA_REFNIL pushes nil.
    /// </summary>
    internal void PushReference(int reference) => lua_rawgeti(_current, LUA_REGISTRYINDEX, reference);

    /// <summary>Pops the value on top into the registry and returns its reference.</summary>
    internal int TakeReference() => luaL_ref(_current, LUA_REGISTRYINDEX);

    /// <summary>Drops a registry reference: now on the owner thread, otherwise at the next release pass.</summary>
    internal void ReleaseReference(int reference)
    {
        // The tracker hears of it before the early return, so its record is updated even when the
        // state is already disposed.
        _tracker?.ReferenceDisposed(reference);
        if (_disposed || reference == LUA_REFNIL)
            return;
        // Lua may be touched only on the owner thread. _main serves whichever coroutine is
        // running, because the registry is common to them.
        if (IsOwnerThread)
            luaL_unref(_main, LUA_REGISTRYINDEX, reference);
        else
            _releases.QueueReference(reference);
    }

    /// <summary>Queues a registry reference for the release pass (finalisers; any thread).</summary>
    internal void QueueReferenceRelease(int reference)
    {
        _tracker?.ReferenceFinalised(reference);
        // Always queued, never unreferenced here, since a finaliser runs on a thread that must not
        // enter Lua.
        if (!_disposed && reference != LUA_REFNIL)
            _releases.QueueReference(reference);
    }

    /// <summary>
    /// Turns a relative index into one that stays valid after further pushes: with 5 values on the
    /// stack, -1 becomes 5. The registry index and the pseudo-indexes below it are not stack
    /// positions and pass through unchanged.
    /// </summary>
    internal int AbsoluteIndex(int index) =>
        index > 0 || index <= LUA_REGISTRYINDEX ? index : lua_gettop(_current) + index + 1;

    // ----- Setup -----

    private void InstallCore()
    {
        // Load and the push helpers work on _current while this method uses _main, so it must run
        // while the two are the same.
        var L = _main;
        var top = lua_gettop(L);
        lua_checkstack(L, LUA_MINSTACK);
        // No handler yet: the chunk itself makes it.
        Load(Encoding.UTF8.GetBytes(LuaCoreScript.Source), LuaCoreScript.ChunkName, top);
        // Six arguments follow, and their order is the contract with the core chunk. The id pushed
        // before CollectUserdata is not one of them: the closure takes it as its upvalue.
        lua_pushlightuserdata(L, _failureMarker);
        PushRawClosure(AddEntry("FrameEvents", &ReportEventError, null));
        PushRawClosure(AddEntry("require", &SearchModule, null));
        lua_pushlightuserdata(L, (void*)(nint)_id);
        lua_pushcclosure(L, &CollectUserdata, 1);
        PushRawClosure(AddEntry("tostring", &DescribeObject, null));
        PushRawClosure(AddEntry("jit", &CountJitFlush, null));
        var status = lua_pcall(L, 6, (int)LuaCoreScript.Results.Count, 0);
        if (status != LUA_OK)
        {
            var message = ErrorMessageAt(-1);
            lua_settop(L, top);
            throw new LuaException("the binding layer's Lua half failed: " + message);
        }
        // TakeReference pops the top value, which is the chunk's last result, so the slots are
        // filled from the end to match the Results order.
        for (var i = _core.Length - 1; i >= 0; i--)
            _core[i] = TakeReference();
        lua_settop(L, top);
        PushReference(_core[(int)LuaCoreScript.Results.HostMetatable]);
        // HostObjectAt recognises host userdata by metatable address, so each metatable made for
        // them has to be recorded here or in BindClass.
        _hostMetatables.Add((nint)lua_topointer(L, -1));
        lua_settop(L, top);
    }

    /// <summary>
    /// Hands the core's BindClass function the Lua name and six function tables, seven arguments in
    /// all, and keeps the one metatable it returns. The address is read before TakeReference pops
    /// that metatable.
    /// </summary>
    private void BindClass(LuaClassBinding binding)
    {
        var L = _current;
        var top = lua_gettop(L);
        if (lua_checkstack(L, LUA_MINSTACK) == 0)
            throw new LuaException("stack overflow");
        PushReference(_core[(int)LuaCoreScript.Results.Handler]);
        PushReference(_core[(int)LuaCoreScript.Results.BindClass]);
        PushString(binding.LuaName);
        PushRawFunctions(binding.LuaName + ".", binding.Statics);
        PushRawFunctions(binding.LuaName + ".", binding.StaticGetters);
        PushRawFunctions(binding.LuaName + ".", binding.StaticSetters);
        PushRawFunctions(binding.LuaName + ":", binding.Methods);
        PushRawFunctions(binding.LuaName + ".", binding.Getters);
        PushRawFunctions(binding.LuaName + ".", binding.Setters);
        Call(top, 7, 1);
        _hostMetatables.Add((nint)lua_topointer(L, -1));
        _metatableByType[binding.Type] = TakeReference();
        lua_settop(L, top);
    }

    /// <summary>
    /// Leaves one table of name to raw closure on the stack. The key is the bare name; the prefix
    /// goes only into the entry's name, so "Foo." and "Bar" give key "Bar" and entry "Foo.Bar".
    /// </summary>
    private void PushRawFunctions(string prefix, LuaBoundFunction[] functions)
    {
        var L = _current;
        lua_createtable(L, 0, functions.Length);
        foreach (var function in functions)
        {
            PushString(function.Name);
            PushRawClosure(AddEntry(prefix + function.Name, function.Function, null));
            lua_rawset(L, -3);
        }
    }

    private void BindEnum(LuaEnumBinding binding)
    {
        var L = _current;
        var top = lua_gettop(L);
        // The name goes below the table because the final raw set into the globals expects key,
        // then value, on top.
        PushString(binding.LuaName);
        lua_createtable(L, 0, binding.Names.Length);
        for (var i = 0; i < binding.Names.Length; i++)
        {
            PushString(binding.Names[i]);
            lua_pushnumber(L, binding.Values[i]);
            lua_rawset(L, -3);
        }
        lua_rawset(L, LUA_GLOBALSINDEX);
        lua_settop(L, top);
    }

    /// <summary>
    /// Returns the index that closures carry as an upvalue. Entries are only appended, and growing
    /// the array keeps their positions, so an index already given to Lua stays valid.
    /// </summary>
    private int AddEntry(string name, delegate*<LuaState, int> function, LuaCallback? managed)
    {
        if (_entryCount == _entries.Length)
            Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_entryCount] = new Entry { Function = function, Managed = managed, Name = name };
        return _entryCount++;
    }

    /// <summary>Pushes the raw C closure of an entry: upvalues are the state's id and the entry's index.</summary>
    private void PushRawClosure(int entry)
    {
        var L = _current;
        lua_pushlightuserdata(L, (void*)(nint)_id);
        lua_pushlightuserdata(L, (void*)(nint)entry);
        lua_pushcclosure(L, &Trampoline, 2);
    }

    /// <summary>Pushes an entry wrapped so that its failures raise Lua errors.</summary>
    private void PushWrapped(int entry)
    {
        var L = _current;
        // With top 3 the handler sits at 4, Wrap at 5 and the closure at 6. The call leaves its
        // result at 5, and removing the handler moves it to 4, a net push of one value.
        var top = lua_gettop(L);
        PushReference(_core[(int)LuaCoreScript.Results.Handler]);
        PushReference(_core[(int)LuaCoreScript.Results.Wrap]);
        PushRawClosure(entry);
        Call(top, 1, 1);
        lua_remove(L, top + 1);
    }

    /// <summary>
    /// Looks for the exact type, then the nearest base type with an entry, then interfaces, then
    /// the general host metatable. The answer is cached, so binding a base type or interface
    /// afterwards does not change it for a type already looked up.
    /// </summary>
    private int MetatableFor(Type type)
    {
        if (_metatableByType.TryGetValue(type, out var reference))
            return reference;
        reference = _core[(int)LuaCoreScript.Results.HostMetatable];
        var found = false;
        for (var t = type.BaseType; t != null && !found; t = t.BaseType)
            found = _metatableByType.TryGetValue(t, out reference);
        if (!found)
        {
            foreach (var face in type.GetInterfaces())
            {
                if (_metatableByType.TryGetValue(face, out reference))
                {
                    found = true;
                    break;
                }
            }
        }
        // A failed lookup has overwritten reference with 0, so the fallback must be set again.
        if (!found)
            reference = _core[(int)LuaCoreScript.Results.HostMetatable];
        _metatableByType[type] = reference;
        return reference;
    }

    /// <summary>The object behind a userdata made by <see cref="PushObject"/>; null for any other value.</summary>
    private object? HostObjectAt(int index)
    {
        var L = _current;
        if (lua_type(L, index) != (int)LuaType.Userdata || lua_getmetatable(L, index) == 0)
            return null;
        var metatable = (nint)lua_topointer(L, -1);
        // Popping the metatable makes a negative index point at the userdata again for the read
        // below.
        lua_settop(L, -2);
        // The address is checked before the memory is read, because only userdata with these
        // metatables is known to hold an object id.
        if (!_hostMetatables.Contains(metatable))
            return null;
        return _objects.Get(*(int*)lua_touserdata(L, index));
    }

    /// <summary>Loads a chunk above <paramref name="callBase"/> + handler; on failure restores the stack and throws.</summary>
    private void Load(ReadOnlySpan<byte> chunk, string chunkName, int callBase)
    {
        var L = _current;
        using var name = new Utf8Buffer(chunkName);
        int status;
        // An empty span pins to a null pointer, so a non-null one is passed with length 0.
        fixed (byte* bytes = chunk)
            status = luaL_loadbuffer(L, bytes == null ? (byte*)_failureMarker : bytes, (nuint)chunk.Length, name.Pointer);
        if (status != LUA_OK)
        {
            var message = ErrorMessageAt(-1);
            lua_settop(L, callBase);
            throw new LuaException(message);
        }
    }

    /// <summary>Protected call of the function at callBase + 2 with the handler at callBase + 1.</summary>
    private void Call(int callBase, int argumentCount, int resultCount)
    {
        // On success the handler stays at callBase + 1 with the results above it, and the caller
        // removes it. On failure everything above callBase is gone.
        var L = _current;
        // The Lua code about to run can grow tables and move their array parts.
        InvalidateArrayViews();
        var status = lua_pcall(L, argumentCount, resultCount, callBase + 1);
        // StopJit restores the stack top, so the results or the error value are still in place for
        // the lines below.
        if (_jitFlushes >= JitFlushLimit && !JitStopped)
            StopJit();
        if (status != LUA_OK)
        {
            var message = ErrorMessageAt(-1);
            lua_settop(L, callBase);
            throw new LuaException(message);
        }
    }

    /// <summary>Switches the JIT off (a safe point: no trace is being recorded) and says so once.</summary>
    private void StopJit()
    {
        // Set before the attempt, so a failed one is not repeated after every call.
        JitStopped = true;
        var L = _current;
        var top = lua_gettop(L);
        PushReference(_core[(int)LuaCoreScript.Results.Handler]);
        PushReference(_core[(int)LuaCoreScript.Results.StopJit]);
        // Bypasses Call, so a failure ends in a warning instead of an exception. Resetting the top
        // then drops the handler and any error value.
        var status = lua_pcall(L, 0, 0, top + 1);
        lua_settop(L, top);
        EngineLog.Warning(status == LUA_OK
            ? "Lua JIT switched off: it found no machine-code memory near the runtime (" + _jitFlushes + " trace flushes)"
            : "Lua JIT could not be switched off after " + _jitFlushes + " trace flushes");
    }

    /// <summary>
    /// Leaves the looked-up value at the returned top + 1; the caller sets the stack back to the
    /// returned top when done with it.
    /// </summary>
    private int PushPath(string dottedName)
    {
        ArgumentNullException.ThrowIfNull(dottedName);
        CheckOwner();
        var top = lua_gettop(_current);
        PushReference(_core[(int)LuaCoreScript.Results.Handler]);
        PushReference(_core[(int)LuaCoreScript.Results.Lookup]);
        PushString(dottedName);
        Call(top, 1, 1);
        lua_remove(_current, top + 1);
        return top;
    }

    /// <summary>
    /// Text and numbers are returned as text; a script that raises a table gives "(error object is
    /// a table value)".
    /// </summary>
    private string ErrorMessageAt(int index)
    {
        var text = ToText(index);
        if (text != null)
            return text;
        var type = TypeOf(index);
        return type == LuaType.Nil ? "(error object is nil)" : "(error object is a " + TypeName(type) + " value)";
    }

    private void CheckThread()
    {
        if (!IsOwnerThread)
            throw new InvalidOperationException("a Lua state is used only on the thread that created it");
    }

    private LuaArgumentException ArgumentTypeError(int index, string expected) =>
        new(index, expected + " expected, got " + TypeNameOf(index));

    private static string TypeName(LuaType type) => type switch
    {
        LuaType.None => "no value",
        LuaType.Nil => "nil",
        LuaType.Boolean => "boolean",
        LuaType.LightUserdata => "userdata",
        LuaType.Number => "number",
        LuaType.String => "string",
        LuaType.Table => "table",
        LuaType.Function => "function",
        LuaType.Userdata => "userdata",
        LuaType.Thread => "thread",
        _ => "unknown",
    };

    private static void LogScriptError(string eventName, string text)
    {
        EngineLog.Write("Lua error in FrameEvents." + eventName + ": " + LuaErrorText.Reason(text),
            LuaErrorText.Traceback(text), LogType.Exception);
    }

    private static int Enlist(LuaState state)
    {
        lock (_statesLock)
        {
            // Search starts at 1, so slot 0 is never handed out. Freed slots are reused, so an id
            // identifies a state only while it is enlisted.
            for (var i = 1; i < _states.Length; i++)
            {
                if (_states[i] == null)
                {
                    Volatile.Write(ref _states[i], state);
                    return i;
                }
            }
            var id = _states.Length;
            var grown = new LuaState?[_states.Length * 2];
            Array.Copy(_states, grown, _states.Length);
            grown[id] = state;
            // The larger array is published only once filled, because FromId reads without the
            // lock. A full array of 4 becomes 8 and the new state gets id 4.
            Volatile.Write(ref _states, grown);
            return id;
        }
    }

    private static void Delist(int id)
    {
        // Under the lock, so that a concurrent growth in Enlist cannot copy the old entry into the
        // new array after it was cleared.
        lock (_statesLock)
            Volatile.Write(ref _states[id], null);
    }

    private static LuaState? FromId(nint id)
    {
        // The array is read once, so the bounds check and the access see the same one. The
        // unsigned comparison also rejects negative ids.
        var states = Volatile.Read(ref _states);
        return (nuint)id < (nuint)states.Length ? Volatile.Read(ref states[id]) : null;
    }
}
