/*
 * Tests a parameter's float value against one rule when Animator looks for a transition to take.
 */
namespace Platform.Animation;

/// <summary>One test of a transition against a parameter's current value.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    /// <summary>
    /// If and IfNot ignore Threshold; Equals is an exact float comparison.
    /// </summary>
    public bool IsMet(float value) => Mode switch
    {
        AnimatorConditionMode.If => value != 0f,
        AnimatorConditionMode.IfNot => value == 0f,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        AnimatorConditionMode.Equals => value == Threshold,
        _ => value != Threshold,
    };
}
