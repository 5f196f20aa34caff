using System.Reflection;
using System.Runtime.InteropServices;

namespace Platform.Lua;

/// <summary>
/// The LuaJIT 2.1 C API (the Lua 5.1 API: <c>lua_objlen</c>, no <c>lua_rawlen</c>) and the two libc calls used
/// to load it. Blittable parameters only; C strings are zero-terminated UTF-8 (<see cref="Utf8Buffer"/>).
/// </summary>
/// <remarks>
/// <see cref="SuppressGCTransitionAttribute"/> marks the constant-time calls that never allocate, so they can
/// neither run a collection step (whose finalisers call back into managed code) nor block.
/// <para>
/// Any of these functions may raise a Lua error when used on values with metamethods, with a nil or NaN
/// table key, or when memory runs out; a Lua error must never unwind through managed frames. Callers in
/// this folder therefore use only raw access outside protected calls, validate keys first, and run
/// everything that executes Lua code through <see cref="lua_pcall"/>.
/// </para>
/// </remarks>
internal static unsafe partial class LuaNative
{
    /// <summary>The name every import below binds to; the resolver answers it with the handle loaded by <see cref="EnsureLoaded"/>.</summary>
    public const string LibraryName = "libluajit-5.1.so.2";

    private const string LibC = "libc.so.6";

    /// <summary>dlopen flags RTLD_NOW | RTLD_GLOBAL: native Lua modules such as the JSON module resolve the runtime's symbols from the global scope.</summary>
    private const int RtldNowGlobal = 0x102;

    /// <summary>Where the system's JSON module may live, first match wins.</summary>
    private static readonly string[] JsonModulePaths =
    [
        "/usr/lib/x86_64-linux-gnu/lua/5.1/cjson.so",
        "/usr/lib/lua/5.1/cjson.so",
        "/usr/local/lib/lua/5.1/cjson.so",
    ];

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;

    public const int LUA_MULTRET = -1;

    public const int LUA_OK = 0;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>What <see cref="luaL_ref"/> answers for a nil value; unref of it is a no-op.</summary>
    public const int LUA_REFNIL = -1;

    /// <summary>The minimum stack room Lua guarantees to a C function.</summary>
    public const int LUA_MINSTACK = 20;

