namespace Platform.Bundles;

/// <summary>
/// The bundles that are open, in the order they were opened. A bundle name and a file can each be open
/// only once at a time. Main thread only.
/// </summary>
internal static class OpenBundles
{
    private static readonly List<BundleFile> _inOrder = new();
    private static readonly Dictionary<string, BundleFile> _byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, BundleFile> _byPath = new(StringComparer.Ordinal);

    public static IReadOnlyList<BundleFile> InOrder => _inOrder;

    public static BundleFile? FindByName(string bundleName) => _byName.GetValueOrDefault(bundleName);

    public static BundleFile? FindByPath(string filePath) => _byPath.GetValueOrDefault(filePath);

    /// <summary>Null when a bundle of this name from this file may open; otherwise why it may not.</summary>
    public static string? CheckFree(string filePath, string? bundleName)
    {
        if (_byPath.TryGetValue(filePath, out var samePath))
            return "the file is already loaded as bundle \"" + samePath.Name + "\"";
        if (bundleName != null && _byName.TryGetValue(bundleName, out var sameName))
            return "another bundle named \"" + bundleName + "\" is already loaded, from " + sameName.FilePath;
        return null;
    }

    public static void Add(BundleFile bundle)
    {
        _inOrder.Add(bundle);
        _byName.Add(bundle.Name, bundle);
        _byPath.Add(bundle.FilePath, bundle);
    }

    public static void Remove(BundleFile bundle)
    {
        if (!_inOrder.Remove(bundle))
            return;
        _byName.Remove(bundle.Name);
        _byPath.Remove(bundle.FilePath);
    }
}
