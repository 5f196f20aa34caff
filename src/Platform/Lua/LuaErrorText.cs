namespace Platform.Lua;

/// <summary>Splits a Lua error text made by the traceback handler into its reason and its traceback.</summary>
public static class LuaErrorText
{
    public const string TracebackMarker = "stack traceback:";

    public static string Reason(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var at = text.IndexOf(TracebackMarker, StringComparison.Ordinal);
        return at < 0 ? text : text[..at].TrimEnd('\n', '\r', ' ', '\t');
    }

    public static string Traceback(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var at = text.IndexOf(TracebackMarker, StringComparison.Ordinal);
        return at < 0 ? string.Empty : text[at..];
    }
}
