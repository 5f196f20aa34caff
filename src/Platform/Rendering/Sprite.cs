using System.Drawing;
using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A rectangle of a texture drawn as an image: <see cref="Rect"/> in texture pixels measured from the
/// texture's bottom-left corner (texture coordinates run up, v = 0 at the bottom), an optional 9-slice
/// <see cref="Border"/> (left, bottom, right, top, in pixels), the transparent <see cref="Padding"/>
/// trimmed off when packed, and whether it was packed into a shared atlas.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectangleF rect, Vector4 border = default, Vector4 padding = default, bool packed = false, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Border = border;
        Padding = padding;
        Packed = packed;
        Name = name ?? texture.Name;
    }

    /// <summary>The whole of <paramref name="texture"/>.</summary>
    public static Sprite Create(Texture texture, string? name = null) =>
        new(texture, new RectangleF(0, 0, texture.Width, texture.Height), default, default, false, name);

    public string Name { get; }

    public Texture Texture { get; }

    public RectangleF Rect { get; }

    /// <summary>Left, bottom, right, top border widths in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>Left, bottom, right, top transparent margins in pixels.</summary>
    public Vector4 Padding { get; }

    public bool Packed { get; }

    /// <summary>(u min, v min, u max, v max) of <see cref="Rect"/>.</summary>
    public Vector4 OuterUV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Right / Texture.Width, Rect.Bottom / Texture.Height);

    /// <summary>(u min, v min, u max, v max) of the rectangle inside the border.</summary>
    public Vector4 InnerUV => new((Rect.X + Border.X) / Texture.Width, (Rect.Y + Border.Y) / Texture.Height,
        (Rect.Right - Border.Z) / Texture.Width, (Rect.Bottom - Border.W) / Texture.Height);

    public override string ToString() => Name;
}
