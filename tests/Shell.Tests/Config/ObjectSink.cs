/*
 * Collects a decoded value from sink callbacks and leaves it in Result. Scalars and finished
 * containers alike go through Put, which attaches them to the innermost open container; _open
 * holds the nesting and _keys the map keys still waiting for a value.
 */
using System.Text;
using Assets.Script.Config;

namespace Shell.Tests.Config;

/// <summary>Builds decoded values as plain objects: long, float, double, string, List of object, Dictionary of object to object.</summary>
internal struct ObjectSink : IConfigValueSink
{
    private readonly Stack<object> _open = new();
    private readonly Stack<object> _keys = new();

    public ObjectSink()
    {
    }

    public object? Result { get; private set; }

    public void Integer(long value) => Put(value);

    public void Single(float value) => Put(value);

    public void Double(double value) => Put(value);

    public void Text(ReadOnlySpan<byte> utf8) => Put(Encoding.UTF8.GetString(utf8));

    public readonly void BeginList(int count) => _open.Push(new List<object>(count));

    public readonly void EndListElement(int position)
    {
    }

    public void EndList() => Put(_open.Pop());

    public readonly void BeginMap(int count) => _open.Push(new Dictionary<object, object>(count));

    public readonly void MapKey(long key) => _keys.Push(key);

    public readonly void MapKey(ReadOnlySpan<byte> utf8) => _keys.Push(Encoding.UTF8.GetString(utf8));

    public readonly void EndMapEntry()
    {
    }

    public void EndMap() => Put(_open.Pop());

    /// <summary>
    /// With nothing open the value is the root. A map value takes the latest key, so MapKey has to
    /// come before it; a nested map uses up its own keys first, which leaves the outer key on top.
    /// </summary>
    private void Put(object value)
    {
        if (_open.Count == 0)
            Result = value;
        else if (_open.Peek() is List<object> list)
            list.Add(value);
        else
            ((Dictionary<object, object>)_open.Peek())[_keys.Pop()] = value;
    }
}
