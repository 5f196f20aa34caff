using System.Collections;
using System.Globalization;

namespace Assets.Script.Config;

/// <summary>One table being built from its JSON form: its descriptor and its rows in source order.</summary>
public sealed class ConfigFile
{
    private readonly DataInfo _info = new();
    private readonly List<ConfigItem> _items = [];

    public ConfigFile(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _info.SetName(name);
    }

    public string Name => _info.Name;

    public DataInfo Info => _info;

    public IReadOnlyList<ConfigItem> Items => _items;

    /// <summary>
    /// Takes the table: a map from integer row id to row, each row a map from field name to value. The
    /// first row defines the fields; every row widens the field types to fit its values. Returns null, or
    /// the reason naming the table, and where it applies the row and field, that the table cannot be built.
    /// </summary>
    public string? SetObject(object? o)
    {
        _items.Clear();
        if (o is not IDictionary rows)
            return "table " + Name + ": not a map from row id to row";
        var first = true;
        foreach (DictionaryEntry entry in rows)
        {
            if (entry.Key is not int id)
                return "table " + Name + ": row key " + Convert.ToString(entry.Key, CultureInfo.InvariantCulture) + " is not a 32-bit integer";
            if (entry.Value is not IDictionary row)
                return Where(id, null) + "the row is not a map from field name to value";
            if (first)
            {
                // The first row names the fields; its values are inferred below like every other row's.
                _info.DefineFields(row);
                first = false;
            }
            var item = new ConfigItem(id, _info.Count);
            foreach (DictionaryEntry value in row)
            {
                var name = DataInfo.FieldNameOf(value.Key);
                var field = _info.FindField(name);
                if (field == null)
                    return Where(id, name) + "the first row has no such field";
                if (value.Value == null)
                    continue;
                var failure = field.InferType(value.Value);
                if (failure != null)
                    return Where(id, name) + failure;
                item[field.Index] = value.Value;
            }
            _items.Add(item);
        }
        return null;
    }

    /// <summary>
    /// Writes every row in field order, recording each row's start in the row index. Returns null, or the
    /// reason naming the table, row and field whose value cannot be stored as its field's type.
    /// </summary>
    public string? SerializeItem(ConfigByteBuffer buffer)
    {
        _info.SetCount(_items.Count);
        var fields = _info.Fields;
        foreach (var item in _items)
        {
            _info.SetOffset(item.Id, buffer.Pos);
            for (var i = 0; i < fields.Count; i++)
            {
                var failure = fields[i].SerializeObject(buffer, item[i]);
                if (failure == null)
                    continue;
                ConfigUtil.ConfigName = Name;
                ConfigUtil.FieldName = fields[i].Name;
                ConfigUtil.ConfigId = item.Id;
                return Where(item.Id, fields[i].Name) + failure;
            }
        }
        return null;
    }

    private string Where(int id, string? field) =>
        "table " + Name + ", row " + id.ToString(CultureInfo.InvariantCulture) + (field == null ? ": " : ", field " + field + ": ");
}
