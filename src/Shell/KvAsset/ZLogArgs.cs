namespace Assets.KvAsset.Runtime;

/// <summary>
/// Boxed values for the loader's channel lines, so the lines of a cached load allocate nothing: booleans
/// and small counts come from fixed boxes.
/// </summary>
internal static class ZLogArgs
{
    private const int CachedCounts = 1024;

    private static readonly object _true = true;
    private static readonly object _false = false;
    private static readonly object[] _counts = MakeCounts();

    public static object Of(bool value) => value ? _true : _false;

    public static object Of(int value) => (uint)value < CachedCounts ? _counts[value] : value;

    private static object[] MakeCounts()
    {
        var counts = new object[CachedCounts];
        for (var i = 0; i < counts.Length; i++)
            counts[i] = i;
        return counts;
    }
}
