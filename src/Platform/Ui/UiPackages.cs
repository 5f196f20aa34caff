using System.Diagnostics.CodeAnalysis;
using Platform.Engine;

namespace Platform.Ui;

/// <summary>
/// The UI package system: packages added from their description bytes under a name, objects created
/// from them by name, and the branch (language) whose translations texts show. Main thread only.
/// </summary>
public static class UiPackages
{
    private static readonly Dictionary<string, UiPackage> _packages = new(StringComparer.Ordinal);
    private static string _branch = "";

    /// <summary>The branch (language short name) whose translations texts show; empty shows the packages' own texts.</summary>
    public static string Branch
    {
        get => _branch;
        set
        {
            value ??= "";
            if (value == _branch)
                return;
            _branch = value;
            TranslationVersion++;
        }
    }

    public static IReadOnlyCollection<UiPackage> Packages => _packages.Values;

    /// <summary>Changes whenever the translations in force change; texts compare it to know they must show them again.</summary>
    internal static int TranslationVersion { get; private set; }

    /// <summary>
    /// Adds a package from its description bytes under <paramref name="name"/>, with the loaders that
    /// fetch its textures and fonts. When a package of that name is already added, that package is
    /// returned and the bytes are not read. Unreadable bytes are logged and give null.
    /// </summary>
    public static UiPackage? AddPackage(byte[] description, string name, UiSyncResourceLoader? syncLoader, UiAsyncResourceLoader? asyncLoader)
    {
        if (TryAddPackage(description, name, syncLoader, asyncLoader, out var package, out var reason))
            return package;
        EngineLog.Error("UI package " + name + " cannot be added: " + reason);
        return null;
    }

    public static bool TryAddPackage(byte[] description, string name, UiSyncResourceLoader? syncLoader, UiAsyncResourceLoader? asyncLoader,
        [NotNullWhen(true)] out UiPackage? package, [NotNullWhen(false)] out string? reason)
    {
        ArgumentNullException.ThrowIfNull(description);
        ArgumentException.ThrowIfNullOrEmpty(name);
        MainThread.Assert("Adding a UI package");
        if (_packages.TryGetValue(name, out package))
        {
            reason = null;
            return true;
        }
        var read = UiPackageReader.Read(description, out reason);
        if (read == null)
        {
            reason ??= "the description is unreadable";
            package = null;
            return false;
        }
        package = new UiPackage(name, read, syncLoader, asyncLoader);
        _packages[name] = package;
        return true;
    }

    public static UiPackage? GetByName(string name) => _packages.GetValueOrDefault(name);

    /// <summary>Removes the package and releases its resources; objects made from it stay but draw no textures of it.</summary>
    public static void RemovePackage(string name)
    {
        if (_packages.Remove(name, out var package))
            package.Release();
    }

    public static void RemoveAll()
    {
        foreach (var package in _packages.Values)
            package.Release();
        _packages.Clear();
    }

    /// <summary>A new object from package <paramref name="packageName"/>; null when the package or the object is not there.</summary>
    public static UiElement? CreateObject(string packageName, string name) => GetByName(packageName)?.CreateObject(name);

    /// <summary>Makes every text show the translations of the current branch again (after a branch change or new tables).</summary>
    public static void ReloadTranslations() => TranslationVersion++;
}
