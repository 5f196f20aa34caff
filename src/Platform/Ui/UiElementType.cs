namespace Platform.Ui;

/// <summary>The kinds of children a component definition lists.</summary>
public enum UiElementType
{
    /// <summary>An instance of a component definition of this or another package.</summary>
    Component,

    Text,

    Image,

    /// <summary>A filled rectangle with an optional border.</summary>
    Rect,

    List,
}
