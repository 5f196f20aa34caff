using System.Numerics;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;
using Platform.Ui;

namespace Business.HUD;

/// <summary>
/// Turns an image or text of the UI package system (as designers laid it out) into an equivalent HUD
/// graphic by copying its properties: its place on screen in HUD units, rotation, scale, size, own
/// visibility, pivot, colour, and the image's texture (9-sliced when the UI image is) or the text's string,
/// font, size, alignment, wrapping and outline. Main thread only.
/// </summary>
[ScriptFacing]
public static class TransferHelper
{
    /// <summary>A HUD image on the default layer copied from <paramref name="uiImage"/>.</summary>
    public static Image GetImage(UiImage uiImage) => GetImage(uiImage, null);

    /// <summary>A HUD image on <paramref name="renderer"/> (null: the default layer) copied from <paramref name="uiImage"/>; errors come through.</summary>
    public static Image GetImage(UiImage uiImage, Renderer? renderer)
    {
        ArgumentNullException.ThrowIfNull(uiImage);
        var graphics = GraphicMgr.Instance;
        _ = HUDMgr.Instance;
        var image = graphics.GetImage(SpriteOf(uiImage), renderer ?? graphics.defaultRenderer);
        CopyImage(uiImage, image);
        return image;
    }

    /// <summary>A HUD text on the default layer copied from <paramref name="uiText"/>; null (with the error logged) when that fails.</summary>
    public static Text? GetText(UiText? uiText)
    {
        try
        {
            return GetText(uiText!, null);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return null;
        }
    }

    /// <summary>A HUD text on <paramref name="renderer"/> (null: the default layer) copied from <paramref name="uiText"/>; errors come through.</summary>
    public static Text GetText(UiText uiText, Renderer? renderer)
    {
        ArgumentNullException.ThrowIfNull(uiText);
        var graphics = GraphicMgr.Instance;
        _ = HUDMgr.Instance;
        var text = graphics.GetText(uiText.Text, renderer ?? graphics.defaultRenderer);
        CopyText(uiText, text);
        return text;
    }

    /// <summary>Copies place, rotation, scale, size, visibility, pivot, colour, sprite and image type (in that order).</summary>
    public static void CopyImage(UiImage uiImage, Image image)
    {
        ArgumentNullException.ThrowIfNull(uiImage);
        ArgumentNullException.ThrowIfNull(image);
        CopyLayout(uiImage, image);
        image.color = ToVector(uiImage.Color, uiImage.Alpha);
        image.sprite = SpriteOf(uiImage);
        image.type = uiImage.Slice is { Length: 4 } ? Image.Type.Sliced : Image.Type.Simple;
        image.fillMethod = Image.FillMethod.Horizontal;
        image.fillOrigin = 0;
        image.fillAmount = 1;
        image.fillCenter = true;
        image.fillClockwise = true;
    }

    /// <summary>Copies place, rotation, scale, size, visibility, pivot, colour, string, font and font settings, then the outline.</summary>
    public static void CopyText(UiText uiText, Text text)
    {
        ArgumentNullException.ThrowIfNull(uiText);
        ArgumentNullException.ThrowIfNull(text);
        var unit = CopyLayout(uiText, text);
        text.color = ToVector(uiText.Color, uiText.Alpha);
        text.text = uiText.Text;
        if (uiText.ResolvedFont is { } font)
            text.font = font;
        text.fontSize = Math.Max(1, (int)MathF.Round(uiText.FontSize * unit));
        // The UI's own markup ([color]…) is not the HUD's: its tags stay text.
        text.supportRichText = false;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.horizontalOverflow = uiText.SingleLine ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap;
        text.resizeTextForBestFit = false;
        text.lineSpacing = uiText.LineSpacing > 0 ? 1 + uiText.LineSpacing / Math.Max(1f, uiText.FontSize) : 1;
        text.alignByGeometry = false;
        text.alignment = (TextAnchor)((int)uiText.VerticalAlign * 3 + (int)uiText.Align);
        text.fontStyle = FontStyle.Normal;
        if (uiText.OutlineWidth > 0)
        {
            text.isOutline = true;
            text.outlineColor = ToVector(uiText.OutlineColor, 1);
        }
        else
        {
            text.isOutline = false;
        }
    }

    /// <summary>
    /// Place, rotation, scale, size, own visibility and pivot of <paramref name="element"/> in HUD units
    /// (screen pixels scaled so the screen is twice the default half-height high); returns that scale per
    /// UI design unit.
    /// </summary>
    private static float CopyLayout(UiElement element, GraphicBehaviour graphic)
    {
        var screenHeight = Math.Max(1, ScreenFacts.Height);
        var screenWidth = Math.Max(1, ScreenFacts.Width);
        var perPixel = RenderHelper.defaultFov / (screenHeight * 0.5f);
        var pixelsPerUnit = UiRoot.Instance.ContentScaleFactor;
        var pivotPoint = element.LocalToScreen(new Vector2(element.PivotX * element.Width, element.PivotY * element.Height));
        // The pivot first (without moving the graphic), then the place of that pivot.
        graphic.pivot = new Vector2(element.PivotX, 1 - element.PivotY);
        graphic.anchoredPosition = new Vector3((pivotPoint.X - screenWidth * 0.5f) * perPixel, (screenHeight * 0.5f - pivotPoint.Y) * perPixel, 0);
        graphic.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -element.Rotation * MathF.PI / 180f);
        graphic.scale = new Vector3(element.ScaleX, element.ScaleY, 1);
        var unit = pixelsPerUnit * perPixel;
        graphic.sizeDelta = new Vector2(element.Width, element.Height) * unit;
        graphic.isActive = element.Visible;
        return unit;
    }

    private static Sprite? SpriteOf(UiImage uiImage)
    {
        var texture = uiImage.Texture;
        if (texture == null || texture.IsDisposed)
            return null;
        var border = default(Vector4);
        if (uiImage.Slice is { Length: 4 } slice)
        {
            // The UI's slice is left, top, right, bottom in pixels; sprites keep left, bottom, right, top.
            border = new Vector4(slice[0], slice[3], slice[2], slice[1]);
        }
        return new Sprite(texture.AsTexture, new System.Drawing.RectangleF(0, 0, texture.Width, texture.Height), border, default, false, texture.Name);
    }

    private static Vector4 ToVector(Color32 color, float alpha) => new(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f * alpha);
}
