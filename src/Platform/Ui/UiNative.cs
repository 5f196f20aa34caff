using Raylib_cs;

namespace Platform.Ui;

/// <summary>Settings of the graphics library that the UI's CPU work (decoding, rasterising) relies on.</summary>
internal static class UiNative
{
    private static bool _quiet;

    /// <summary>The library logs every decode at info level; only its warnings belong in the console.</summary>
    public static void Quiet()
    {
        if (_quiet)
            return;
        _quiet = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
