namespace Assets.Script.Config;

/// <summary>One row being built: its id and its values by field index (null where the row has no value).</summary>
public sealed class ConfigItem
{
    private readonly object?[] _objects;

    public ConfigItem(int id, int fieldCount)
    {
        Id = id;
        _objects = new object?[fieldCount];
    }

    public int Id { get; }

    public object? this[int index]
    {
        get => _objects[index];
        set => _objects[index] = value;
    }

    public int Count => _objects.Length;
}
