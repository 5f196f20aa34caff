namespace Platform.Animation;

/// <summary>
/// A controller that plays another controller's states with some clips replaced, looked up by the name
/// of the clip they replace. States, transitions and parameters stay those of the base controller.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip> _overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController(RuntimeAnimatorController baseController)
        : base((baseController ?? throw new ArgumentNullException(nameof(baseController))).Name + " (override)")
    {
        // An override of an override starts from the clips that one plays.
        if (baseController is AnimatorOverrideController other)
        {
            BaseController = other.BaseController;
            foreach (var pair in other._overrides)
                _overrides[pair.Key] = pair.Value;
        }
        else
        {
            BaseController = baseController;
        }
    }

    public RuntimeAnimatorController BaseController { get; }

    public override IReadOnlyList<AnimatorParameter> Parameters => BaseController.Parameters;

    public override IReadOnlyList<AnimatorControllerLayer> Layers => BaseController.Layers;

    /// <summary>The clip that replaces the clip named <paramref name="originalClipName"/>; null removes the replacement.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => _overrides.GetValueOrDefault(originalClipName);
        set
        {
            ArgumentNullException.ThrowIfNull(originalClipName);
            if (value == null)
                _overrides.Remove(originalClipName);
            else
                _overrides[originalClipName] = value;
        }
    }

    public int OverrideCount => _overrides.Count;

    public override AnimationClip? ClipOf(AnimatorState state) =>
        _overrides.TryGetValue(state.ClipName, out var replacement) ? replacement : BaseController.ClipOf(state);
}
