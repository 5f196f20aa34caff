namespace Assets.Script.Config;

/// <summary>
/// Receives decoded config values in stored order, so one decoder serves Lua tables, JSON and tests
/// without boxing. Implementations are structs, passed by reference, so that calls bind statically.
/// </summary>
/// <remarks>
/// A list is <see cref="BeginList"/>, then for each element its value followed by
/// <see cref="EndListElement"/>, then <see cref="EndList"/>. A map (a dictionary value, a row, or a
/// field-info table) is <see cref="BeginMap"/>, then for each entry one <c>MapKey</c>, its value and
/// <see cref="EndMapEntry"/>, then <see cref="EndMap"/>. When a decode fails part-way, the sink is
/// abandoned in the middle of a value; its owner undoes whatever it had built.
/// </remarks>
public interface IConfigValueSink
{
    /// <summary>A Byte, Short, Int or Long value, or a whole Float value within the 32-bit range.</summary>
    void Integer(long value);

    /// <summary>A Float value that is not a whole number within the 32-bit range.</summary>
    void Single(float value);

    void Double(double value);

    /// <summary>A String value as stored (UTF-8, not validated); the span is valid only during the call.</summary>
    void Text(ReadOnlySpan<byte> utf8);

    void BeginList(int count);

    /// <summary>Closes the element just given; <paramref name="position"/> counts from 1.</summary>
    void EndListElement(int position);

    void EndList();

    /// <summary><paramref name="count"/> is the number of entries that will follow.</summary>
    void BeginMap(int count);

    /// <summary>An integer key (dictionary keys of type Byte, Short or Int, and row ids).</summary>
    void MapKey(long key);

    /// <summary>A text key (field names, and the text form of any other dictionary key); valid only during the call.</summary>
    void MapKey(ReadOnlySpan<byte> utf8);

    void EndMapEntry();

    void EndMap();
}
