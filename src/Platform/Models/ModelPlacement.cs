using System.Numerics;
using Platform.Animation;
using Platform.Assets;
using Platform.Engine;

namespace Platform.Models;

/// <summary>Puts an animated model into a scene in one call, for scenes built in code (galleries, tools, tests).</summary>
public static class ModelPlacement
{
    /// <summary>
    /// Instantiates <paramref name="model"/> at <paramref name="position"/> turned <paramref name="yawDegrees"/>
    /// about the vertical axis, gives its animator <paramref name="controller"/> (null: one state per clip of
    /// the model, named as the clip) and plays <paramref name="state"/> (null: the controller's default).
    /// Main thread only.
    /// </summary>
    public static SceneObject Place(ModelAsset model, Vector3 position, float yawDegrees = 0f,
        RuntimeAnimatorController? controller = null, string? state = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        var placed = model.Instantiate(parent);
        placed.Transform.Position = position;
        placed.Transform.EulerAngles = new Vector3(0f, yawDegrees, 0f);
        if (placed.GetComponent<Animator>() is { } animator)
        {
            animator.Controller = controller ?? ClipController(model);
            if (state != null)
                animator.Play(state);
        }
        return placed;
    }

    /// <summary>A controller of one layer with one state per clip of <paramref name="model"/>, starting in the first.</summary>
    public static AnimatorController ClipController(ModelAsset model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var states = new AnimatorState[model.Clips.Count];
        for (var i = 0; i < states.Length; i++)
            states[i] = new AnimatorState(model.Clips[i].Name, model.Clips[i].Name, model.Clips[i]);
        return new AnimatorController(model.Name, [new AnimatorControllerLayer("Base", states)]);
    }
}
