using System.Globalization;
using Assets.Script.Logger;
using Platform.Lua;

namespace Assets.Script.Lua;

/// <summary>
/// Writes a closing state's reference report (<see cref="LuaDevelopment.ReferenceReport"/>) into the console
/// log, one line per group and place, after a release pass and a full collection so that only what is
/// still reachable is listed:
/// <code>
/// Lua reference report: 3 host objects still referenced from Lua, 1 Lua reference held by C#
///   host object Assets.Script.Fight.Object.ZObject x2
///     2 made at battle/hero.lua:40
///   Lua reference LuaFunction x1
///     1 taken at Hud.Bind (Hud.cs:52), called from battle/hud.lua:88
/// </code>
/// References that were never disposed but whose C# objects the collector already reclaimed follow as
/// "Lua reference collected without Dispose". The same lines go to <see cref="LuaDevelopment.ReferenceReportFile"/>
/// when one is set. A state made with the switch off writes nothing.
/// </summary>
public static class LuaReferenceReportLog
{
    public const string Heading = "Lua reference report: ";

    /// <summary>Writes the report of <paramref name="state"/>, if it tracks references; the lines written, or none.</summary>
    public static IReadOnlyList<string> Write(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.IsDisposed || !state.TracksReferences || !state.IsOwnerThread)
            return [];
        state.ReleasePending();
        try
        {
            state.CollectGarbage();
        }
        catch (LuaException e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Lua reference report: the collection before it failed: ", e.Message);
        }
        state.ReleasePending();
        var report = state.GetReferenceReport();
        if (report == null)
            return [];
        var lines = Lines(report);
        foreach (var line in lines)
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, line);
        if (LuaDevelopment.ReferenceReportFile is { } file)
            WriteFile(file, lines);
        return lines;
    }

    /// <summary>The lines into <paramref name="path"/>, written under a temporary name and moved into place.</summary>
    private static void WriteFile(string path, List<string> lines)
    {
        var temporary = path + ".tmp";
        try
        {
            File.WriteAllLines(temporary, lines);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Lua reference report: cannot write ", path, ": ", e.Message);
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The report as text lines, the heading first.</summary>
    public static List<string> Lines(LuaReferenceReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var lines = new List<string>
        {
            Heading + Count(report.HostObjectCount, "host object") + " still referenced from Lua, "
                + Count(report.HeldReferenceCount, "Lua reference") + " held by C#"
                + (report.FinalisedReferenceCount > 0 ? ", " + Count(report.FinalisedReferenceCount, "reference") + " collected without Dispose" : string.Empty),
        };
        AddGroups(lines, report.HostObjects, "host object ", "made at ");
        AddGroups(lines, report.HeldReferences, "Lua reference ", "taken at ");
        AddGroups(lines, report.FinalisedReferences, "Lua reference collected without Dispose ", "taken at ");
        return lines;
    }

    private static void AddGroups(List<string> lines, IReadOnlyList<LuaReferenceGroup> groups, string kind, string verb)
    {
        foreach (var group in groups)
        {
            lines.Add("  " + kind + group.TypeName + " x" + group.Count.ToString(CultureInfo.InvariantCulture));
            foreach (var place in group.Places)
                lines.Add("    " + place.Count.ToString(CultureInfo.InvariantCulture) + " " + verb + place.Place);
        }
    }

    private static string Count(int count, string noun) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + noun + (count == 1 ? string.Empty : "s");
}
