namespace Platform.Ui;

/// <summary>
/// Starts loading a package resource; the loader answers later, on the main thread, with
/// <see cref="UiPackageItem.SetResource"/> on <paramref name="item"/> (null bytes when there is none).
/// </summary>
public delegate void UiAsyncResourceLoader(string name, string extension, UiResourceKind kind, UiPackageItem item);
