using Platform.Input;

namespace Platform.Rendering;

/// <summary>
/// What the engine needs of a graphics library: a window, a frame with primitives, input polling and a
/// screenshot. <see cref="RaylibBackend"/> draws in a real window; <see cref="RecordingBackend"/> has
/// no window and records what was drawn.
/// </summary>
public interface IGraphicsBackend : IDisposable
{
    bool HasWindow { get; }

    /// <summary>Width of the drawable area in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the drawable area in pixels.</summary>
    int Height { get; }

    /// <summary>Dots per inch of the screen; never 0.</summary>
    float Dpi { get; }

    bool IsFocused { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    void Open(int width, int height, string title);

    /// <summary>Seconds the last frame took, including the wait for the target frame rate.</summary>
    float LastFrameSeconds { get; }

    void SetTargetFrameRate(int framesPerSecond);

    void PollInput(InputSnapshot into);

    void BeginFrame(Color32 clear);

    void EndFrame();

    void DrawRectangle(int x, int y, int width, int height, Color32 color);

    void DrawText(string text, int x, int y, int size, Color32 color);

    int MeasureText(string text, int size);

    /// <summary>Writes what has been drawn in this frame so far as a PNG file.</summary>
    bool SaveScreenshot(string pngPath, out string? error);
}
