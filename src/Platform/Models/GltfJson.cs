/*
 * Reads optional members of a JSON object with one shared policy: an absent member yields the
 * fallback, and a present one must have the right kind or the read throws. An explicit JSON null
 * counts as present, so it is refused rather than replaced by the fallback. Fallbacks are returned
 * unchecked, which lets callers pass an out-of-range value such as -1 to detect absence.
 */
using System.Numerics;
using System.Text.Json;

namespace Platform.Models;

/// <summary>Checked reads of glTF JSON members; a member of the wrong type throws <see cref="InvalidDataException"/>.</summary>
internal static class GltfJson
{
    public static int Int(JsonElement parent, string name, int fallback)
    {
        if (!parent.TryGetProperty(name, out var member))
            return fallback;
        // TryGetInt32 also refuses fractions and values beyond 32 bits, such as 1.5 or 3000000000.
        if (member.ValueKind != JsonValueKind.Number || !member.TryGetInt32(out var value))
            throw new InvalidDataException("\"" + name + "\" is not a whole number");
        return value;
    }

    public static float Float(JsonElement parent, string name, float fallback)
    {
        if (!parent.TryGetProperty(name, out var member))
            return fallback;
        // GetSingle gives infinity for a number too large for a float, such as 1e50, so the finite
        // check is what catches it.
        if (member.ValueKind != JsonValueKind.Number || !float.IsFinite(member.GetSingle()))
            throw new InvalidDataException("\"" + name + "\" is not a finite number");
        return member.GetSingle();
    }

    public static bool Bool(JsonElement parent, string name, bool fallback)
    {
        if (!parent.TryGetProperty(name, out var member))
            return fallback;
        return member.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException("\"" + name + "\" is not true or false"),
        };
    }

    public static string? String(JsonElement parent, string name)
    {
        if (!parent.TryGetProperty(name, out var member))
            return null;
        if (member.ValueKind != JsonValueKind.String)
            throw new InvalidDataException("\"" + name + "\" is not a text");
        return member.GetString();
    }

    /// <summary>
    /// An absent member gives the default enumerator, which yields nothing, so callers can loop
    /// without testing for presence.
    /// </summary>
    public static JsonElement.ArrayEnumerator Array(JsonElement parent, string name)
    {
        if (!parent.TryGetProperty(name, out var member))
            return default;
        if (member.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("\"" + name + "\" is not an array");
        return member.EnumerateArray();
    }

    /// <summary>
    /// Returns 0 for an absent array as well as for an empty one; use it where the two mean the
    /// same.
    /// </summary>
    public static int Length(JsonElement parent, string name)
    {
        if (!parent.TryGetProperty(name, out var member))
            return 0;
        if (member.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("\"" + name + "\" is not an array");
        return member.GetArrayLength();
    }

    /// <summary>Exactly <paramref name="count"/> finite numbers, or <paramref name="fallback"/> when the member is absent.</summary>
    public static float[] Floats(JsonElement parent, string name, int count, float[] fallback)
    {
        // The caller's own fallback array is handed back, not a copy, so writing to the result
        // would change it.
        if (!parent.TryGetProperty(name, out var member))
            return fallback;
        // The length is matched before the loop, which keeps the index below within the new array.
        if (member.ValueKind != JsonValueKind.Array || member.GetArrayLength() != count)
            throw new InvalidDataException("\"" + name + "\" is not an array of " + count + " numbers");
        var values = new float[count];
        var i = 0;
        foreach (var item in member.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
                throw new InvalidDataException("\"" + name + "\" holds something other than a number");
            values[i] = item.GetSingle();
            if (!float.IsFinite(values[i]))
                throw new InvalidDataException("\"" + name + "\" holds a number that is not finite");
            i++;
        }
        return values;
    }

    /// <summary>
    /// Packs the fallback into an array so that Floats does all the checking; three numbers always
    /// come back, whether read or defaulted.
    /// </summary>
    public static Vector3 Vector3(JsonElement parent, string name, Vector3 fallback)
    {
        var v = Floats(parent, name, 3, [fallback.X, fallback.Y, fallback.Z]);
        return new Vector3(v[0], v[1], v[2]);
    }
}
