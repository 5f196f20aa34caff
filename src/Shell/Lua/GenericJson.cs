using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform.IO;

namespace Assets.Script.Lua;

/// <summary>
/// Turns JSON text into plain values: integers as <see cref="long"/>, other numbers as
/// <see cref="double"/>, strings, booleans, lists (<see cref="List{T}"/> of object) and maps. An object
/// whose member names are all 32-bit decimal integers becomes a <c>Dictionary&lt;int, object&gt;</c>,
/// any other a <c>Dictionary&lt;string, object&gt;</c> that holds the text-named members in document order
/// followed by the integer-named ones under their decimal text. Nulls are dropped wherever they appear.
/// </summary>
public static class GenericJson
{
    /// <summary>Deepest nesting accepted; deeper input is refused rather than recursed into.</summary>
    public const int MaxDepth = 64;

    /// <summary>The value of the first JSON token, or null when there is none or the text is not valid JSON.</summary>
    public static object? FromJson(string jsonString) => TryFromJson(jsonString, out var value, out _) ? value : null;

    /// <summary>
    /// Parses the first JSON value of <paramref name="jsonString"/>. False, with the reason, when the text
    /// is not valid JSON (a string that does not decode counts as such) or an object or array ends early.
    /// A value that is null (or nothing at all) gives true with a null value; text after the first value
    /// is not read.
    /// </summary>
    public static bool TryFromJson(string? jsonString, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (string.IsNullOrEmpty(jsonString))
            return true;
        var utf8 = Encoding.UTF8.GetBytes(jsonString);
        var options = new JsonReaderOptions
        {
            MaxDepth = MaxDepth,
            CommentHandling = JsonCommentHandling.Skip,
        };
        error = JsonText.Check(utf8, options, firstValueOnly: true);
        if (error != null)
            return false;
        var reader = new Utf8JsonReader(utf8, options);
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
        var byNumber = new Dictionary<int, object>();
        Dictionary<string, object>? byName = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString()!;
            reader.Read();
            var member = ReadValue(ref reader);
            if (member == null)
                continue;
            if (int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
                byNumber[number] = member;
            else
                (byName ??= new Dictionary<string, object>(StringComparer.Ordinal))[name] = member;
        }
        if (byName == null)
            return byNumber;
        // The integer-named members follow the text-named ones, under their decimal text.
        foreach (var (number, member) in byNumber)
            byName[number.ToString(CultureInfo.InvariantCulture)] = member;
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
}
