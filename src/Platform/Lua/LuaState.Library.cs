namespace Platform.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>The Lua runtime library's file name without its "lib" prefix and its extension ("luajit-5.1"), for native libraries that attach to a state.</summary>
    public static string RuntimeLibraryName
    {
        get
        {
            var name = LuaNative.LibraryName;
            if (name.StartsWith("lib", StringComparison.Ordinal))
                name = name[3..];
            var extension = name.IndexOf(".so", StringComparison.Ordinal);
            return extension > 0 ? name[..extension] : name;
        }
    }
}
