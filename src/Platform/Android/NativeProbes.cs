using System.Diagnostics;

namespace Platform.Android;

/// <summary>
/// The application's native probes of its own process: whether something traces it, and what kind of
/// environment it runs in. On a phone they look for debuggers, hooks and emulators; this desktop stand-in
/// asks the operating system the same questions it can answer honestly.
/// </summary>
public static class NativeProbes
{
    /// <summary>A debugger (native tracer or managed debugger) is attached.</summary>
    public const int EnvTraced = 1;

    /// <summary>The process runs with the administrator's rights (a rooted device on a phone).</summary>
    public const int EnvPrivileged = 2;

    /// <summary>Libraries are injected into the process at start (preloaded hooks).</summary>
    public const int EnvInjected = 4;

    /// <summary>No real display: a virtual or absent screen (an emulator's tell on a phone).</summary>
    public const int EnvVirtualDisplay = 8;

    /// <summary>1 when a debugger traces the process, else 0.</summary>
    public static int CheckTrace() => IsTraced() ? 1 : 0;

    /// <summary>The probes of <paramref name="flag"/> (a mask of the Env constants) that found what they look for.</summary>
    public static int DetectEnv(int flag)
    {
        var found = 0;
        if ((flag & EnvTraced) != 0 && IsTraced())
            found |= EnvTraced;
        if ((flag & EnvPrivileged) != 0 && Environment.IsPrivilegedProcess)
            found |= EnvPrivileged;
        if ((flag & EnvInjected) != 0 && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LD_PRELOAD")))
            found |= EnvInjected;
        if ((flag & EnvVirtualDisplay) != 0 && IsVirtualDisplay())
            found |= EnvVirtualDisplay;
        return found;
    }

    private static bool IsTraced()
    {
        if (Debugger.IsAttached)
            return true;
        // Linux names the tracing process in the status file; 0 means none.
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("TracerPid:", StringComparison.Ordinal))
                    return line.AsSpan("TracerPid:".Length).Trim() is var pid && pid.Length > 0 && !pid.SequenceEqual("0");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return false;
    }

    // No display server to draw on at all.
    private static bool IsVirtualDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(display) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
