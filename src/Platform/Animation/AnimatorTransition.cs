namespace Platform.Animation;

/// <summary>
/// A cross-fade a layer starts by itself: from state <see cref="From"/> (null: from any state) to
/// <see cref="To"/> once every condition is met and, with <see cref="HasExitTime"/>, once the source has
/// played <see cref="ExitTime"/> of its length. <see cref="Duration"/> is in lengths of the source state.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, float Duration, IReadOnlyList<AnimatorCondition> Conditions,
    bool HasExitTime = false, float ExitTime = 1f);
