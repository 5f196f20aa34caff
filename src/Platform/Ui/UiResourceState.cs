namespace Platform.Ui;

public enum UiResourceState
{
    NotLoaded,

    /// <summary>An asynchronous loader was asked and has not answered yet.</summary>
    Loading,

    Loaded,

    /// <summary>The loader found nothing, or the bytes could not be decoded; the UI draws nothing for it.</summary>
    Missing,
}
