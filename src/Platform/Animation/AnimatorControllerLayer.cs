namespace Platform.Animation;

/// <summary>
/// One layer of a controller: its own states and transitions, played on top of the layers before it
/// with <see cref="DefaultWeight"/>. A layer with a <see cref="Mask"/> moves only the nodes named in it.
/// </summary>
public sealed class AnimatorControllerLayer
{
    public AnimatorControllerLayer(string name, IReadOnlyList<AnimatorState> states, string? defaultState = null,
        IReadOnlyList<AnimatorTransition>? transitions = null, float defaultWeight = 1f, IReadOnlyCollection<string>? mask = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        States = states ?? throw new ArgumentNullException(nameof(states));
        Transitions = transitions ?? [];
        DefaultWeight = defaultWeight;
        Mask = mask == null ? null : new HashSet<string>(mask, StringComparer.Ordinal);
        DefaultState = defaultState ?? (states.Count > 0 ? states[0].Name : null);
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public string? DefaultState { get; }

    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    public float DefaultWeight { get; }

    public IReadOnlySet<string>? Mask { get; }

    /// <summary>Index of the state named <paramref name="name"/>, or -1.</summary>
    public int FindState(string name)
    {
        for (var i = 0; i < States.Count; i++)
        {
            if (States[i].Name == name)
                return i;
        }
        return -1;
    }
}
