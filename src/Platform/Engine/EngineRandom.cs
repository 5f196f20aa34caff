namespace Platform.Engine;

/// <summary>
/// The engine's shared random generator for game code on the main thread. Seeded once at start-up so a
/// run can be repeated from its seed.
/// </summary>
public static class EngineRandom
{
    private static Random _random = new();

    /// <summary>The seed last given to <see cref="InitState"/>; null while the generator runs unseeded.</summary>
    public static int? Seed { get; private set; }

    /// <summary>Restarts the generator from <paramref name="seed"/>.</summary>
    public static void InitState(int seed)
    {
        _random = new Random(seed);
        Seed = seed;
    }

    /// <summary>A number from 0 (included) to 1 (excluded).</summary>
    public static float Value => _random.NextSingle();

    /// <summary>A whole number from <paramref name="minimum"/> (included) to <paramref name="maximum"/> (excluded).</summary>
    public static int Range(int minimum, int maximum) => _random.Next(minimum, maximum);
}
