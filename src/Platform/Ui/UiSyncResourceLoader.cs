namespace Platform.Ui;

/// <summary>
/// Loads a package resource at once: the bytes of asset <paramref name="name"/> with file extension
/// <paramref name="extension"/> (without the dot), or null when there is none. Main thread.
/// </summary>
public delegate byte[]? UiSyncResourceLoader(string name, string extension, UiResourceKind kind, out UiDestroyMethod destroyMethod);
