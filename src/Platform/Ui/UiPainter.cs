using System.Drawing;
using System.Numerics;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>
/// Turns the UI's local rectangles into backend draws: textured quads placed by an element's matrix
/// (translation, scale and rotation; skew is not kept), solid fills through a white texture, and a
/// stack of clip rectangles (the backend clips one rectangle at a time). Main thread only.
/// </summary>
internal sealed class UiPainter
{
    private readonly List<Rectangle> _clips = new();
    private UiTexture? _white;

    public void Begin() => _clips.Clear();

    public void End()
    {
        if (_clips.Count > 0)
            Graphics.EndClip();
        _clips.Clear();
    }

    public void Fill(in UiDrawState state, float x, float y, float width, float height, Color32 color)
    {
        if (width <= 0 || height <= 0)
            return;
        _white ??= UiTexture.FromPixels("white", 1, 1, new byte[] { 255, 255, 255, 255 });
        var handle = _white.Bind();
        if (!handle.IsValid)
            return;
        Quad(handle, new RectangleF(0, 0, 1, 1), state.Matrix, x, y, width, height, Tint(color, state), snap: false);
    }

    public void Texture(TextureHandle texture, RectangleF source, in UiDrawState state, float x, float y, float width, float height, Color32 color, bool snap)
    {
        if (!texture.IsValid || width <= 0 || height <= 0)
            return;
        Quad(texture, source, state.Matrix, x, y, width, height, Tint(color, state), snap);
    }

    /// <summary>Clips to a local rectangle (its window-pixel bounding box, within the clip already set); false when nothing is left.</summary>
    public bool PushClip(in Matrix3x2 matrix, float width, float height)
    {
        var a = Vector2.Transform(Vector2.Zero, matrix);
        var b = Vector2.Transform(new Vector2(width, 0), matrix);
        var c = Vector2.Transform(new Vector2(0, height), matrix);
        var d = Vector2.Transform(new Vector2(width, height), matrix);
        // Edges a rounding error past a whole pixel stay on that pixel.
        const float slack = 0.01f;
        var left = (int)MathF.Floor(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) + slack);
        var top = (int)MathF.Floor(MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) + slack);
        var right = (int)MathF.Ceiling(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) - slack);
        var bottom = (int)MathF.Ceiling(MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) - slack);
        var clip = Rectangle.FromLTRB(left, top, right, bottom);
        if (_clips.Count > 0)
            clip = Rectangle.Intersect(clip, _clips[^1]);
        if (clip.Width <= 0 || clip.Height <= 0)
            return false;
        if (_clips.Count > 0)
            Graphics.EndClip();
        _clips.Add(clip);
        Graphics.BeginClip(clip.X, clip.Y, clip.Width, clip.Height);
        return true;
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
            return;
        _clips.RemoveAt(_clips.Count - 1);
        Graphics.EndClip();
        if (_clips.Count > 0)
        {
            var outer = _clips[^1];
            Graphics.BeginClip(outer.X, outer.Y, outer.Width, outer.Height);
        }
    }

    internal static Color32 Tint(Color32 color, in UiDrawState state)
    {
        var alpha = (byte)Math.Clamp((int)MathF.Round(color.A * state.Alpha), 0, 255);
        if (!state.Grayed)
            return new Color32(color.R, color.G, color.B, alpha);
        // Greyed out: the tint loses its colour and darkens, so white-tinted art reads as disabled too.
        var gray = (byte)((color.R * 77 + color.G * 150 + color.B * 29) * 6 / 2560);
        return new Color32(gray, gray, gray, alpha);
    }

    private static void Quad(TextureHandle texture, RectangleF source, in Matrix3x2 matrix, float x, float y, float width, float height, Color32 tint, bool snap)
    {
        if (tint.A == 0)
            return;
        var origin = Vector2.Transform(new Vector2(x, y), matrix);
        var scaleX = MathF.Sqrt(matrix.M11 * matrix.M11 + matrix.M12 * matrix.M12);
        var scaleY = MathF.Sqrt(matrix.M21 * matrix.M21 + matrix.M22 * matrix.M22);
        var rotation = MathF.Atan2(matrix.M12, matrix.M11) * (180f / MathF.PI);
        if (MathF.Abs(rotation) < 0.01f)
        {
            rotation = 0;
            if (snap)
                origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        }
        Graphics.DrawTexture(texture, source, new RectangleF(origin.X, origin.Y, width * scaleX, height * scaleY), rotation, tint);
    }
}
