namespace ContentBuilder;

/// <summary>The options inspect accepts on behalf of formats that read them (<see cref="IOptionsFileFormat"/>).</summary>
public static class InspectOptions
{
    /// <summary>Package settings holding the key pieces of encoded archives.</summary>
    public const string SettingsOption = "--settings";

    /// <summary>Also print each entry's decoded content as text.</summary>
    public const string TextFlag = "--text";

    public const string DefaultSettings = "content/app_settings.json";

    public static readonly string[] ValueOptions = [SettingsOption];

    public static readonly string[] Flags = [TextFlag];

    public const string Usage =
        "  --settings FILE  package settings with the key pieces of encoded archives (default: " + DefaultSettings + ")\n"
        + "  --text           also print each script's decoded content";
}
