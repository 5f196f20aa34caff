namespace Assets.Script.Fight.Object;

/// <summary>One table from one-byte ids to strings, with a reverse dictionary built on request.</summary>
public sealed class ZIdMap
{
    private readonly string?[] _idMap;
    private Dictionary<string, byte>? _values;

    public ZIdMap(int count)
    {
        _idMap = new string?[count];
    }

    /// <summary>Stores the string at the id (ignored outside the slots), and in the reverse dictionary when it exists.</summary>
    public void SetValue(byte id, string? value)
    {
        if (id >= _idMap.Length)
            return;
        _idMap[id] = value;
        if (_values != null && value != null)
            _values[value] = id;
    }

    public string? GetValue(byte id) => id < _idMap.Length ? _idMap[id] : null;

    /// <summary>The id of a string: from the reverse dictionary when built, else the lowest slot holding it; 255 when absent.</summary>
    public byte GetId(string? value)
    {
        if (value == null)
            return ZObjectDefine.InvalidByteId;
        if (_values != null)
            return _values.TryGetValue(value, out var id) ? id : ZObjectDefine.InvalidByteId;
        for (var i = 0; i < _idMap.Length; i++)
        {
            if (_idMap[i] == value)
                return (byte)i;
        }
        return ZObjectDefine.InvalidByteId;
    }

    /// <summary>Builds a new reverse dictionary in ascending id order: a string stored twice maps to the higher id.</summary>
    public void MapId()
    {
        var values = new Dictionary<string, byte>(_idMap.Length, StringComparer.Ordinal);
        for (var i = 0; i < _idMap.Length; i++)
        {
            if (_idMap[i] is { } value)
                values[value] = (byte)i;
        }
        _values = values;
    }

    public int MaxCount() => _idMap.Length;
}
