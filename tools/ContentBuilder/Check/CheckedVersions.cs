using Platform.Engine;

namespace ContentBuilder;

/// <summary>What the version check read, for the checks after it; a value the check refused stays null.</summary>
public sealed class CheckedVersions
{
    /// <summary>The package settings (the script archives' keys come from them).</summary>
    public AppSettings? Settings { get; init; }

    /// <summary>The startup data's Version: the level below which split bundles and configuration items are served.</summary>
    public string? StartupVersion { get; init; }

    /// <summary>The installed data version, the text of the package's "version.txt".</summary>
    public string? InstallVersion { get; init; }

    /// <summary>The version the configuration items name as "patch_version", when the game would download it; null for none.</summary>
    public string? PatchVersion { get; init; }
}
