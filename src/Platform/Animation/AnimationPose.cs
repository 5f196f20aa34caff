using System.Numerics;

namespace Platform.Animation;

/// <summary>
/// Local translation, rotation and scale of every node an animator moves, by slot. Clips are sampled
/// into poses and poses are blended here, since the graphics library plays one clip at a time.
/// </summary>
internal sealed class AnimationPose
{
    public Vector3[] Translations = [];
    public Quaternion[] Rotations = [];
    public Vector3[] Scales = [];

    public int Count { get; private set; }

    /// <summary>Makes room for <paramref name="count"/> slots, keeping the values already there.</summary>
    public void Resize(int count)
    {
        if (count > Translations.Length)
        {
            var capacity = Math.Max(count, Translations.Length * 2);
            Array.Resize(ref Translations, capacity);
            Array.Resize(ref Rotations, capacity);
            Array.Resize(ref Scales, capacity);
        }
        Count = count;
    }

    public void CopyFrom(AnimationPose other)
    {
        Resize(other.Count);
        other.Translations.AsSpan(0, other.Count).CopyTo(Translations);
        other.Rotations.AsSpan(0, other.Count).CopyTo(Rotations);
        other.Scales.AsSpan(0, other.Count).CopyTo(Scales);
    }

    /// <summary>
    /// Moves each slot from its value toward <paramref name="target"/>'s by <paramref name="weight"/>
    /// (0 keeps this pose, 1 takes the target); with a <paramref name="mask"/> only slots marked true move.
    /// </summary>
    public void BlendToward(AnimationPose target, float weight, bool[]? mask = null)
    {
        if (weight <= 0f)
            return;
        var full = weight >= 1f;
        for (var i = 0; i < Count; i++)
        {
            if (mask != null && (i >= mask.Length || !mask[i]))
                continue;
            if (full)
            {
                Translations[i] = target.Translations[i];
                Rotations[i] = target.Rotations[i];
                Scales[i] = target.Scales[i];
            }
            else
            {
                Translations[i] = Vector3.Lerp(Translations[i], target.Translations[i], weight);
                Rotations[i] = Quaternion.Slerp(Rotations[i], target.Rotations[i], weight);
                Scales[i] = Vector3.Lerp(Scales[i], target.Scales[i], weight);
            }
        }
    }
}
