namespace LocalServers.Game;

/// <summary>One wave of a version-2 battle: <paramref name="Count"/> monsters of kind <paramref name="Kind"/>.</summary>
public readonly record struct GameWave(string Kind, int Count)
{
    /// <summary>The demo's waves: 200 monsters of the three kinds the client's tables describe.</summary>
    public static readonly IReadOnlyList<GameWave> Default =
        [new("grunt", 40), new("runner", 60), new("grunt", 60), new("brute", 40)];

    /// <summary>Monster kinds are short lower-case words, as the client's table keys use them.</summary>
    public static bool IsKind(string? kind) =>
        !string.IsNullOrEmpty(kind) && kind.Length <= 24 && kind.All(c => c is >= 'a' and <= 'z' or '_');

    /// <summary>
    /// Reads "grunt:20,runner:30" into waves; null (with <paramref name="reason"/>) when a part is not
    /// KIND:COUNT with a count from 1 to 1000.
    /// </summary>
    public static IReadOnlyList<GameWave>? Parse(string text, out string? reason)
    {
        var waves = new List<GameWave>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = part.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || !IsKind(part[..colon])
                || !int.TryParse(part[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count)
                || count is < 1 or > 1000)
            {
                reason = "a wave is KIND:COUNT with a lower-case kind and a count from 1 to 1000, not \"" + part + "\"";
                return null;
            }
            waves.Add(new GameWave(part[..colon], count));
        }
        reason = waves.Count == 0 ? "no waves given" : null;
        return waves.Count == 0 ? null : waves;
    }
}
