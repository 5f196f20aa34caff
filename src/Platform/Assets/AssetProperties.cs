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
        if (!_object.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
            return fallback;
        Span<float> xyz = stackalloc float[3];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out xyz[i]) || !float.IsFinite(xyz[i]))
                return fallback;
            i++;
        }
        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }

    public override string ToString() => _object.GetRawText();

    private static AssetProperties EmptyObject()
    {
        using var document = JsonDocument.Parse("{}");
        return new AssetProperties(document.RootElement.Clone());
    }

}
