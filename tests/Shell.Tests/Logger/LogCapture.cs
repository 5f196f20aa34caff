using System.Globalization;
using Assets.Script.Logger;
using Assets.Script.Lua;
using Assets.Script.Sdk;
using Platform.Engine;

namespace Shell.Tests.Logger;

/// <summary>
/// Captures the engine console and pins the culture, the log clock and the logger's state for one test;
/// puts all of it back when disposed.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly StringWriter _console = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly Func<DateTime> _clock = LogClock.Now;
    private readonly int _logLevel = ConsoleLogger.LogLevel;

    public LogCapture(CultureInfo? culture = null)
    {
        CultureInfo.CurrentCulture = culture ?? CultureInfo.InvariantCulture;
        LogClock.Now = () => Time;
        EngineLog.SetConsole(_console);
        ConsoleLogger.Init();
        ConsoleLogger.LogLevel = 0;
    }

    /// <summary>What the log clock reads; 14:05:09 and 45 milliseconds unless a test changes it.</summary>
    public DateTime Time { get; set; } = new(2024, 3, 5, 14, 5, 9, 45);

    /// <summary>Everything written on the console, each line with its channel prefix ("I ", "W ", "E ", "X ").</summary>
    public string Text => _console.ToString();

    /// <summary>
    /// The console lines that contain <paramref name="marker"/>. Tests outside the engine collection may
    /// write on the console meanwhile, so assertions look only at lines they can recognise.
    /// </summary>
    public string[] LinesWith(string marker) =>
        Text.Split(Environment.NewLine).Where(line => line.Contains(marker, StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        ConsoleLogger.UnInit();
        ConsoleLogger.LogLevel = _logLevel;
        CrashSdkStub.ExceptionReportObserved = null;
        LuaManager.Instance.StackForTests = null;
        LogClock.Now = _clock;
        CultureInfo.CurrentCulture = _culture;
        EngineLog.SetConsole(Console.Out);
    }
}
