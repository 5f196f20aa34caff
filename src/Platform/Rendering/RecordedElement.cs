using System.Numerics;

namespace Platform.Rendering;

/// <summary>One instance of a recorded world draw: its transform and its per-instance values by input name.</summary>
public sealed record RecordedElement(Matrix4x4 Transform, IReadOnlyDictionary<string, Vector4> Values)
{
    public bool SameAs(RecordedElement other)
    {
        if (Transform != other.Transform || Values.Count != other.Values.Count)
            return false;
        foreach (var (name, value) in Values)
        {
            if (!other.Values.TryGetValue(name, out var otherValue) || otherValue != value)
                return false;
        }
        return true;
    }
}
