namespace Platform.Ui;

/// <summary>The behaviour a component definition gives its instances.</summary>
public enum UiComponentKind
{
    /// <summary>A plain container: <see cref="UiComponent"/>.</summary>
    Component,

    /// <summary><see cref="UiButton"/>: a "title" text child, an optional "button" controller with pages "up" and "down".</summary>
    Button,

    /// <summary><see cref="UiProgressBar"/>: a "bar" child stretched to the value, an optional "title" text child.</summary>
    ProgressBar,
}
