/*
 * Receives a row's values as the decoder walks it and forwards each call straight to a
 * Utf8JsonWriter, which tracks nesting and commas. The sink holds nothing but the reference to
 * that writer, so copies of the struct write to the same output. The caller owns the writer and
 * must have it at a place where a value or key is allowed.
 */
using System.Text.Json;
using Assets.Script.Config;

namespace ContentBuilder;

/// <summary>
/// Writes decoded config values as JSON: lists as arrays, dictionaries and rows as objects (integer keys
/// in decimal). Doubles that JSON cannot hold (NaN, infinities) are written as strings.
/// </summary>
public struct ConfigJsonSink : IConfigValueSink
{
    private readonly Utf8JsonWriter _json;

    public ConfigJsonSink(Utf8JsonWriter json)
    {
        _json = json;
    }

    public readonly void Integer(long value) => _json.WriteNumberValue(value);

    public readonly void Single(float value)
    {
        // Utf8JsonWriter throws on a number that is not finite.
        if (float.IsFinite(value))
            _json.WriteNumberValue(value);
        else
            _json.WriteStringValue(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public readonly void Double(double value)
    {
        if (double.IsFinite(value))
            _json.WriteNumberValue(value);
        else
            _json.WriteStringValue(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The writer throws ArgumentException on invalid UTF-8; ConfigTableFormat catches it and
    /// counts the row as undecodable.
    /// </summary>
    public readonly void Text(ReadOnlySpan<byte> utf8) => _json.WriteStringValue(utf8);

    public readonly void BeginList(int count) => _json.WriteStartArray();

    public readonly void EndListElement(int position)
    {
    }

    public readonly void EndList() => _json.WriteEndArray();

    public readonly void BeginMap(int count) => _json.WriteStartObject();

    public readonly void MapKey(long key)
    {
        // Twenty bytes hold the longest value, -9223372036854775808 with its sign, so TryFormat
        // cannot run out of room and its result is ignored.
        Span<byte> text = stackalloc byte[20];
        key.TryFormat(text, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        _json.WritePropertyName(text[..written]);
    }

    public readonly void MapKey(ReadOnlySpan<byte> utf8) => _json.WritePropertyName(utf8);

    public readonly void EndMapEntry()
    {
    }

    public readonly void EndMap() => _json.WriteEndObject();
}
