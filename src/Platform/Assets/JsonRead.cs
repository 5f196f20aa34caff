/*
 * Reads members of a parsed JSON document into typed values and turns a wrong type into a reason
 * the caller can report. Callers parse first, confirm that the root is an object, then read
 * members one after another and stop at the first false. A member that is absent or JSON null
 * counts as not given: the read succeeds, and the untouched value or the present flag shows it.
 * Single numbers, number arrays and vectors all end in the same finite-number check, so they
 * refuse the same input.
 */
using System.Numerics;
using System.Text.Json;
using Platform.IO;

namespace Platform.Assets;

/// <summary>
/// Typed reads of the JSON payloads of bundle entries. Each read of an optional member leaves the
/// fallback when the member is absent and gives a reason when it is present with the wrong type.
/// </summary>
internal static class JsonRead
{
    /// <summary>Deeper than any payload needs; the template reader limits object trees separately.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// System.Text.Json limits nesting to 64 levels by default; these options raise that to
    /// MaxDepth.
    /// </summary>
    private static readonly JsonDocumentOptions _options = new() { MaxDepth = MaxDepth };

    /// <summary>
    /// The document owns the memory behind its elements, so the caller disposes it and must not
    /// touch an element afterwards.
    /// </summary>
    public static JsonDocument? Parse(byte[] utf8, out string? reason) => JsonText.Parse(utf8, _options, out reason);

    /// <summary>Null when the root is an object; otherwise the reason.</summary>
    public static string? RequireObject(JsonElement element, string what) =>
        element.ValueKind == JsonValueKind.Object ? null : what + " must be a JSON object";

    /// <summary>
    /// The parent must be an object, because TryGetProperty throws on other kinds; this holds for
    /// the other member reads too. The name selects the member, while the path only goes into the
    /// reason, so a nested member can be reported by its full path.
    /// </summary>
    public static bool String(JsonElement parent, string name, string path, ref string? value, out string? reason)
    {
        reason = null;
        if (!parent.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null)
            return true;
        if (member.ValueKind != JsonValueKind.String)
        {
            reason = "\"" + path + "\" must be a string";
            return false;
        }
        value = member.GetString()!;
        return true;
    }

    public static bool Bool(JsonElement parent, string name, string path, ref bool value, out string? reason)
    {
        reason = null;
        if (!parent.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null)
            return true;
        if (member.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            reason = "\"" + path + "\" must be true or false";
            return false;
        }
        value = member.GetBoolean();
        return true;
    }

    public static bool Number(JsonElement parent, string name, string path, ref float value, out string? reason)
    {
        reason = null;
        if (!parent.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null)
            return true;
        // The fallback is passed on as an out argument, so a present but bad member overwrites it;
        // the value means nothing after false.
        return Number(member, path, out value, out reason);
    }

    public static bool Number(JsonElement element, string path, out float value, out string? reason)
    {
        reason = null;
        value = 0;
        // The kind is tested first because TryGetSingle throws on anything but a number. A literal
        // too large for a float, such as 1e39, parses as infinity, which only the IsFinite test
        // refuses.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetSingle(out value) || !float.IsFinite(value))
        {
            reason = "\"" + path + "\" must be a finite number";
            return false;
        }
        return true;
    }

    public static bool Integer(JsonElement parent, string name, string path, ref int value, out string? reason)
    {
        reason = null;
        if (!parent.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null)
            return true;
        // Fractions and values beyond the int range fail here, for example 2.5 or 3000000000.
        if (member.ValueKind != JsonValueKind.Number || !member.TryGetInt32(out value))
        {
            reason = "\"" + path + "\" must be a whole number";
            return false;
        }
        return true;
    }

    /// <summary>Reads an array of exactly <paramref name="count"/> finite numbers.</summary>
    public static bool Numbers(JsonElement parent, string name, string path, Span<float> values, out bool present, out string? reason)
    {
        reason = null;
        present = false;
        if (!parent.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null)
            return true;
        present = true;
        // The span's length is the required count, and checking it first keeps values[i] in range
        // below.
        if (member.ValueKind != JsonValueKind.Array || member.GetArrayLength() != values.Length)
        {
            reason = "\"" + path + "\" must be an array of " + values.Length + " numbers";
            return false;
        }
        var i = 0;
        foreach (var item in member.EnumerateArray())
        {
            // The item's index joins the path, so a bad second item of "offset" is reported as
            // "offset[1]". Items before it are already in the span by then.
            if (!Number(item, path + "[" + i + "]", out values[i], out reason))
                return false;
            i++;
        }
        return true;
    }

    public static bool Vector3(JsonElement parent, string name, string path, ref Vector3 value, out bool present, out string? reason)
    {
        Span<float> xyz = stackalloc float[3];
        if (!Numbers(parent, name, path, xyz, out present, out reason))
            return false;
        // Without this test an absent member would replace the caller's fallback with the scratch
        // span's content.
        if (present)
            value = new Vector3(xyz[0], xyz[1], xyz[2]);
        return true;
    }

    /// <summary>An optional array member; absent gives an empty array element and true.</summary>
    public static bool Array(JsonElement parent, string name, string path, out JsonElement array, out bool present, out string? reason)
    {
        reason = null;
        array = default;
        // An absent member leaves an undefined element and JSON null leaves a null one.
        // Enumerating either throws, so callers test the present flag first.
        present = parent.TryGetProperty(name, out array) && array.ValueKind != JsonValueKind.Null;
        if (!present)
            return true;
        if (array.ValueKind != JsonValueKind.Array)
        {
            reason = "\"" + path + "\" must be an array";
            return false;
        }
        return true;
    }

    /// <summary>An optional object member; absent gives true with <paramref name="present"/> false.</summary>
    public static bool Object(JsonElement parent, string name, string path, out JsonElement value, out bool present, out string? reason)
    {
        reason = null;
        present = parent.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
        if (!present)
            return true;
        if (value.ValueKind != JsonValueKind.Object)
        {
            reason = "\"" + path + "\" must be an object";
            return false;
        }
        return true;
    }
}
