/*
 * Carries a new text's starting values in one struct and writes them to the text through its
 * property setters. A setter that sees a changed value only marks the layout dirty, so the whole
 * run costs one layout at the next OnUpdate. Outline and tween values are not carried, so Apply
 * leaves them as they are. Apart from a null font, values are written as given, zeros included, so
 * the caller must fill them all.
 */
using System.Numerics;
using Platform.Ui;

namespace Business.HUD;

public sealed partial class Text
{
    /// <summary>Everything needed to create a text in one call.</summary>
    public struct PropertyData
    {
        public Vector3 anchoredPosition;
        public Quaternion rotation;
        public Vector3 scale;
        public Vector2 sizeDelta;
        public Vector2 pivot;
        public Vector4 color;
        public bool isActive;
        public string? text;
        /// <summary>
        /// Null keeps the font the text already has.
        /// </summary>
        public UiFont? font;
        public int fontSize;
        public bool supportRichText;
        public VerticalWrapMode verticalOverflow;
        public HorizontalWrapMode horizontalOverflow;
        public bool resizeTextForBestFit;
        public int resizeTextMaxSize;
        public int resizeTextMinSize;
        public float lineSpacing;
        public bool alignByGeometry;
        public TextAnchor alignment;
        public FontStyle fontStyle;

        /// <summary>
        /// The maximum best-fit size comes before the minimum, and both are ints, so swapped
        /// arguments still compile.
        /// </summary>
        public PropertyData(string? text, Vector3 anchoredPosition, Quaternion rotation, Vector3 scale, Vector2 sizeDelta, Vector2 pivot,
            Vector4 color, UiFont? font, bool isActive, int fontSize, bool supportRichText, VerticalWrapMode verticalOverflow,
            HorizontalWrapMode horizontalOverflow, bool resizeTextForBestFit, int resizeTextMaxSize, int resizeTextMinSize, float lineSpacing,
            bool alignByGeometry, TextAnchor alignment, FontStyle fontStyle)
        {
            this.text = text;
            this.anchoredPosition = anchoredPosition;
            this.rotation = rotation;
            this.scale = scale;
            this.sizeDelta = sizeDelta;
            this.pivot = pivot;
            this.color = color;
            this.font = font;
            this.isActive = isActive;
            this.fontSize = fontSize;
            this.supportRichText = supportRichText;
            this.verticalOverflow = verticalOverflow;
            this.horizontalOverflow = horizontalOverflow;
            this.resizeTextForBestFit = resizeTextForBestFit;
            this.resizeTextMaxSize = resizeTextMaxSize;
            this.resizeTextMinSize = resizeTextMinSize;
            this.lineSpacing = lineSpacing;
            this.alignByGeometry = alignByGeometry;
            this.alignment = alignment;
            this.fontStyle = fontStyle;
        }
    }

    /// <summary>Applies <paramref name="data"/> in the order the graphics manager creates texts by.</summary>
    internal void Apply(ref PropertyData data)
    {
        // The struct comes by reference to spare copying its many fields; it is only read here.
        ApplyLayout(data.anchoredPosition, data.rotation, data.scale, data.sizeDelta, data.isActive, data.pivot, data.color);
        // Null becomes empty in the setter, and a string equal to the current characters does not
        // dirty the layout.
        text = data.text;
        if (data.font != null)
            font = data.font;
        // From here on each setter goes through SetSetting, which skips equal values, so a reused
        // text with the same settings is not laid out again on their account.
        fontSize = data.fontSize;
        supportRichText = data.supportRichText;
        verticalOverflow = data.verticalOverflow;
        horizontalOverflow = data.horizontalOverflow;
        resizeTextForBestFit = data.resizeTextForBestFit;
        resizeTextMaxSize = data.resizeTextMaxSize;
        resizeTextMinSize = data.resizeTextMinSize;
        lineSpacing = data.lineSpacing;
        alignByGeometry = data.alignByGeometry;
        alignment = data.alignment;
        fontStyle = data.fontStyle;
    }
}
