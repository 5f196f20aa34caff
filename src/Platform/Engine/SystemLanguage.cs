using System.Globalization;

namespace Platform.Engine;

/// <summary>
/// The device's language as the engine numbers it. The desktop stand-in reads the user's interface
/// culture and knows the languages the game ships.
/// </summary>
public static class SystemLanguage
{
    public const int English = 10;
    public const int ChineseSimplified = 40;

    /// <summary>A language the game does not ship.</summary>
    public const int Unknown = 42;

    /// <summary>A fixed answer (tests); null follows the interface culture.</summary>
    public static int? Override { get; set; }

    public static int Current => Override ?? FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>The engine's number for a culture: its two-letter language decides.</summary>
    public static int FromCulture(CultureInfo culture) => culture.TwoLetterISOLanguageName switch
    {
        "en" => English,
        "zh" => ChineseSimplified,
        _ => Unknown,
    };
}
