namespace Platform.Ui;

/// <summary>Whether lines wider than the rectangle wrap at spaces or run past it.</summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}
