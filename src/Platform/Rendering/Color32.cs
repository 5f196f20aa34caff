using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>An 8-bit-per-channel colour, laid out as the graphics library's colour (r, g, b, a bytes).</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);
    public static readonly Color32 Transparent = new(0, 0, 0, 0);

    public Color32 WithAlpha(byte alpha) => new(R, G, B, alpha);
}
