namespace Platform.Ui;

/// <summary>Which side of the design resolution is fitted to the screen.</summary>
public enum UiScreenMatch
{
    /// <summary>The design width fills the screen width; the visible design height follows the screen's proportions.</summary>
    Width,

    /// <summary>The design height fills the screen height; the visible design width follows the screen's proportions.</summary>
    Height,
}
