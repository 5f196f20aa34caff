namespace Platform.Engine;

/// <summary>Saves the frame being drawn as a PNG (or JPEG) file once the frame's drawing is complete.</summary>
public static class ScreenCapture
{
    private static string? _pending;
    private static bool _jpeg;
    private static Action<bool, string?>? _done;

    /// <summary>
    /// Asks for a screenshot of the current frame, as PNG or, with <paramref name="jpeg"/>, as RGB JPEG
    /// whatever the file's extension; <paramref name="done"/> hears success and any error. A later request
    /// in the same frame replaces an earlier one, which then hears failure.
    /// </summary>
    public static void Request(string path, Action<bool, string?>? done = null, bool jpeg = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        MainThread.Assert("Requesting a screenshot");
        var replaced = _done;
        _pending = Path.GetFullPath(path);
        _jpeg = jpeg;
        _done = done;
        replaced?.Invoke(false, "replaced by a later screenshot request");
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
        var saved = backend.SaveScreenshot(path, _jpeg, out var error);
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
