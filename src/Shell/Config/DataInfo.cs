using System.Collections;
using System.Globalization;
using System.Text;
using static System.FormattableString;

namespace Assets.Script.Config;

/// <summary>
/// One table of a config file: its name, its fields in row order and the index from row id to the file
/// offset of the row. Rows are decoded on demand, one at a time, by moving the file's shared buffer to
/// the row's offset; the buffer's position is therefore not kept across calls.
/// </summary>
public sealed class DataInfo
{
    private string _name = string.Empty;
    private Dictionary<string, ConfigField> _mapFields = new(StringComparer.Ordinal);
    private ConfigField[] _fields = [];
    private Dictionary<int, int> _offsets = new();
    // Where rows may lie: after the header, up to the file's end, outside the descriptors of every table
    // (which lie back to back from _descriptorStart to _descriptorEnd). A row before the descriptors ends
    // at their start; a row after them at the file's end.
    private int _descriptorStart;
    private int _descriptorEnd;
    private int _fileEnd;

    // Record type → its setters aligned with _fields; built the first time a row is decoded into that type.
    private readonly Dictionary<Type, object> _recordBindings = new();

    public string Name => _name;

    /// <summary>Number of fields.</summary>
    public int Count => _fields.Length;

    /// <summary>Number of rows in the index.</summary>
    public int RowCount => _offsets.Count;

    /// <summary>
    /// Reads a descriptor; false when it is cut short or malformed. Rows may lie anywhere in the buffer
    /// outside the header and this descriptor.
    /// </summary>
    public bool DeSerialize(ConfigByteBuffer buffer)
    {
        var start = buffer.Pos;
        if (ReadDescriptor(buffer) != null)
            return false;
        SetRowBounds(start, buffer.Pos, buffer.Size);
        return true;
    }

    /// <summary>
    /// Reads a descriptor: name, field count, row count, the row index, then the fields. Counts are checked
    /// against the bytes left before anything is sized from them; row offsets are not judged here (a row
    /// outside the row data fails alone when it is decoded, see <see cref="RowFault"/>). Returns null, or
    /// the reason.
    /// </summary>
    internal string? ReadDescriptor(ConfigByteBuffer buffer)
    {
        var start = buffer.Pos;
        if (!buffer.ReadString(out var name))
            return "table name cut short at offset " + start;
        _name = name!;
        if (!buffer.ReadShort(out var fieldCount) || !buffer.ReadInt(out var rowCount))
            return "table " + _name + ": descriptor cut short at offset " + buffer.Pos;
        // A row index entry is 8 bytes and a field descriptor at least 9 (empty name, key, marker, code).
        if (fieldCount < 0 || rowCount < 0 || (long)rowCount * 8 + (long)fieldCount * 9 > buffer.Remaining)
            return Invariant($"table {_name}: {fieldCount} fields and {rowCount} rows do not fit the file");

        _offsets = new Dictionary<int, int>(rowCount);
        for (var i = 0; i < rowCount; i++)
        {
            buffer.ReadInt(out var id);
            buffer.ReadInt(out var offset);
            _offsets[id] = offset;
        }

        _fields = new ConfigField[fieldCount];
        _mapFields = new Dictionary<string, ConfigField>(fieldCount, StringComparer.Ordinal);
        for (var i = 0; i < fieldCount; i++)
        {
            var field = new ConfigField { Index = i };
            var failure = field.ReadDescriptor(buffer);
            if (failure != null)
                return "table " + _name + ": " + failure;
            _fields[i] = field;
            _mapFields[field.Name] = field;
        }
        _recordBindings.Clear();
        return null;
    }

    /// <summary>
    /// Tells the table where the file's descriptors lie (back to back, from <paramref name="descriptorStart"/>
    /// to <paramref name="descriptorEnd"/>) and how long the file is, which decides which row offsets are sound.
    /// </summary>
    internal void SetRowBounds(int descriptorStart, int descriptorEnd, int fileEnd)
    {
        _descriptorStart = descriptorStart;
        _descriptorEnd = descriptorEnd;
        _fileEnd = fileEnd;
    }