    private static readonly object _loadLock = new();
    private static nint _library;
    private static nint _jsonModule;
    private static bool _jsonModuleSearched;

    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>
    /// Loads the runtime once, globally, before the first state, and binds every import of this assembly
    /// named <see cref="LibraryName"/> to that handle. Other libraries of this assembly keep the default lookup.
    /// </summary>
    public static void EnsureLoaded()
    {
        if (Volatile.Read(ref _library) != 0)
            return;
        lock (_loadLock)
        {
            if (_library != 0)
                return;
            NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);
            var handle = LuaRuntimePlacement.Open(static () => Open(LibraryName));
            if (handle == 0)
                throw new DllNotFoundException("cannot load " + LibraryName + ": " + LastDlError());
            Volatile.Write(ref _library, handle);
        }
    }

    /// <summary>The JSON module's opener (<c>luaopen_cjson</c>), or 0 when the module is not installed.</summary>
    public static nint JsonModuleOpener()
    {
        EnsureLoaded();
        lock (_loadLock)
        {
            if (!_jsonModuleSearched)
            {
                _jsonModuleSearched = true;
                foreach (var path in JsonModulePaths)
                {
                    if (!File.Exists(path))
                        continue;
                    var handle = Open(path);
                    if (handle != 0 && NativeLibrary.TryGetExport(handle, "luaopen_cjson", out var opener))
                    {
                        _jsonModule = opener;
                        break;
                    }
                }
            }
            return _jsonModule;
        }
    }

    private static nint Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != LibraryName)
            return 0;
        EnsureLoaded();
        return _library;
    }

    private static nint Open(string path)
    {
        using var name = new Utf8Buffer(path);
        return dlopen(name.Pointer, RtldNowGlobal);
    }

    private static string LastDlError()
    {
        var text = dlerror();
        return text == null ? "unknown error" : Marshal.PtrToStringUTF8((nint)text) ?? "unknown error";
    }

    [LibraryImport(LibC)]
    private static partial nint dlopen(byte* file, int mode);

    [LibraryImport(LibC)]
    private static partial byte* dlerror();

    // State.

    [LibraryImport(LibraryName)]
    public static partial LuaStatePtr* luaL_newstate();

    [LibraryImport(LibraryName)]
    public static partial void lua_close(LuaStatePtr* L);

    [LibraryImport(LibraryName)]
    public static partial void luaL_openlibs(LuaStatePtr* L);

    [LibraryImport(LibraryName)]
    public static partial nint lua_atpanic(LuaStatePtr* L, delegate* unmanaged[Cdecl]<LuaStatePtr*, int> panicf);

    // Stack.

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial int lua_gettop(LuaStatePtr* L);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial void lua_settop(LuaStatePtr* L, int index);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial void lua_pushvalue(LuaStatePtr* L, int index);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial void lua_remove(LuaStatePtr* L, int index);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial void lua_insert(LuaStatePtr* L, int index);

    [LibraryImport(LibraryName)]
    public static partial int lua_checkstack(LuaStatePtr* L, int size);

    // Reading values.

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial int lua_type(LuaStatePtr* L, int index);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial int lua_rawequal(LuaStatePtr* L, int index1, int index2);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial double lua_tonumber(LuaStatePtr* L, int index);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial int lua_toboolean(LuaStatePtr* L, int index);

    /// <summary>Converts a number in place to its text; the pointer lives as long as the value stays on the stack.</summary>
    [LibraryImport(LibraryName)]
    public static partial byte* lua_tolstring(LuaStatePtr* L, int index, nuint* length);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial nuint lua_objlen(LuaStatePtr* L, int index);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial void* lua_touserdata(LuaStatePtr* L, int index);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial void* lua_topointer(LuaStatePtr* L, int index);

    // Pushing values.

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial void lua_pushnil(LuaStatePtr* L);

    /// <summary>Canonicalises NaN itself, so any double is safe to push.</summary>
    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial void lua_pushnumber(LuaStatePtr* L, double value);

    [LibraryImport(LibraryName)]
    public static partial void lua_pushinteger(LuaStatePtr* L, nint value);

    [LibraryImport(LibraryName)]
    public static partial void lua_pushlstring(LuaStatePtr* L, byte* text, nuint length);

    [LibraryImport(LibraryName)]
    public static partial void lua_pushcclosure(LuaStatePtr* L, delegate* unmanaged[Cdecl]<LuaStatePtr*, int> function, int upvalues);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial void lua_pushboolean(LuaStatePtr* L, int value);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial void lua_pushlightuserdata(LuaStatePtr* L, void* pointer);

    // Tables and metatables.

    [LibraryImport(LibraryName)]
    public static partial void lua_rawget(LuaStatePtr* L, int index);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial void lua_rawgeti(LuaStatePtr* L, int index, int n);

    [LibraryImport(LibraryName)]
    public static partial void lua_createtable(LuaStatePtr* L, int arrayCount, int hashCount);

    [LibraryImport(LibraryName)]
    public static partial void* lua_newuserdata(LuaStatePtr* L, nuint size);

    [LibraryImport(LibraryName)]
    [SuppressGCTransition]
    public static partial int lua_getmetatable(LuaStatePtr* L, int index);

    /// <summary>Raises an error for a nil or NaN key: callers check the key first.</summary>
    [LibraryImport(LibraryName)]
    public static partial void lua_rawset(LuaStatePtr* L, int index);

    [LibraryImport(LibraryName)]
    public static partial void lua_rawseti(LuaStatePtr* L, int index, int n);

    [LibraryImport(LibraryName)]
    public static partial int lua_setmetatable(LuaStatePtr* L, int index);

    [LibraryImport(LibraryName)]
    public static partial int lua_next(LuaStatePtr* L, int index);

    // Calls, chunks, collector.

    [LibraryImport(LibraryName)]
    public static partial int lua_pcall(LuaStatePtr* L, int argumentCount, int resultCount, int errorFunction);

    [LibraryImport(LibraryName)]
    public static partial int lua_gc(LuaStatePtr* L, int what, int data);

    [LibraryImport(LibraryName)]
    public static partial int luaL_loadbuffer(LuaStatePtr* L, byte* buffer, nuint size, byte* name);

    [LibraryImport(LibraryName)]
    public static partial int luaL_ref(LuaStatePtr* L, int table);

    [LibraryImport(LibraryName)]
    public static partial void luaL_unref(LuaStatePtr* L, int table, int reference);

    [LibraryImport(LibraryName)]
    public static partial void luaL_traceback(LuaStatePtr* L, LuaStatePtr* L1, byte* message, int level);
}
