using Platform.Lua;
using Platform.Rendering;

namespace Assets.Script.Utils;

/// <summary>
/// Flat shapes and text that scripts draw in screen pixels for the current frame, above the scene and
/// below the UI: what they ask for between two frames is drawn once, then forgotten. Colours are
/// 0xRRGGBBAA numbers. Main thread only.
/// </summary>
[ScriptFacing]
public static class ScriptCanvas
{
    /// <summary>Primitives beyond this many in one frame are dropped, so a runaway script cannot grow the list without end.</summary>
    public const int MaxPrimitivesPerFrame = 4096;

    private static readonly Drawer _drawer = new();

    /// <summary>Screen width in pixels.</summary>
    public static int Width => Graphics.CurrentBackend?.Width ?? 0;

    /// <summary>Screen height in pixels.</summary>
    public static int Height => Graphics.CurrentBackend?.Height ?? 0;

    /// <summary>Fills a rectangle.</summary>
    public static void Rect(int x, int y, int width, int height, long color) =>
        _drawer.Add(new Primitive(null, x, y, width, height, ToColor(color)));

    /// <summary>Writes one line of text with the engine's built-in font, <paramref name="size"/> pixels high.</summary>
    public static void Text(string text, int x, int y, int size, long color) =>
        _drawer.Add(new Primitive(text ?? string.Empty, x, y, 0, Math.Clamp(size, 1, 512), ToColor(color)));

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="size"/>.</summary>
    public static int MeasureText(string text, int size) =>
        Graphics.CurrentBackend == null ? 0 : Graphics.MeasureText(text ?? string.Empty, Math.Clamp(size, 1, 512));

    private static Color32 ToColor(long rgba) =>
        new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    private readonly record struct Primitive(string? Text, int X, int Y, int Width, int Height, Color32 Color);

    private sealed class Drawer : IDrawer
    {
        private readonly List<Primitive> _primitives = new();

        // Between the HUD and the UI: script drawing stays under the start-up views and menus.
        public int DrawOrder => DrawOrders.Ui - 1;

        public void Add(in Primitive primitive)
        {
            // Joins the frame's drawers with the first primitive of a frame (adding twice is ignored; a new
            // engine run starts with no drawers).
            if (_primitives.Count == 0)
                Graphics.AddDrawer(this);
            if (_primitives.Count < MaxPrimitivesPerFrame)
                _primitives.Add(primitive);
        }

        public void Draw()
        {
            foreach (var p in _primitives)
            {
                if (p.Text == null)
                    Graphics.DrawRectangle(p.X, p.Y, p.Width, p.Height, p.Color);
                else
                    Graphics.DrawText(p.Text, p.X, p.Y, p.Height, p.Color);
            }
            _primitives.Clear();
        }
    }
}
