using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Engine;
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
public sealed unsafe class LuaState : IDisposable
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
            DirectSlotAccess = LuaSlotLayout.Probe(this);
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
            _releases.Clear();
            _metatableByType.Clear();
            _hostMetatables.Clear();
            Delist(_id);
        }
    }

    // ----- Stack API -----

    /// <summary>The stack top: the number of values on the running stack. Setting it drops or pads with nil.</summary>
    public int Top
    {
        get => lua_gettop(_current);
        set => lua_settop(_current, value);
    }

    /// <summary>Arguments of the running host function (the stack top inside it).</summary>
    public int ArgumentCount => lua_gettop(_current);

    /// <summary>Makes room for <paramref name="count"/> more values; false when the stack cannot grow.</summary>
    public bool EnsureStack(int count) => lua_checkstack(_current, count) != 0;

    public void Pop(int count) => lua_settop(_current, -count - 1);

    public void PushValue(int index) => lua_pushvalue(_current, index);

    public LuaType TypeOf(int index) => (LuaType)lua_type(_current, index);

    /// <summary>The Lua name of the value's type ("nil", "number", ...; "no value" past the top).</summary>
    public string TypeNameOf(int index) => TypeName(TypeOf(index));

    public bool IsNil(int index) => lua_type(_current, index) <= (int)LuaType.Nil;

    public bool IsBoolean(int index) => lua_type(_current, index) == (int)LuaType.Boolean;

    public bool IsNumber(int index) => lua_type(_current, index) == (int)LuaType.Number;

    /// <summary>A number without a fractional part.</summary>
    public bool IsInteger(int index)
    {
        if (lua_type(_current, index) != (int)LuaType.Number)
            return false;
        var value = lua_tonumber(_current, index);
        return Math.Floor(value) == value;
    }

    public bool IsString(int index) => lua_type(_current, index) == (int)LuaType.String;

    public bool IsTable(int index) => lua_type(_current, index) == (int)LuaType.Table;

    public bool IsFunction(int index) => lua_type(_current, index) == (int)LuaType.Function;

    /// <summary>A host object userdata whose object is a <typeparamref name="T"/>.</summary>
    public bool IsObject<T>(int index) where T : class => HostObjectAt(index) is T;

    public bool ToBoolean(int index) => lua_toboolean(_current, index) != 0;

    /// <summary>The number (or numeric string) at the index; 0 for anything else.</summary>
    public double ToNumber(int index) => lua_tonumber(_current, index);

    /// <summary>The string or number at the index as text, or null.</summary>
    public string? ToText(int index)
    {
        var type = lua_type(_current, index);
        if (type != (int)LuaType.String && type != (int)LuaType.Number)
            return null;
        nuint length;
        var text = lua_tolstring(_current, index, &length);
        return text == null ? null : Encoding.UTF8.GetString(text, checked((int)length));
    }

    /// <summary>The bytes of the string at the index, or null.</summary>
    public byte[]? ToBytes(int index)
    {
        if (lua_type(_current, index) != (int)LuaType.String)
            return null;
        nuint length;
        var text = lua_tolstring(_current, index, &length);
        return new ReadOnlySpan<byte>(text, checked((int)length)).ToArray();
    }

    /// <summary>The bytes of the string at the index without a copy; valid while the string stays on the stack.</summary>
    public ReadOnlySpan<byte> ToBytesSpan(int index)
    {
        if (lua_type(_current, index) != (int)LuaType.String)
            return default;
        nuint length;
        var text = lua_tolstring(_current, index, &length);
        return new ReadOnlySpan<byte>(text, checked((int)length));
    }

    /// <summary>A new reference to the table at the index, or null.</summary>
    public LuaTable? ToTable(int index)
    {
        if (lua_type(_current, index) != (int)LuaType.Table)
            return null;
        lua_pushvalue(_current, index);
        return new LuaTable(this, TakeReference());
    }

    /// <summary>A new reference to the function at the index, or null.</summary>
    public LuaFunction? ToFunction(int index)
    {
        if (lua_type(_current, index) != (int)LuaType.Function)
            return null;
        lua_pushvalue(_current, index);
        return new LuaFunction(this, TakeReference());
    }

    /// <summary>The host object of the userdata at the index, or null.</summary>
    public T? ToObject<T>(int index) where T : class => HostObjectAt(index) as T;

    /// <summary>A boolean; nil counts as false; anything else is an argument error.</summary>
    public bool CheckBoolean(int index)
    {
        var type = lua_type(_current, index);
        if (type == (int)LuaType.Boolean)
            return lua_toboolean(_current, index) != 0;
        if (type <= (int)LuaType.Nil)
            return false;
        throw ArgumentTypeError(index, "boolean");
    }

    public double CheckNumber(int index)
    {
        if (lua_type(_current, index) != (int)LuaType.Number)
            throw ArgumentTypeError(index, "number");
        return lua_tonumber(_current, index);
    }

    /// <summary>A number truncated toward zero; one outside the 32-bit range is an argument error.</summary>
    public int CheckInt32(int index)
    {
        var value = CheckNumber(index);
        if (!(value > int.MinValue - 1.0 && value < int.MaxValue + 1.0))
            throw new LuaArgumentException(index, "number has no 32-bit integer representation");
        return (int)value;
    }

    /// <summary>A number truncated toward zero; one outside the 64-bit range is an argument error.</summary>
    public long CheckInt64(int index)
    {
        var value = CheckNumber(index);
        if (!(value >= -9.2233720368547758E18 && value < 9.2233720368547758E18))
            throw new LuaArgumentException(index, "number has no 64-bit integer representation");
        return (long)value;
    }

    public float CheckSingle(int index) => (float)CheckNumber(index);

    /// <summary>A string (a number gives its text); nil gives null.</summary>
    public string? CheckString(int index)
    {
        var type = lua_type(_current, index);
        if (type <= (int)LuaType.Nil)
            return null;
        if (type != (int)LuaType.String && type != (int)LuaType.Number)
            throw ArgumentTypeError(index, "string");
        return ToText(index);
    }

    /// <summary>The bytes of a string; nil gives null.</summary>
    public byte[]? CheckBytes(int index)
    {
        var type = lua_type(_current, index);
        if (type <= (int)LuaType.Nil)
            return null;
        if (type != (int)LuaType.String)
            throw ArgumentTypeError(index, "string");
        return ToBytes(index);
    }

    public LuaTable? CheckTable(int index)
    {
        var type = lua_type(_current, index);
        if (type <= (int)LuaType.Nil)
            return null;
        if (type != (int)LuaType.Table)
            throw ArgumentTypeError(index, "table");
        return ToTable(index);
    }

    public LuaFunction? CheckFunction(int index)
    {
        var type = lua_type(_current, index);
        if (type <= (int)LuaType.Nil)
            return null;
        if (type != (int)LuaType.Function)
            throw ArgumentTypeError(index, "function");
        return ToFunction(index);
    }

    /// <summary>A host object of type <typeparamref name="T"/>; nil gives null; any other value is an argument error.</summary>
    public T? CheckObject<T>(int index) where T : class
    {
        var type = lua_type(_current, index);
        if (type <= (int)LuaType.Nil)
            return null;
        if (HostObjectAt(index) is T value)
            return value;
        throw ArgumentTypeError(index, typeof(T).Name);
    }

    /// <summary>The object a method is called on (index 1); it must be a <typeparamref name="T"/>.</summary>
    public T CheckSelf<T>() where T : class
    {
        if (HostObjectAt(1) is T value)
            return value;
        throw new LuaArgumentException(1, "calling on bad self (" + typeof(T).Name + " expected, got " + TypeNameOf(1) + ")");
    }

    /// <summary>The error for a nil passed where a value is required.</summary>
    public LuaArgumentException NilArgument(int index, string expected) =>
        new(index, expected + " expected, got " + TypeNameOf(index));

    /// <summary>The error for a call that no overload takes: lists the Lua types of the arguments from <paramref name="firstArgument"/> on.</summary>
    public LuaArgumentException NoOverload(string function, int firstArgument)
    {
        var text = new StringBuilder("no overload of '").Append(function).Append("' takes (");
        for (var i = firstArgument; i <= ArgumentCount; i++)
        {
            if (i > firstArgument)
                text.Append(", ");
            text.Append(TypeNameOf(i));
        }
        return new LuaArgumentException(0, text.Append(')').ToString());
    }

    public void PushNil() => lua_pushnil(_current);

    public void PushBoolean(bool value) => lua_pushboolean(_current, value ? 1 : 0);

    public void PushNumber(double value) => lua_pushnumber(_current, value);

    /// <summary>Pushes an integer (as a Lua number: exact up to 2^53).</summary>
    public void PushInteger(long value) => lua_pushnumber(_current, value);

    /// <summary>Pushes a text as UTF-8; null pushes nil.</summary>
    public void PushString(string? value)
    {
        if (value == null)
        {
            lua_pushnil(_current);
            return;
        }
        if (value.Length <= StackEncodeLimit / 3)
        {
            var buffer = stackalloc byte[StackEncodeLimit];
            int length;
            fixed (char* chars = value)
                length = Encoding.UTF8.GetBytes(chars, value.Length, buffer, StackEncodeLimit);
            lua_pushlstring(_current, buffer, (nuint)length);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(value.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* bytes = rented)
                lua_pushlstring(_current, bytes, (nuint)length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes bytes as a Lua string (UTF-8 text or binary).</summary>
    public void PushString(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* pointer = bytes)
            lua_pushlstring(_current, pointer == null ? (byte*)_failureMarker : pointer, (nuint)bytes.Length);
    }

    /// <summary>Pushes bytes as a Lua string; null pushes nil.</summary>
    public void PushBytes(byte[]? bytes)
    {
        if (bytes == null)
            lua_pushnil(_current);
        else
            PushString(bytes.AsSpan());
    }

    public void PushTable(LuaTable? table)
    {
        if (table == null)
            lua_pushnil(_current);
        else
            table.PushOnto(this);
    }

    public void PushFunction(LuaFunction? function)
    {
        if (function == null)
            lua_pushnil(_current);
        else
            function.PushOnto(this);
    }

    /// <summary>
    /// Pushes a host object as userdata with the metatable of its type's binding (or of its nearest bound
    /// base type); the same object gives the same userdata while Lua holds it. Null pushes nil.
    /// </summary>
    public void PushObject(object? value)
    {
        var L = _current;
        if (value == null)
        {
            lua_pushnil(L);
            return;
        }
        var cache = _core[(int)LuaCoreScript.Results.ObjectCache];
        if (_objects.TryGetId(value, out var id))
        {
            PushReference(cache);
            lua_rawgeti(L, -1, id);
            if (lua_type(L, -1) == (int)LuaType.Userdata)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        else
        {
            id = _objects.Add(value);
        }
        // A new userdata for the id; its collection queues one release.
        *(int*)lua_newuserdata(L, sizeof(int)) = id;
        PushReference(MetatableFor(value.GetType()));
        lua_setmetatable(L, -2);
        _objects.AddUserdata(id);
        PushReference(cache);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_settop(L, -2);
    }

    /// <summary>Pushes a new table and returns its absolute index.</summary>
    public int PushNewTable(int arrayCount = 0, int hashCount = 0)
    {
        lua_createtable(_current, Math.Max(0, arrayCount), Math.Max(0, hashCount));
        return lua_gettop(_current);
    }

    /// <summary>
    /// table[key] = value without metamethods, with the key and value on top (key below value); pops both.
    /// A nil or NaN key is refused with an exception before anything reaches Lua.
    /// </summary>
    public void RawSet(int tableIndex)
    {
        var L = _current;
        tableIndex = AbsoluteIndex(tableIndex);
        if (lua_type(L, tableIndex) != (int)LuaType.Table)
            throw new InvalidOperationException("the value at " + tableIndex + " is not a table");
        var keyType = lua_type(L, -2);
        if (keyType <= (int)LuaType.Nil || (keyType == (int)LuaType.Number && double.IsNaN(lua_tonumber(L, -2))))
            throw new ArgumentException("a table key cannot be nil or NaN");
        lua_rawset(L, tableIndex);
    }

    /// <summary>table[n] = value without metamethods, with the value on top; pops it.</summary>
    public void RawSetInteger(int tableIndex, int n)
    {
        var L = _current;
        tableIndex = AbsoluteIndex(tableIndex);
        if (lua_type(L, tableIndex) != (int)LuaType.Table)
            throw new InvalidOperationException("the value at " + tableIndex + " is not a table");
        lua_rawseti(L, tableIndex, n);
    }

    /// <summary>Pushes table[key] without metamethods, with the key on top (replaced by the value).</summary>
    public void RawGet(int tableIndex)
    {
        tableIndex = AbsoluteIndex(tableIndex);
        if (lua_type(_current, tableIndex) != (int)LuaType.Table)
            throw new InvalidOperationException("the value at " + tableIndex + " is not a table");
        lua_rawget(_current, tableIndex);
    }

    /// <summary>Pushes table[n] without metamethods.</summary>
    public void RawGetInteger(int tableIndex, int n)
    {
        tableIndex = AbsoluteIndex(tableIndex);
        if (lua_type(_current, tableIndex) != (int)LuaType.Table)
            throw new InvalidOperationException("the value at " + tableIndex + " is not a table");
        lua_rawgeti(_current, tableIndex, n);
    }

    /// <summary>Takes the table on top off the stack and returns a reference to it.</summary>
    public LuaTable PopTable()
    {
        if (lua_type(_current, -1) != (int)LuaType.Table)
            throw new InvalidOperationException("the value on top is not a table");
        return new LuaTable(this, TakeReference());
    }

    /// <summary>Takes the function on top off the stack and returns a reference to it.</summary>
    public LuaFunction PopFunction()
    {
        if (lua_type(_current, -1) != (int)LuaType.Function)
            throw new InvalidOperationException("the value on top is not a function");
        return new LuaFunction(this, TakeReference());
    }

    // ----- Internals used by references, slots and the probe -----

    internal void CheckOwner()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckThread();
    }



    internal void PushReference(int reference) => lua_rawgeti(_current, LUA_REGISTRYINDEX, reference);

    /// <summary>Pops the value on top into the registry and returns its reference.</summary>
    internal int TakeReference() => luaL_ref(_current, LUA_REGISTRYINDEX);

    /// <summary>Drops a registry reference: now on the owner thread, otherwise at the next release pass.</summary>
    internal void ReleaseReference(int reference)
    {
        if (_disposed || reference == LUA_REFNIL)
            return;
        if (IsOwnerThread)
            luaL_unref(_main, LUA_REGISTRYINDEX, reference);
        else
            _releases.QueueReference(reference);
    }

    /// <summary>Queues a registry reference for the release pass (finalisers; any thread).</summary>
    internal void QueueReferenceRelease(int reference)
    {
        if (!_disposed && reference != LUA_REFNIL)
            _releases.QueueReference(reference);
    }

    internal int AbsoluteIndex(int index) =>
        index > 0 || index <= LUA_REGISTRYINDEX ? index : lua_gettop(_current) + index + 1;

    // ----- Setup -----

    private void InstallCore()
    {
        var L = _main;
        var top = lua_gettop(L);
        lua_checkstack(L, LUA_MINSTACK);
        // No handler yet: the chunk itself makes it.
        Load(Encoding.UTF8.GetBytes(LuaCoreScript.Source), LuaCoreScript.ChunkName, top);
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
        for (var i = _core.Length - 1; i >= 0; i--)
            _core[i] = TakeReference();
        lua_settop(L, top);
        PushReference(_core[(int)LuaCoreScript.Results.HostMetatable]);
        _hostMetatables.Add((nint)lua_topointer(L, -1));
        lua_settop(L, top);
    }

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
        var top = lua_gettop(L);
        PushReference(_core[(int)LuaCoreScript.Results.Handler]);
        PushReference(_core[(int)LuaCoreScript.Results.Wrap]);
        PushRawClosure(entry);
        Call(top, 1, 1);
        lua_remove(L, top + 1);
    }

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
        lua_settop(L, -2);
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
        var L = _current;
        var status = lua_pcall(L, argumentCount, resultCount, callBase + 1);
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
        JitStopped = true;
        var L = _current;
        var top = lua_gettop(L);
        PushReference(_core[(int)LuaCoreScript.Results.Handler]);
        PushReference(_core[(int)LuaCoreScript.Results.StopJit]);
        var status = lua_pcall(L, 0, 0, top + 1);
        lua_settop(L, top);
        EngineLog.Warning(status == LUA_OK
            ? "Lua JIT switched off: it found no machine-code memory near the runtime (" + _jitFlushes + " trace flushes)"
            : "Lua JIT could not be switched off after " + _jitFlushes + " trace flushes");
    }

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
            Volatile.Write(ref _states, grown);
            return id;
        }
    }

    private static void Delist(int id)
    {
        lock (_statesLock)
            Volatile.Write(ref _states[id], null);
    }

    private static LuaState? FromId(nint id)
    {
        var states = Volatile.Read(ref _states);
        return (nuint)id < (nuint)states.Length ? Volatile.Read(ref states[id]) : null;
    }

    // ----- Native entry points: none of them lets an exception or a Lua error escape -----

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
