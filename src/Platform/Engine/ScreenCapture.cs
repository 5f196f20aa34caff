namespace Platform.Engine;

/// <summary>Saves the frame being drawn as a PNG file once the frame's drawing is complete.</summary>
public static class ScreenCapture
{
    private static string? _pending;
    private static Action<bool, string?>? _done;

    /// <summary>Asks for a screenshot of the current frame; <paramref name="done"/> hears success and any error.</summary>
    public static void Request(string pngPath, Action<bool, string?>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        MainThread.Assert("Requesting a screenshot");
        _pending = Path.GetFullPath(pngPath);
        _done = done;
    }

    public static bool IsPending => _pending != null;

    internal static void CompleteFrame(Rendering.IGraphicsBackend backend)
    {
        var path = _pending;
        if (path == null)
            return;
        var done = _done;
        _pending = null;
        _done = null;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var saved = backend.SaveScreenshot(path, out var error);
        if (saved)
            EngineLog.Info("Screenshot saved: " + path);
        else
            EngineLog.Error("Screenshot failed: " + path + ": " + error);
        done?.Invoke(saved, error);
    }

    internal static void Reset()
    {
        _pending = null;
        _done = null;
    }
}
