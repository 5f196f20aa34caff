/*
 * Holds a controller's layers and parameters and gives each state the clip it was declared with;
 * an override controller can wrap it and replace clips through its own ClipOf. The constructor
 * rejects only a null layer list. Validate is a separate call that returns the first problem it
 * meets as text.
 */
namespace Platform.Animation;

/// <summary>Layers of states with transitions and the parameters the transitions test.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public AnimatorController(string name, IReadOnlyList<AnimatorControllerLayer> layers, IReadOnlyList<AnimatorParameter>? parameters = null)
        : base(name)
    {
        Layers = layers ?? throw new ArgumentNullException(nameof(layers));
        Parameters = parameters ?? [];
    }

    public override IReadOnlyList<AnimatorParameter> Parameters { get; }

    public override IReadOnlyList<AnimatorControllerLayer> Layers { get; }

    public override AnimationClip? ClipOf(AnimatorState state) => state.Clip;

    /// <summary>Null when states, transitions and conditions name things that exist; otherwise the reason.</summary>
    public string? Validate()
    {
        if (Layers.Count == 0)
            return "controller \"" + Name + "\" has no layers";
        // Gathered before the layers are walked, so that conditions can be checked against the
        // full set.
        var parameterNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var parameter in Parameters)
        {
            // The animator finds parameters by name, so with a duplicate only the last one could
            // be reached.
            if (!parameterNames.Add(parameter.Name))
                return "controller \"" + Name + "\" declares parameter \"" + parameter.Name + "\" twice";
        }
        foreach (var layer in Layers)
        {
            // A new set per layer lets two layers use the same state name, while transitions can
            // reach only states of their own layer.
            var stateNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var state in layer.States)
            {
                if (!stateNames.Add(state.Name))
                    return "layer \"" + layer.Name + "\" has two states named \"" + state.Name + "\"";
                if (!float.IsFinite(state.Speed))
                    return "state \"" + state.Name + "\" has a speed that is not finite";
            }
            if (layer.DefaultState != null && !stateNames.Contains(layer.DefaultState))
                return "layer \"" + layer.Name + "\" starts in state \"" + layer.DefaultState + "\", which it does not have";
            foreach (var transition in layer.Transitions)
            {
                // A null source stands for any state and passes; the target must exist in either
                // case.
                if ((transition.From != null && !stateNames.Contains(transition.From)) || !stateNames.Contains(transition.To))
                    return "layer \"" + layer.Name + "\" has a transition between states it does not have";
                // Zero is allowed and makes the animator switch to the target at once, without a
                // fade.
                if (!float.IsFinite(transition.Duration) || transition.Duration < 0)
                    return "layer \"" + layer.Name + "\" has a transition with a bad duration";
                foreach (var condition in transition.Conditions)
                {
                    if (!parameterNames.Contains(condition.Parameter))
                        return "layer \"" + layer.Name + "\" tests parameter \"" + condition.Parameter + "\", which is not declared";
                }
            }
        }
        return null;
    }
}
