using System.Drawing;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>
/// An image stretched over its rectangle, tinted by <see cref="Color"/>; with nine-slice borders the
/// corners keep their size and the edges and middle stretch. The texture comes from a package
/// resource (loaded through the package's resource loaders) or is set by code.
/// </summary>
public sealed class UiImage : UiElement
{
    private UiTexture? _texture;

    public UiImage()
        : base(touchable: false)
    {
    }

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Nine-slice borders in texture pixels (left, top, right, bottom); null stretches the whole image.</summary>
    public int[]? Slice { get; set; }

    /// <summary>The package resource shown; null when the texture was set by code or there is none.</summary>
    public UiPackageItem? Item { get; private set; }

    /// <summary>The texture drawn now: the one set by code, else the resource's once it has loaded.</summary>
    public UiTexture? Texture
    {
        get => _texture ?? Item?.Texture;
        set
        {
            _texture = value;
            Item = null;
        }
    }

    internal void SetItem(UiPackageItem? item)
    {
        _texture = null;
        Item = item;
        item?.Package.Load(item);
    }

    internal override void Render(in UiDrawState state, UiPainter painter)
    {
        var texture = Texture;
        if (texture == null || texture.IsDisposed)
            return;
        var handle = texture.Bind();
        if (!handle.IsValid)
            return;
        var slice = Slice;
        if (slice == null || slice.Length != 4)
        {
            painter.Texture(handle, new RectangleF(0, 0, texture.Width, texture.Height), state, 0, 0, Width, Height, Color, snap: false);
            return;
        }
        DrawSliced(painter, handle, texture, slice, state);
    }

    private void DrawSliced(UiPainter painter, TextureHandle handle, UiTexture texture, int[] slice, in UiDrawState state)
    {
        // Borders shrink together when the element is smaller than they are.
        float left = slice[0], top = slice[1], right = slice[2], bottom = slice[3];
        var fitX = left + right > Width && left + right > 0 ? Width / (left + right) : 1f;
        var fitY = top + bottom > Height && top + bottom > 0 ? Height / (top + bottom) : 1f;
        Span<float> sourceX = stackalloc float[] { 0, left, texture.Width - right, texture.Width };
        Span<float> sourceY = stackalloc float[] { 0, top, texture.Height - bottom, texture.Height };
        Span<float> targetX = stackalloc float[] { 0, left * fitX, Width - right * fitX, Width };
        Span<float> targetY = stackalloc float[] { 0, top * fitY, Height - bottom * fitY, Height };
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var source = new RectangleF(sourceX[column], sourceY[row], sourceX[column + 1] - sourceX[column], sourceY[row + 1] - sourceY[row]);
                if (source.Width <= 0 || source.Height <= 0)
                    continue;
                painter.Texture(handle, source, state, targetX[column], targetY[row],
                    targetX[column + 1] - targetX[column], targetY[row + 1] - targetY[row], Color, snap: false);
            }
        }
    }
}
