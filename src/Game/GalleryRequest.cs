using System.Globalization;

namespace Game;

/// <summary>
/// What the gallery shows: "VIEW:STATE" or "VIEW:STATE:LANGUAGE", for example "loading:50" or
/// "message:two:Cn". Views and states: splash:show (the splash, then the loading screen when its
/// animation ends, as at boot); loading:0 to loading:100, loading:waiting, loading:hidden (no progress
/// bar or tip); message:one, message:two, message:countdown, message:link; bundles (or bundles:show),
/// the scene of assets loaded from bundles; world, the 3D world; hud, the overhead display; battle:day,
/// battle:night, battle:blur, the battle scene effects. Languages are the language table's short names, "En" (the
/// default) or "Cn".
/// </summary>
internal sealed record GalleryRequest(string View, string State, string Language)
{
    public const string Splash = "splash";
    public const string Loading = "loading";
    public const string Message = "message";
    public const string Bundles = "bundles";
    public const string World = "world";
    public const string Models = "models";
    public const string Battle = "battle";
    public const string Hud = "hud";

    public const string Grammar =
        "VIEW:STATE[:LANG] with splash:show, loading:0..100|waiting|hidden, message:one|two|countdown|link, bundles[:show], world[:show], models[:show], hud[:show], battle:day|night|blur; LANG En or Cn";

    private static readonly string[] SplashStates = ["show"];
    private static readonly string[] LoadingStates = ["waiting", "hidden"];
    private static readonly string[] MessageStates = ["one", "two", "countdown", "link"];
    private static readonly string[] BundlesStates = ["show"];
    private static readonly string[] WorldStates = ["show"];
    private static readonly string[] ModelsStates = ["show"];
    private static readonly string[] BattleStates = ["day", "night", "blur"];
    private static readonly string[] HudStates = ["show"];
    private static readonly string[] Languages = ["En", "Cn"];

    /// <summary>The progress of a numeric loading state, or −1.</summary>
    public int Progress =>
        View == Loading && int.TryParse(State, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : -1;

    public static GalleryRequest? Parse(string text, out string? error)
    {
        error = null;
        var parts = text.Split(':');
        if (parts.Length == 1 && parts[0].Equals(Bundles, StringComparison.OrdinalIgnoreCase))
            parts = [Bundles, BundlesStates[0]];
        if (parts.Length == 1 && parts[0].Equals(World, StringComparison.OrdinalIgnoreCase))
            parts = [World, WorldStates[0]];
        if (parts.Length == 1 && parts[0].Equals(Models, StringComparison.OrdinalIgnoreCase))
            parts = [Models, ModelsStates[0]];
        if (parts.Length == 1 && parts[0].Equals(Hud, StringComparison.OrdinalIgnoreCase))
            parts = [Hud, HudStates[0]];
        if (parts.Length is < 2 or > 3)
        {
            error = "--gallery needs " + Grammar;
            return null;
        }
        var view = parts[0].ToLowerInvariant();
        var state = parts[1].ToLowerInvariant();
        var language = parts.Length == 3 ? Array.Find(Languages, l => string.Equals(l, parts[2], StringComparison.OrdinalIgnoreCase)) : "En";
        var known = view switch
        {
            Splash => SplashStates.Contains(state),
            Loading => LoadingStates.Contains(state)
                || (int.TryParse(state, NumberStyles.None, CultureInfo.InvariantCulture, out var progress) && progress <= 100),
            Message => MessageStates.Contains(state),
            Bundles => BundlesStates.Contains(state),
            World => WorldStates.Contains(state),
            Models => ModelsStates.Contains(state),
            Battle => BattleStates.Contains(state),
            Hud => HudStates.Contains(state),
            _ => false,
        };
        if (!known || language == null)
        {
            error = "--gallery does not know \"" + text + "\"; it takes " + Grammar;
            return null;
        }
        return new GalleryRequest(view, state, language);
    }
}
