namespace Platform.Ui;

/// <summary>Easing curves of transition items.</summary>
public enum UiEase
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    CubicOut,
    BackOut,
    SineInOut,
}
