namespace Assets.Script.Logger;

/// <summary>The local time that stamps console lines and file records; tests replace it with a fixed reading.</summary>
internal static class LogClock
{
    internal static Func<DateTime> Now = static () => DateTime.Now;
}
