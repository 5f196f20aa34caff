namespace Platform.Animation;

/// <summary>
/// A state of a controller layer: the clip it plays and how fast. <see cref="ClipName"/> is what an
/// override controller replaces; <see cref="Clip"/> is null for a state that holds the rest pose.
/// </summary>
public sealed record AnimatorState(string Name, string ClipName, AnimationClip? Clip, float Speed = 1f);
