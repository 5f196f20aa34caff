namespace Platform.Ui;

/// <summary>
/// How a child follows its parent when the parent's size changes, on one axis: it keeps its distance to
/// the start (left or top), the centre, or the end (right or bottom), or it stretches with the parent.
/// </summary>
public enum UiAnchor
{
    Start,
    Center,
    End,
    Stretch,
}
