using System.Diagnostics;

namespace Platform.Engine;

/// <summary>
/// Facts about the running application: its folders, version and identifier, and the few things it
/// can ask of the system (quit, open an address in the system browser).
/// </summary>
public static class AppFacts
{
    private static string _persistentDataPath = DefaultPersistentDataPath();
    private static string _packagePath = Path.GetFullPath("build/package");
    private static AppSettings _settings = AppSettings.Empty;
    private static int _quitRequested;

    /// <summary>The writable folder that survives restarts (the engine's persistent data folder).</summary>
    public static string PersistentDataPath => _persistentDataPath;

    /// <summary>The folder holding the application's packaged files (read-only by convention).</summary>
    public static string PackagePath => _packagePath;

    /// <summary>The package settings file's contents.</summary>
    public static AppSettings Settings => _settings;

    public static string Version => _settings.Version;

    public static string Identifier => _settings.Identifier;

    /// <summary>Always true: the stand-in has no editor preview mode.</summary>
    public static bool IsPlaying => true;

    /// <summary>When false (the default), the application pauses while its window has no focus.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>Seconds until the screen sleeps; −1 never sleeps. Recorded only: a desktop has its own rules.</summary>
    public static int SleepTimeout { get; set; } = -2;

    /// <summary>True once <see cref="Quit"/> was called; the loop ends after the current frame.</summary>
    public static bool QuitRequested => Volatile.Read(ref _quitRequested) != 0;

    /// <summary>Sets the folders and reads the package settings (the executable calls this once, before the loop).</summary>
    public static void Configure(string persistentDataPath, string packagePath)
    {
        _persistentDataPath = Path.GetFullPath(persistentDataPath);
        _packagePath = Path.GetFullPath(packagePath);
        Directory.CreateDirectory(_persistentDataPath);
        _settings = AppSettings.Load(_packagePath, out var error);
        if (error != null)
            EngineLog.Error("Package settings refused: " + error);
    }

    /// <summary>Replaces the settings (tests write their own).</summary>
    public static void UseSettings(AppSettings settings) => _settings = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>Asks the loop to end after the current frame.</summary>
    public static void Quit() => Volatile.Write(ref _quitRequested, 1);

    internal static void ResetQuit() => Volatile.Write(ref _quitRequested, 0);

    /// <summary>
    /// Opens an http or https address with the system's opener. The address is passed as one argument,
    /// never through a shell; any other scheme is refused. Returns whether the opener was started.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            EngineLog.Warning("OpenUrl refused, not an http(s) address: " + url);
            return false;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning("OpenUrl failed: " + e.Message);
            return false;
        }
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    private static string DefaultPersistentDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "action-shell");
    }
}