    /// <summary>
    /// Null when row <paramref name="id"/> is in the index at an offset where a row may lie; otherwise why
    /// it cannot be decoded.
    /// </summary>
    public string? RowFault(int id)
    {
        if (!_offsets.TryGetValue(id, out var offset))
            return "not in the row index";
        return RowEnd(offset, out _);
    }

    // Null with the end of the bytes the row at offset may use, or the reason no row can lie there. A row
    // may start right at the descriptors or at the file's end only when it is empty (a table of no fields).
    private string? RowEnd(int offset, out int end)
    {
        end = 0;
        if (offset < ConfigFileFormat.HeaderSize)
            return Invariant($"its offset {offset} lies in the file header");
        if (offset > _fileEnd)
            return Invariant($"its offset {offset} lies past the end of the file ({_fileEnd} bytes)");
        if (offset > _descriptorStart && offset < _descriptorEnd)
            return Invariant($"its offset {offset} lies in the table descriptors ({_descriptorStart} to {_descriptorEnd})");
        end = offset <= _descriptorStart ? _descriptorStart : _fileEnd;
        return null;
    }

    /// <summary>Writes the descriptor: name, field count, row count, the row index in row order, the fields.</summary>
    public void Serialize(ConfigByteBuffer buffer)
    {
        buffer.WriteString(_name);
        buffer.WriteShort((short)_fields.Length);
        buffer.WriteInt(_offsets.Count);
        foreach (var (id, offset) in _offsets)
        {
            buffer.WriteInt(id);
            buffer.WriteInt(offset);
        }
        foreach (var field in _fields)
            field.Serialize(buffer);
    }

    /// <summary>
    /// Decodes row <paramref name="id"/> into <paramref name="sink"/> as one map from field name to value,
    /// in field order. When <paramref name="selected"/> is given, only the fields whose entry is true are
    /// given to the sink; the others are read past. False when the id is not in the index or the row is
    /// malformed; the sink is then left part-way.
    /// </summary>
    public bool DecodeRow<TSink>(ConfigByteBuffer buffer, int id, ref TSink sink, ReadOnlySpan<bool> selected = default)
        where TSink : struct, IConfigValueSink
    {
        if (!_offsets.TryGetValue(id, out var offset) || RowEnd(offset, out var end) != null || !buffer.Seek(offset))
            return false;
        var fileEnd = buffer.SetReadEnd(end);
        try
        {
            return DecodeFields(buffer, ref sink, selected);
        }
        finally
        {
            buffer.SetReadEnd(fileEnd);
        }
    }

