using System.Numerics;
using System.Text.Json;

namespace Platform.Assets;

/// <summary>
/// A read-only JSON object from an asset (a component's properties, a scene's settings) with typed
/// reads that fall back to a default when a member is absent or of another type. Safe to share
/// between threads.
/// </summary>
public sealed class AssetProperties
{
    public static readonly AssetProperties Empty = EmptyObject();

    private readonly JsonElement _object;

    internal AssetProperties(JsonElement detachedObject) => _object = detachedObject;

    /// <summary>The object itself, for values the typed reads do not cover.</summary>
    public JsonElement Raw => _object;

    public bool Has(string name) => _object.TryGetProperty(name, out _);

    public IEnumerable<string> Names
    {
        get
        {
            foreach (var member in _object.EnumerateObject())
                yield return member.Name;
        }
    }

    public string GetString(string name, string fallback = "") =>
        _object.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : fallback;

    public float GetNumber(string name, float fallback = 0f) =>
        _object.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number
            && value.TryGetSingle(out var number) && float.IsFinite(number) ? number : fallback;

    public int GetInteger(string name, int fallback = 0) =>
        _object.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number : fallback;

    public bool GetBool(string name, bool fallback = false) =>
        _object.TryGetProperty(name, out var value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? value.GetBoolean() : fallback;

    /// <summary>An array of three numbers; the fallback for anything else.</summary>
    public Vector3 GetVector3(string name, Vector3 fallback = default)
    {
        Span<float> xyz = stackalloc float[3];
        return TryGetNumbers(name, xyz) ? new Vector3(xyz[0], xyz[1], xyz[2]) : fallback;
    }

    /// <summary>An array of four numbers (a colour, say); the fallback for anything else.</summary>
    public Vector4 GetVector4(string name, Vector4 fallback = default)
    {
        Span<float> v = stackalloc float[4];
        return TryGetNumbers(name, v) ? new Vector4(v[0], v[1], v[2], v[3]) : fallback;
    }

    // An array of exactly as many finite numbers as the span holds.
    private bool TryGetNumbers(string name, Span<float> into)
    {
        if (!_object.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != into.Length)
            return false;
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out into[i]) || !float.IsFinite(into[i]))
                return false;
            i++;
        }
        return true;
    }

    public override string ToString() => _object.GetRawText();

    private static AssetProperties EmptyObject()
    {
        using var document = JsonDocument.Parse("{}");
        return new AssetProperties(document.RootElement.Clone());
    }

}
