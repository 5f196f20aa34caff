namespace Shell.Testing;

/// <summary>Reading the client event log's step records as the log server keeps them. Shared as a linked source file by the test projects.</summary>
internal static class StepRecord
{
    /// <summary>The value of <paramref name="key"/> in a step record's statistics ("key:value" joined by "#"), or null.</summary>
    public static string? Value(string record, string key)
    {
        var marker = "#" + key + ":";
        var start = record.IndexOf(marker, StringComparison.Ordinal);
        if (start < 0)
            return null;
        start += marker.Length;
        var end = record.IndexOfAny(['#', '|'], start);
        return record[start..(end < 0 ? record.Length : end)];
    }
}
