using System.Text.Json;

namespace Assets.Script.Utils;

/// <summary>Builds the text of one JSON object from the members a writer callback adds.</summary>
internal static class JsonObjectText
{
    public static string Of(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
