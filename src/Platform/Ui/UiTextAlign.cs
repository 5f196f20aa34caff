/*
 * Sets how much of a line's spare width UiTextLayout puts before it: none, half or all.
 */
namespace Platform.Ui;

public enum UiTextAlign
{
    Left,
    Center,
    Right,
}
