using System.Drawing;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>
/// An engine texture stretched over the element's rectangle, tinted by <see cref="Color"/>: what a camera
/// or an effect drew into a <see cref="RenderTexture"/> (shown upright) or an image texture. Draws nothing
/// while the texture is unset or not made.
/// </summary>
public sealed class UiTextureImage : UiElement
{
    public UiTextureImage()
        : base(touchable: false)
    {
    }

    public Texture? Texture { get; set; }

    public Color32 Color { get; set; } = Color32.White;

    internal override void Render(in UiDrawState state, UiPainter painter)
    {
        var texture = Texture;
        if (texture == null)
            return;
        var handle = texture.Handle;
        if (!handle.IsValid)
            return;
        // Render textures hold their rows bottom-up: read them with a negative height to stand upright.
        var source = texture is RenderTexture
            ? new RectangleF(0, 0, texture.Width, -texture.Height)
            : new RectangleF(0, 0, texture.Width, texture.Height);
        painter.Texture(handle, source, state, 0, 0, Width, Height, Color, snap: false);
    }
}
