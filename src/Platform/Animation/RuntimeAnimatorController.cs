namespace Platform.Animation;

/// <summary>What an animator plays: a controller, or an override controller that swaps some of its clips.</summary>
public abstract class RuntimeAnimatorController
{
    protected RuntimeAnimatorController(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    public abstract IReadOnlyList<AnimatorParameter> Parameters { get; }

    public abstract IReadOnlyList<AnimatorControllerLayer> Layers { get; }

    /// <summary>The clip a state plays under this controller.</summary>
    public abstract AnimationClip? ClipOf(AnimatorState state);

    public override string ToString() => Name;
}
