using System.Runtime.InteropServices;

namespace Platform.Lua;

// Where a running function stands, for the reference report's record of where host objects were made.
internal static unsafe partial class LuaNative
{
    /// <summary>Pushes "chunk:line:" of the function running at <paramref name="level"/>, or "" for a C function or a level past the stack.</summary>
    [LibraryImport(LibraryName)]
    public static partial void luaL_where(LuaStatePtr* L, int level);
}
