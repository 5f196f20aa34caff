using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// One LuaJIT state with the standard libraries, the binding layer's helpers, the frame events, the module
/// searcher and the host object table. Everything runs on the thread that created the state (the main
/// thread); only <see cref="LuaReference.Dispose"/> may be called from other threads, and it then queues
/// the release for <see cref="ReleasePending"/>.
/// </summary>
/// <remarks>
/// Calls from C# into Lua are protected calls with a traceback handler; a failure restores the stack and
/// throws <see cref="LuaException"/> (the frame events log instead of throwing). Functions called from Lua
/// never let an exception or a Lua error cross into the other side: see <see cref="LuaCallback"/>.
/// <para>
/// The stack API (<see cref="Top"/>, the <c>Push</c>, <c>To</c>, <c>Check</c> and <c>Is</c> families,
/// <see cref="PushNewTable"/>, <see cref="RawSet"/>, <see cref="RawSetInteger"/>, <see cref="PopTable"/>)
/// works on the running coroutine's stack, as the C API does. Indexes are 1-based from the bottom or
/// negative from the top. It serves bound functions (arguments at 1..<see cref="ArgumentCount"/>) and
/// bulk builders, for example decoding a row into a table without one C# object per value:
/// <code>
/// var top = state.Top;
/// var row = state.PushNewTable(0, 2);           // the row table
/// state.PushString("id"u8); state.PushInteger(7); state.RawSet(row);
/// state.PushString("name"u8); state.PushString("Ann"); state.RawSet(row);
/// var list = state.PushNewTable(2, 0);          // a nested list
/// state.PushNumber(1.5); state.RawSetInteger(list, 1);
/// state.PushString("tags"u8); state.PushValue(list); state.RawSet(row);
/// state.Pop(1);                                 // the list
/// LuaTable table = state.PopTable();            // takes the row off the stack
/// // state.Top == top again; on a failure part-way, state.Top = top undoes the partial build.
/// </code>
/// </para>
/// </remarks>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>Chunk name of <see cref="DoString(string)"/> without a name of its own.</summary>
    public const string DefaultChunkName = "chunk";

    /// <summary>Trace flushes after which the JIT is taken to be starved of machine-code memory and switched off.</summary>
    public const int JitFlushLimit = 16;

    /// <summary>Strings up to this many UTF-8 bytes are encoded on the stack when pushed.</summary>
    private const int StackEncodeLimit = 512;

    private static readonly object _statesLock = new();
    private static LuaState?[] _states = new LuaState?[4];
    // A light userdata no script can make: what a raw host function returns first when it failed.
    private static readonly void* _failureMarker = NativeMemory.Alloc(1);

    private readonly int _id;
    private readonly int _ownerThread;
    private readonly LuaStatePtr* _main;
    private readonly LuaObjectTable _objects = new();
    private readonly LuaReleaseQueue _releases = new();
    private readonly LuaTextCache _texts = new();
    private readonly Dictionary<Type, int> _metatableByType = new();
    private readonly HashSet<nint> _hostMetatables = new();
    private readonly int[] _core = new int[(int)LuaCoreScript.Results.Count];
    private Entry[] _entries = new Entry[64];
    private int _entryCount;
    private LuaStatePtr* _current;
    // Host functions running (nested calls from Lua into C#).
    private int _callDepth;
    // Trace flushes the JIT reported; see JitFlushLimit.
    private int _jitFlushes;
    private bool _bindingsRegistered;
    private bool _disposed;

    private struct Entry
    {
        public delegate*<LuaState, int> Function;
        public LuaCallback? Managed;
        public string Name;
    }

    /// <summary>Creates a state, opens the standard libraries and installs the binding layer's helpers.</summary>
    public LuaState()
    {
        EnsureLoaded();
        _ownerThread = Environment.CurrentManagedThreadId;
        _main = luaL_newstate();
        if (_main == null)
            throw new OutOfMemoryException("the Lua runtime could not create a state");
        _current = _main;
        lua_atpanic(_main, &Panic);
        _id = Enlist(this);
        try
        {
            luaL_openlibs(_main);
            InstallCore();
            CreateMessageBuffers();
            DirectSlotAccess = LuaSlotLayout.Probe(this);
            CreateObjectBuffer();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The native state, for native libraries that attach to it (the debug client).</summary>
    public LuaStatePtr* Handle => _main;

    public bool IsDisposed => _disposed;

    /// <summary>True on the thread that created the state, the only one that may use it.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>
    /// Whether tables' array parts are read and written in place (the 64-bit object layout, checked by a
    /// probe when the state was created); otherwise <see cref="LuaArraySlots"/> goes through the C API.
    /// </summary>
    public bool DirectSlotAccess { get; private set; }

    /// <summary>
    /// Where <c>require</c> and <see cref="DoFile"/> get module bytes; without one, nothing is found.
    /// <c>require "a.b"</c> asks it for "a/b.lua" (<see cref="ModulePath"/>); <see cref="DoFile"/> passes its name as given.
    /// </summary>
    public LuaModuleSource? ModuleSource { get; set; }

    /// <summary>Host objects Lua still holds, or whose release waits for <see cref="ReleasePending"/>.</summary>
    public int HostObjectCount => _objects.Count;

    /// <summary>Userdata finalised by Lua and registry references dropped by C#, both waiting for the release pass.</summary>
    public int PendingReleaseCount => _releases.PendingObjects + _releases.PendingReferences;

    /// <summary>
    /// True once the JIT compiler was switched off for this state because it kept flushing its traces
    /// (<see cref="JitFlushLimit"/>): it finds no machine-code memory within reach of the runtime's code,
    /// which happens when the host process has reserved the address space around it. The interpreter
    /// then runs everything, at a steady speed instead of a compile-and-flush loop.
    /// </summary>
    public bool JitStopped { get; private set; }

    /// <summary>The running coroutine's native stack (the main one outside calls from Lua).</summary>
    internal LuaStatePtr* Current => _current;

    // ----- Chunks and calls -----

    /// <summary>Runs a chunk of Lua source.</summary>
    public void DoString(string chunk, string chunkName = DefaultChunkName)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        var max = Encoding.UTF8.GetMaxByteCount(chunk.Length);
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var length = Encoding.UTF8.GetBytes(chunk, rented);
            DoBuffer(rented.AsSpan(0, length), chunkName);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Loads and runs a chunk (source or compiled); <paramref name="chunkName"/> names it in error messages.</summary>
    public void DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        CheckOwner();
        var L = _current;
        var top = lua_gettop(L);
        PushReference(_core[(int)LuaCoreScript.Results.Handler]);
        Load(chunk, chunkName, top);
        Call(top, 0, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// Runs the module of that name from <see cref="ModuleSource"/> under the chunk name "@" + name;
    /// a name the source does not have fails with "cannot open " + name.
    /// </summary>
    public void DoFile(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        CheckOwner();
        var source = ModuleSource;
        if (source == null || !source(name, out var bytes))
            throw new LuaException("cannot open " + name);
        DoBuffer(bytes, "@" + name);
    }

    /// <summary>
    /// The value at a dotted path from the globals ("LobbyCtrl.Init"), looked up with ordinary indexing
    /// (metatables apply) inside a protected call; null when it is not a function.
    /// </summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        var top = PushPath(dottedName);
        try
        {
            return lua_type(_current, -1) == (int)LuaType.Function ? new LuaFunction(this, TakeReference()) : null;
        }
        finally
        {
            lua_settop(_current, top);
        }
    }

    /// <summary>The table at a dotted path from the globals, or null when the value there is not a table.</summary>
    public LuaTable? GetTable(string dottedName)
    {
        var top = PushPath(dottedName);
        try
        {
            return lua_type(_current, -1) == (int)LuaType.Table ? new LuaTable(this, TakeReference()) : null;
        }
        finally
        {
            lua_settop(_current, top);
        }
    }

    /// <summary>The globals table.</summary>
    public LuaTable Globals
    {
        get
        {
            CheckOwner();
            lua_pushvalue(_current, LUA_GLOBALSINDEX);
            return new LuaTable(this, TakeReference());
        }
    }

    /// <summary>
    /// Starts a protected call: pushes the traceback handler and the function, and returns the call base
    /// (the stack top before). Push the arguments, then <see cref="PCall"/>; the results then sit at
    /// <c>callBase + 2</c> upward; <see cref="EndPCall"/> drops everything again.
    /// </summary>
    public int BeginPCall(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        CheckOwner();
        var L = _current;
        var top = lua_gettop(L);
        if (lua_checkstack(L, LUA_MINSTACK) == 0)
            throw new LuaException("stack overflow");
        PushReference(_core[(int)LuaCoreScript.Results.Handler]);
        function.PushOnto(this);
        return top;
    }

    /// <summary>Calls the function pushed by <see cref="BeginPCall"/> with the arguments above it; a Lua error restores the stack to the call base and throws.</summary>
    public void PCall(int callBase, int argumentCount, int resultCount)
    {
        if (lua_gettop(_current) != callBase + 2 + argumentCount)
            throw new InvalidOperationException("the stack does not hold the function and " + argumentCount + " arguments above the call base");
        Call(callBase, argumentCount, resultCount);
    }

    /// <summary>Drops the handler, function and results of a protected call.</summary>
    public void EndPCall(int callBase) => lua_settop(_current, callBase);

    /// <summary>Calls the function at a dotted path with no arguments; a missing function fails like a call of nil.</summary>
    public void Call(string dottedName)
    {
        using var function = GetFunction(dottedName) ?? throw new LuaException("attempt to call a nil value (" + dottedName + ")");
        function.Call();
    }

    /// <summary>
    /// Dispatches a frame event to the scripts' listeners (with the arguments <see cref="LuaFrameEvent"/>
    /// names for it), each in its own protected call; a failing listener
    /// is logged on the engine's exception channel with its traceback and the others still run. Returns how
    /// many listeners failed, or −1 when the dispatch itself failed. The stack is left as it was. Allocates
    /// nothing while no listener fails.
    /// </summary>
    public int DispatchEvent(LuaFrameEvent frameEvent, double argument0 = 0, double argument1 = 0)
    {
        CheckOwner();
        var L = _current;
        var top = lua_gettop(L);
        PushReference(_core[(int)LuaCoreScript.Results.Handler]);
        PushReference(_core[(int)LuaCoreScript.Results.DispatchUpdate + (int)frameEvent]);
        var argumentCount = frameEvent switch
        {
            LuaFrameEvent.Update => 2,
            LuaFrameEvent.FixedUpdate => 1,
            _ => 0,
        };
        if (argumentCount > 0)
            lua_pushnumber(L, argument0);
        if (argumentCount > 1)
            lua_pushnumber(L, argument1);
        int failed;
        InvalidateArrayViews();
        var status = lua_pcall(L, argumentCount, 1, top + 1);
        if (_jitFlushes >= JitFlushLimit && !JitStopped)
            StopJit();
        if (status == LUA_OK)
        {
            failed = (int)lua_tonumber(L, -1);
        }
        else
        {
            LogScriptError(frameEvent.ToString(), ErrorMessageAt(-1));
            failed = -1;
        }
        lua_settop(L, top);
        return failed;
    }

    // ----- Host services -----

    /// <summary>Opens the system's JSON module and stores it as the loaded module "cjson", so <c>require "cjson"</c> returns it.</summary>
    public void OpenCJson()
    {
        CheckOwner();
        var opener = JsonModuleOpener();
        if (opener == 0)
            throw new LuaException("the JSON module (lua-cjson) is not installed");
        var L = _current;
        var top = lua_gettop(L);
        PushReference(_core[(int)LuaCoreScript.Results.Handler]);
        lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<LuaStatePtr*, int>)opener, 0);
        Call(top, 0, 1);
        // package.loaded is the registry's "_LOADED" table.
        PushString("_LOADED"u8);
        lua_rawget(L, LUA_REGISTRYINDEX);
        if (lua_type(L, -1) != (int)LuaType.Table)
        {
            lua_settop(L, top);
            throw new LuaException("the registry has no _LOADED table");
        }
        PushString("cjson"u8);
        lua_pushvalue(L, top + 2);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>The running Lua stack as text ("stack traceback:" and one line per level).</summary>
    public string GetTraceback()
    {
        CheckOwner();
        var L = _current;
        var top = lua_gettop(L);
        // Inside a host function, level 1 is the binding's wrapper; the script that called it is level 2.
        luaL_traceback(L, L, null, _callDepth > 0 ? 2 : 1);
        var text = ToText(-1) ?? string.Empty;
        lua_settop(L, top);
        return text;
    }

    /// <summary>Kilobytes in use by Lua.</summary>
    public int MemoryKilobytes
    {
        get
        {
            CheckOwner();
            return lua_gc(_main, LUA_GCCOUNT, 0);
        }
    }

    /// <summary>The bytes in use by Lua beyond <see cref="MemoryKilobytes"/> whole kilobytes.</summary>
    public int MemoryRemainderBytes
    {
        get
        {
            CheckOwner();
            return lua_gc(_main, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>A full collection of Lua's garbage, in a protected call.</summary>
    public void CollectGarbage()
    {
        CheckOwner();
        var top = lua_gettop(_current);
        PushReference(_core[(int)LuaCoreScript.Results.Handler]);
        PushReference(_core[(int)LuaCoreScript.Results.FullCollect]);
        Call(top, 0, 0);
        lua_settop(_current, top);
    }

    /// <summary>
    /// The release pass: drops the host objects whose userdata Lua collected and the registry references C#
    /// let go of, on any thread. The frame driver runs it once a frame. Returns how many were released.
    /// </summary>
    public int ReleasePending()
    {
        CheckOwner();
        var released = 0;
        while (_releases.TryTakeObject(out var id))
        {
            _objects.ReleaseUserdata(id);
            released++;
        }
        var references = _releases.TakeReferences();
        try
        {
            foreach (var reference in references)
                luaL_unref(_main, LUA_REGISTRYINDEX, reference);
            released += references.Count;
        }
        finally
        {
            _releases.ReturnReferences(references);
        }
        return released;
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable(int arrayCount = 0, int hashCount = 0)
    {
        CheckOwner();
        lua_createtable(_current, Math.Max(0, arrayCount), Math.Max(0, hashCount));
        return new LuaTable(this, TakeReference());
    }

    /// <summary>Sets a global to a host function (allocation-free entry point).</summary>
    public void Register(string name, delegate*<LuaState, int> function)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (function == null)
            throw new ArgumentNullException(nameof(function));
        CheckOwner();
        var L = _current;
        var top = lua_gettop(L);
        PushString(name);
        PushWrapped(AddEntry(name, function, null));
        lua_rawset(L, LUA_GLOBALSINDEX);
        lua_settop(L, top);
    }

    /// <summary>Sets a global to a host function given as a delegate.</summary>
    public void Register(string name, LuaCallback function)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(function);
        CheckOwner();
        var L = _current;
        var top = lua_gettop(L);
        PushString(name);
        PushWrapped(AddEntry(name, null, function));
        lua_rawset(L, LUA_GLOBALSINDEX);
        lua_settop(L, top);
    }

    /// <summary>Installs every binding in <see cref="LuaBindingRegistry"/> (once per state): the global class and enum tables and the instance metatables.</summary>
    public void RegisterBindings()
    {
        CheckOwner();
        if (_bindingsRegistered)
            return;
        _bindingsRegistered = true;
        foreach (var binding in LuaBindingRegistry.Classes())
            BindClass(binding);
        foreach (var binding in LuaBindingRegistry.Enums())
            BindEnum(binding);
    }

    /// <summary>Closes the state (not from inside a call from Lua). Every reference and host object it held is dropped.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        CheckThread();
        // Closing under a running Lua call would free the stack that call returns to.
        if (_callDepth > 0)
            throw new InvalidOperationException("a Lua state cannot be closed from inside a call from Lua");
        _disposed = true;
        try
        {
            // Finalisers of userdata run inside lua_close and only queue, which is cleared below.
            lua_close(_main);
        }
        finally
        {
            _objects.Clear();
            FreeObjectBuffer();
            // Views into the closed state's tables must be taken again, which finds the state closed.
            InvalidateArrayViews();
            _releases.Clear();
            _metatableByType.Clear();
            _hostMetatables.Clear();
            FreeMessageBuffers();
            Delist(_id);
        }
    }
}
