/*
 * Names three vertical placements, numbered 0 to 2 by declaration order, so an unset value is Top
 * and reordering renumbers them.
 */
namespace Platform.Ui;

public enum UiVerticalAlign
{
    Top,
    Middle,
    Bottom,
}
