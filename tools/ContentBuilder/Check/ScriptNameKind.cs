namespace ContentBuilder;

/// <summary>What a script call names with one of its arguments.</summary>
public enum ScriptNameKind
{
    /// <summary>An asset of a bundle of the manifest.</summary>
    Asset,

    /// <summary>A bundle of the manifest.</summary>
    Bundle,

    /// <summary>An unload group of the manifest.</summary>
    Group,

    /// <summary>A scene: the bundle of that name, holding the Scene of that name.</summary>
    Scene,

    /// <summary>A UI package: its description asset NAME_fui.</summary>
    UiPackage,

    /// <summary>A component of the UI package another argument names.</summary>
    UiComponent,

    /// <summary>A config table of the device's config files.</summary>
    ConfigTable,
}