    private bool DecodeFields<TSink>(ConfigByteBuffer buffer, ref TSink sink, ReadOnlySpan<bool> selected)
        where TSink : struct, IConfigValueSink
    {
        var fields = _fields;
        var all = selected.IsEmpty;
        var count = fields.Length;
        if (!all)
        {
            count = 0;
            for (var i = 0; i < fields.Length && i < selected.Length; i++)
            {
                if (selected[i])
                    count++;
            }
        }
        sink.BeginMap(count);
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            if (all || (i < selected.Length && selected[i]))
            {
                sink.MapKey(field.NameUtf8);
                if (!field.Type!.DecodeValue(buffer, ref sink))
                    return false;
                sink.EndMapEntry();
            }
            else if (!field.Type!.SkipValue(buffer))
            {
                return false;
            }
        }
        sink.EndMap();
        return true;
    }

    /// <summary>
    /// Decodes row <paramref name="id"/> into <paramref name="obj"/>: each stored field goes to the record
    /// field of the same name, converted to its type; stored fields the record lacks are read past. Stops
    /// at the first failure (fields assigned before it keep their new values). False when the id is not
    /// in the index or a value is malformed or does not convert.
    /// </summary>
    public bool DeSerializeObject<T>(ConfigByteBuffer buffer, int id, T obj) where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!_offsets.TryGetValue(id, out var offset) || RowEnd(offset, out var end) != null || !buffer.Seek(offset))
            return false;
        var setters = RecordSetters<T>();
        var fields = _fields;
        var fileEnd = buffer.SetReadEnd(end);
        try
        {
            for (var i = 0; i < fields.Length; i++)
            {
                var type = fields[i].Type!;
                var setter = setters[i];
                if (setter == null ? !type.SkipValue(buffer) : !setter.Read(buffer, type, obj))
                    return false;
            }
            return true;
        }
        finally
        {
            buffer.SetReadEnd(fileEnd);
        }
    }

    private ConfigRecordSetter<T>?[] RecordSetters<T>() where T : class
    {
        if (_recordBindings.TryGetValue(typeof(T), out var bound))
            return (ConfigRecordSetter<T>?[])bound;
        var setters = ConfigRecordLayout<T>.Bind(_fields);
        _recordBindings.Add(typeof(T), setters);
        return setters;
    }

    /// <summary>
    /// Gives <paramref name="sink"/> the field info for scripts: a map from the name of every field that
    /// has a key to a list of the key, the type code and, for lists and dictionaries, the codes of the
    /// nested value types (a dictionary's key type is not listed).
    /// </summary>
    public void GetConfigInfo<TSink>(ref TSink sink) where TSink : struct, IConfigValueSink
    {
        var keyed = 0;
        foreach (var field in _fields)
        {
            if (field.Key != EncryptMgr.InvalidKey)
                keyed++;
        }
        sink.BeginMap(keyed);
        foreach (var field in _fields)
        {
            if (field.Key == EncryptMgr.InvalidKey)
                continue;
            sink.MapKey(field.NameUtf8);
            var codes = 1;
            for (var type = field.Type; type != null; type = type.ValueType)
                codes++;
            sink.BeginList(codes);
            sink.Integer(field.Key);
            sink.EndListElement(1);
            var position = 2;
            for (var type = field.Type; type != null; type = type.ValueType)
            {
                sink.Integer(type.Code);
                sink.EndListElement(position++);
            }
            sink.EndList();
            sink.EndMapEntry();
        }
        sink.EndMap();
    }

    /// <summary>Row ids in file order.</summary>
    public IReadOnlyCollection<int> GetAllId() => _offsets.Keys;

    /// <summary>Whether <paramref name="id"/> is in the row index.</summary>
    public bool HasRow(int id) => _offsets.ContainsKey(id);

    public ConfigField? GetField(int index) => (uint)index < (uint)_fields.Length ? _fields[index] : null;

    public ConfigField? FindField(string name) => _mapFields.GetValueOrDefault(name);

    /// <summary>The fields in row order.</summary>
    public IReadOnlyList<ConfigField> Fields => _fields;

    /// <summary>
    /// Defines the fields from a table's first row, a map from field name to value: one field per entry,
    /// in the map's order, without a key, of type Null until values widen it.
    /// </summary>
    internal void DefineFields(IDictionary row)
    {
        var fields = new List<ConfigField>(row.Count);
        _mapFields = new Dictionary<string, ConfigField>(row.Count, StringComparer.Ordinal);
        foreach (DictionaryEntry entry in row)
        {
            var name = FieldNameOf(entry.Key);
            var field = new ConfigField { Name = name, Index = fields.Count, Key = EncryptMgr.InvalidKey, Type = new FieldType() };
            fields.Add(field);
            _mapFields[name] = field;
        }
        _fields = fields.ToArray();
        _recordBindings.Clear();
    }

    /// <summary>Defines the fields from a first row and infers their types from its values; false when a value has no stored type.</summary>
    public bool SetFields(IDictionary o)
    {
        DefineFields(o);
        foreach (DictionaryEntry entry in o)
        {
            if (entry.Value != null && _mapFields[FieldNameOf(entry.Key)].InferType(entry.Value) != null)
                return false;
        }
        return true;
    }

    /// <summary>The text of a row's field name; rows whose names are all numbers arrive as integer-keyed maps.</summary>
    internal static string FieldNameOf(object key) => Convert.ToString(key, CultureInfo.InvariantCulture) ?? string.Empty;

    internal void SetName(string name) => _name = name;

    public void SetOffset(int id, int offset) => _offsets[id] = offset;

    /// <summary>Starts a new row index for <paramref name="count"/> rows.</summary>
    public void SetCount(int count) => _offsets = new Dictionary<int, int>(count);

    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var field in _fields)
            text.Append(field).Append('\n');
        return text.ToString();
    }
}
