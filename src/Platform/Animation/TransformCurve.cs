using System.Numerics;

namespace Platform.Animation;

/// <summary>
/// Keys of one local transform value of one node, which is named rather than numbered so a clip drives
/// any hierarchy with the same node names. Times rise strictly; values hold 3 floats per key
/// (translation, scale) or 4 (rotation quaternion x, y, z, w).
/// </summary>
public sealed class TransformCurve
{
    public TransformCurve(string target, AnimatedProperty property, float[] times, float[] values, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Property = property;
        Times = times ?? throw new ArgumentNullException(nameof(times));
        Values = values ?? throw new ArgumentNullException(nameof(values));
        Interpolation = interpolation;
    }

    /// <summary>Name of the node the curve moves.</summary>
    public string Target { get; }

    public AnimatedProperty Property { get; }

    public float[] Times { get; }

    public float[] Values { get; }

    public CurveInterpolation Interpolation { get; }

    public int Width => Property == AnimatedProperty.Rotation ? 4 : 3;

    public int KeyCount => Times.Length;

    /// <summary>Null when the keys are usable; otherwise the reason.</summary>
    public string? Validate()
    {
        if (Times.Length == 0)
            return "curve of \"" + Target + "\" has no keys";
        if (Values.Length != Times.Length * Width)
            return "curve of \"" + Target + "\" has " + Values.Length + " values for " + Times.Length + " keys";
        for (var i = 0; i < Times.Length; i++)
        {
            if (!float.IsFinite(Times[i]) || Times[i] < 0 || (i > 0 && Times[i] <= Times[i - 1]))
                return "curve of \"" + Target + "\" has key times that do not rise";
        }
        foreach (var value in Values)
        {
            if (!float.IsFinite(value))
                return "curve of \"" + Target + "\" has a value that is not finite";
        }
        if (Property == AnimatedProperty.Rotation)
        {
            for (var at = 0; at + 3 < Values.Length; at += 4)
            {
                var q = new Quaternion(Values[at], Values[at + 1], Values[at + 2], Values[at + 3]);
                if (q.LengthSquared() < 1e-8f)
                    return "curve of \"" + Target + "\" has a rotation key of no length";
            }
        }
        return null;
    }

    /// <summary>The vector value at <paramref name="time"/> (translation and scale curves); clamps outside the keys.</summary>
    public Vector3 SampleVector(float time)
    {
        var key = FindKey(time, out var t);
        var at = key * 3;
        var a = new Vector3(Values[at], Values[at + 1], Values[at + 2]);
        if (t <= 0f)
            return a;
        var b = new Vector3(Values[at + 3], Values[at + 4], Values[at + 5]);
        return Vector3.Lerp(a, b, t);
    }

    /// <summary>The rotation at <paramref name="time"/> (rotation curves); clamps outside the keys.</summary>
    public Quaternion SampleRotation(float time)
    {
        var key = FindKey(time, out var t);
        var at = key * 4;
        var a = new Quaternion(Values[at], Values[at + 1], Values[at + 2], Values[at + 3]);
        if (t <= 0f)
            return Quaternion.Normalize(a);
        var b = new Quaternion(Values[at + 4], Values[at + 5], Values[at + 6], Values[at + 7]);
        return Quaternion.Slerp(a, b, t);
    }

    /// <summary>
    /// The key at or before <paramref name="time"/> and the fraction <paramref name="t"/> of the way to the
    /// next one (0 for a step curve, before the first key and after the last).
    /// </summary>
    private int FindKey(float time, out float t)
    {
        var times = Times;
        t = 0f;
        if (time <= times[0] || times.Length == 1)
            return 0;
        var last = times.Length - 1;
        if (time >= times[last])
            return last;
        var low = 0;
        var high = last;
        while (high - low > 1)
        {
            var middle = (low + high) >> 1;
            if (times[middle] <= time)
                low = middle;
            else
                high = middle;
        }
        if (Interpolation == CurveInterpolation.Linear)
            t = (time - times[low]) / (times[low + 1] - times[low]);
        return low;
    }
}
