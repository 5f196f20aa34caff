namespace Platform.Ui;

/// <summary>How a text field's size follows its text.</summary>
public enum UiAutoSize
{
    /// <summary>The field keeps its size; text wraps at its width (unless single-line) and may overflow its height.</summary>
    None,

    /// <summary>The width is kept and text wraps at it; the height becomes the text's height.</summary>
    Height,

    /// <summary>One line per line break, no wrapping; width and height become the text's.</summary>
    Both,
}
