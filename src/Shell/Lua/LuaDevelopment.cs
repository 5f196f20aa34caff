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

    /// <summary>
    /// Where the reference report is also written as a text file (replaced by each report); null writes
    /// only the console log. The executable puts it beside its --log copy.
    /// </summary>
    public static string? ReferenceReportFile { get; set; }

    /// <summary>
    /// Sets the switches from the executable's options; with a console log copy at <paramref name="logFile"/>,
    /// the reference report also goes to a file beside it ("game.log" gets "game.lua-references.txt").
    /// </summary>
    public static void Configure(string? hotReloadFolder, bool referenceReport, string? logFile)
    {
        HotReloadFolder = string.IsNullOrEmpty(hotReloadFolder) ? null : Path.GetFullPath(hotReloadFolder);
        ReferenceReport = referenceReport;
        ReferenceReportFile = referenceReport && !string.IsNullOrEmpty(logFile) ? ReportFileBeside(logFile) : null;
    }

    /// <summary>The report file beside a log file: same folder, same name, the extension ".lua-references.txt".</summary>
    public static string ReportFileBeside(string logFile)
    {
        var full = Path.GetFullPath(logFile);
        return Path.Combine(Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full) + ReportFileExtension);
    }

    public const string ReportFileExtension = ".lua-references.txt";
}
