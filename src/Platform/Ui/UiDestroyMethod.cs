namespace Platform.Ui;

/// <summary>How a package resource is released when its package is removed.</summary>
public enum UiDestroyMethod
{
    /// <summary>The UI system only drops its own copy; the loader keeps ownership.</summary>
    None,

    /// <summary>The loader's asset is unloaded (the owner of the bundle frees it).</summary>
    Unload,

    /// <summary>The UI system made the object itself and destroys it.</summary>
    Destroy,
}
