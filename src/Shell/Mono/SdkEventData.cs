using System.Text.Json;

namespace Assets.Script.Mono;

/// <summary>One SDK event as the Android side sends it: {"SdkType": n, "BaseData": text, "ExtraData": text}.</summary>
public sealed class SdkEventData
{
    public int SdkType { get; set; }

    public string? BaseData { get; set; }

    public string? ExtraData { get; set; }

    /// <summary>
    /// Reads the event text. Missing members keep their defaults; a data member given as a JSON value
    /// other than a string is kept as its JSON text.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="FormatException">Not an object, or "SdkType" is not a 32-bit integer.</exception>
    public static SdkEventData Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("an SDK event is a JSON object");
        var data = new SdkEventData();
        if (root.TryGetProperty("SdkType", out var type))
        {
            if (type.ValueKind != JsonValueKind.Number || !type.TryGetInt32(out var sdkType))
                throw new FormatException("the SDK event's SdkType is not a 32-bit integer");
            data.SdkType = sdkType;
        }
        data.BaseData = Text(root, "BaseData");
        data.ExtraData = Text(root, "ExtraData");
        return data;
    }

    private static string? Text(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
    }
}
