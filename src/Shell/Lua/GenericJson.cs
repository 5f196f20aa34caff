using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Assets.Script.Lua;

/// <summary>
/// Turns JSON text into plain values: integers as <see cref="long"/>, other numbers as
/// <see cref="double"/>, strings, booleans, lists (<see cref="List{T}"/> of object) and maps. An object
/// whose member names are all 32-bit decimal integers becomes a <c>Dictionary&lt;int, object&gt;</c>,
/// any other a <c>Dictionary&lt;string, object&gt;</c>; members keep their document order. Nulls are
/// dropped wherever they appear.
/// </summary>
public static class GenericJson
{
    /// <summary>Deepest nesting accepted; deeper input is refused rather than recursed into.</summary>
    public const int MaxDepth = 64;

    /// <summary>The value of the first JSON token, or null when there is none or the text is not valid JSON.</summary>
    public static object? FromJson(string jsonString) => TryFromJson(jsonString, out var value, out _) ? value : null;

    /// <summary>
    /// Parses the first JSON value of <paramref name="jsonString"/>. False, with the reason, when the text
    /// is not valid JSON or an object or array ends early. A value that is null (or nothing at all) gives
    /// true with a null value.
    /// </summary>
    public static bool TryFromJson(string? jsonString, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (string.IsNullOrEmpty(jsonString))
            return true;
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(jsonString), new JsonReaderOptions
        {
            MaxDepth = MaxDepth,
            CommentHandling = JsonCommentHandling.Skip,
        });
        try
        {
            if (!reader.Read())
                return true;
            value = ReadValue(ref reader);
            return true;
        }
        catch (JsonException e)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }

    private static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                // Two returns: one conditional expression would widen the integer to double.
                if (reader.TryGetInt64(out var integer))
                    return integer;
                return reader.GetDouble();
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.StartObject:
                return ReadObject(ref reader);
            case JsonTokenType.StartArray:
                return ReadArray(ref reader);
            default:
                reader.Skip();
                return null;
        }
    }

    private static object ReadObject(ref Utf8JsonReader reader)
    {
        var members = new List<(string Name, object Value)>();
        var allIntegers = true;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString()!;
            reader.Read();
            var member = ReadValue(ref reader);
            if (member == null)
                continue;
            members.Add((name, member));
            if (allIntegers && !IsIntegerName(name))
                allIntegers = false;
        }
        if (allIntegers)
        {
            var byNumber = new Dictionary<int, object>(members.Count);
            foreach (var (name, member) in members)
                byNumber[ParseIntegerName(name)] = member;
            return byNumber;
        }
        // Integer-named members join under their decimal text, as every other member keeps its own name.
        var byName = new Dictionary<string, object>(members.Count, StringComparer.Ordinal);
        foreach (var (name, member) in members)
            byName[IsIntegerName(name) ? ParseIntegerName(name).ToString(CultureInfo.InvariantCulture) : name] = member;
        return byName;
    }

    private static List<object> ReadArray(ref Utf8JsonReader reader)
    {
        var list = new List<object>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var element = ReadValue(ref reader);
            if (element != null)
                list.Add(element);
        }
        return list;
    }

    private static bool IsIntegerName(string name) =>
        int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    private static int ParseIntegerName(string name) =>
        int.Parse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
