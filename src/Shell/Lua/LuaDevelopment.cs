using Platform.Lua;

namespace Assets.Script.Lua;

/// <summary>
/// The Lua host's development switches, set from the executable's options (tests set them directly).
/// Both are off by default, and off they change nothing: scripts come only from the archives and the
/// binding layer records nothing.
/// </summary>
public static class LuaDevelopment
{
    /// <summary>
    /// The script source folder (a checkout's content/lua) whose changed files are reloaded into the
    /// running state; null (the default) watches nothing. Read when the Lua state starts.
    /// </summary>
    public static string? HotReloadFolder { get; set; }

    /// <summary>
    /// Whether the host lists, when it closes a state, the host objects Lua still references and the Lua
    /// references C# never disposed, with where each was made. Read when a state is created.
    /// </summary>
    public static bool ReferenceReport
    {
        get => LuaReferenceTracking.Enabled;
        set => LuaReferenceTracking.Enabled = value;
    }

    /// <summary>Sets both switches at once (the executable's options).</summary>
    public static void Configure(string? hotReloadFolder, bool referenceReport)
    {
        HotReloadFolder = string.IsNullOrEmpty(hotReloadFolder) ? null : Path.GetFullPath(hotReloadFolder);
        ReferenceReport = referenceReport;
    }
}
