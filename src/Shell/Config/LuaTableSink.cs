using Platform.Lua;

namespace Assets.Script.Config;

/// <summary>
/// Builds decoded values straight onto a Lua state's stack: each finished value is left on top, lists
/// and maps as new tables filled by raw sets, so a row becomes one table without a C# object per value.
/// On a failed decode the owner resets the stack top it noted before.
/// </summary>
public readonly struct LuaTableSink : IConfigValueSink
{
    private readonly LuaState _state;

    public LuaTableSink(LuaState state)
    {
        _state = state;
    }

    public void Integer(long value) => _state.PushInteger(value);

    public void Single(float value) => _state.PushNumber(value);

    public void Double(double value) => _state.PushNumber(value);

    public void Text(ReadOnlySpan<byte> utf8) => _state.PushString(utf8);

    public void BeginList(int count) => _state.PushNewTable(count, 0);

    // The list sits below the element just pushed.
    public void EndListElement(int position) => _state.RawSetInteger(-2, position);

    public void EndList()
    {
    }

    public void BeginMap(int count) => _state.PushNewTable(0, count);

    public void MapKey(long key) => _state.PushInteger(key);

    public void MapKey(ReadOnlySpan<byte> utf8) => _state.PushString(utf8);

    // The map sits below the key and the value.
    public void EndMapEntry() => _state.RawSet(-3);

    public void EndMap()
    {
    }
}
