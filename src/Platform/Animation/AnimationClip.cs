namespace Platform.Animation;

/// <summary>
/// A named animation: transform curves of named nodes over <see cref="Length"/> seconds. A looping clip
/// wraps its time; a clip that does not loop holds its last pose.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IReadOnlyList<TransformCurve> curves, bool loop = true)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Curves = curves ?? throw new ArgumentNullException(nameof(curves));
        Loop = loop;
        var length = 0f;
        foreach (var curve in curves)
            length = Math.Max(length, curve.Times.Length == 0 ? 0 : curve.Times[^1]);
        Length = length;
    }

    public string Name { get; }

    public IReadOnlyList<TransformCurve> Curves { get; }

    /// <summary>Seconds from the first key to the last key of the longest curve.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>The same curves under another name or wrap mode.</summary>
    public AnimationClip With(string name, bool loop) => new(name, Curves, loop);

    /// <summary>Null when every curve is usable; otherwise the reason.</summary>
    public string? Validate()
    {
        foreach (var curve in Curves)
        {
            if (curve.Validate() is { } problem)
                return "clip \"" + Name + "\": " + problem;
        }
        return null;
    }

    /// <summary>The clip time that <paramref name="normalizedTime"/> (in clip lengths) stands for.</summary>
    public float ClipTime(float normalizedTime)
    {
        if (Length <= 0f)
            return 0f;
        if (!Loop)
            return Math.Clamp(normalizedTime, 0f, 1f) * Length;
        var fraction = normalizedTime - MathF.Floor(normalizedTime);
        return fraction * Length;
    }

    public override string ToString() => Name;
}
