using System.Globalization;
using Assets.Script.Logger;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Utils;

/// <summary>Small text and platform services for scripts and the start-up views.</summary>
public static partial class ToolKitsEx
{
    /// <summary>The <see cref="OpenUrl"/> mode that opens nothing.</summary>
    public const int OpenUrlModeNone = 1;

    public static readonly IReadOnlyList<string> UnitData = ["B", "KB", "MB", "GB", "TB", "PB", "EB"];

    private static CultureInfo? _cultureInfo;

    /// <summary>
    /// Starts the system's opener for an address already checked to be http(s); the process-wide
    /// default runs the platform's opener without a shell. Tests put a recorder here.
    /// </summary>
    internal static Func<string, bool> SystemOpener { get; set; } = AppFacts.OpenUrl;

    /// <summary>Lower case by the rules of "en-US", whatever the device language (file and bundle names).</summary>
    [ScriptFacing]
    public static string ToLowerUseEn(string value)
    {
        _cultureInfo ??= CultureInfo.GetCultureInfo("en-US");
        return value?.ToLower(_cultureInfo) ?? string.Empty;
    }

    /// <summary>
    /// "0B" for 0 or less (and for a value that is not a number); otherwise the size in the largest unit
    /// that keeps it at 1024 or below, as "0.##" in the device culture followed by the unit: 1536 gives "1.5KB".
    /// </summary>
    [ScriptFacing]
    public static string FormatSize(double bytes)
    {
        if (!(bytes > 0))
            return "0B";
        var unit = 0;
        while (bytes >= 1024 && unit < UnitData.Count - 1)
        {
            bytes /= 1024;
            unit++;
        }
        return bytes.ToString("0.##", CultureInfo.CurrentCulture) + UnitData[unit];
    }

    /// <summary>
    /// Opens <paramref name="url"/> with the system's opener unless <paramref name="mode"/> is
    /// <see cref="OpenUrlModeNone"/>. Only absolute http and https addresses are opened: any other text
    /// (a file, a script or a custom scheme, a relative name) is refused and logged, and the opener is
    /// started with the address as its one argument, never through a shell. True when it was started.
    /// </summary>
    [ScriptFacing]
    public static bool OpenUrl(string title, string url, int mode, bool needCallBack)
    {
        if (mode == OpenUrlModeNone)
            return false;
        if (!AppFacts.IsWebAddress(url))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "OpenUrl refused, not an http(s) address:", url ?? string.Empty);
            return false;
        }
        try
        {
            return SystemOpener(url);
        }
        catch (Exception e)
        {
            ConsoleLogger.LogException(e);
            return false;
        }
    }
}
