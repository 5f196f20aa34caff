using Assets.Script.Logger;
using Platform.Lua;

namespace Assets.Script.Fight.Object;

/// <summary>
/// The six id maps that turn the one-byte ids inside object records into strings (animator state and
/// parameter names, bind point names, material property names, drawn mesh names). Each map is made on
/// first use with 254 slots; id 255 means no id. Main thread only.
/// </summary>
[ScriptFacing]
public sealed class ZIdMapMgr
{
    private static ZIdMapMgr? _instance;

    private readonly ZIdMap?[] _maps = new ZIdMap?[ZObjectDefine.IdMapMaxCount];

    private ZIdMapMgr()
    {
    }

    public static ZIdMapMgr Instance => _instance ??= new ZIdMapMgr();

    /// <summary>Stores a string; an index of 6 or more, or an id of 254 or more, is logged and nothing is stored.</summary>
    public void SetValue(byte index, byte id, string? value)
    {
        if (index >= ZObjectDefine.IdMapMaxCount)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "SetIdMapValue,index:" + index + " invalid");
            return;
        }
        if (id >= ZObjectDefine.IdMapMaxId)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "SetIdMapValue,index:" + index + ",But Id:" + id + " invalid");
            return;
        }
        MapOf(index).SetValue(id, value);
    }

    /// <summary>Creates the map if needed and builds its reverse dictionary.</summary>
    public void MapId(byte index)
    {
        if (index < ZObjectDefine.IdMapMaxCount)
            MapOf(index).MapId();
    }

    /// <summary>The string, or null for an index of 6 or more, a map not made yet, or an id of 254 or more.</summary>
    public string? GetValue(byte index, byte id)
    {
        if (index >= ZObjectDefine.IdMapMaxCount || id >= ZObjectDefine.IdMapMaxId)
            return null;
        return _maps[index]?.GetValue(id);
    }

    /// <summary>The id of a string, or 255.</summary>
    public byte GetId(byte index, string? value) =>
        index < ZObjectDefine.IdMapMaxCount && _maps[index] is { } map ? map.GetId(value) : ZObjectDefine.InvalidByteId;

    /// <summary>254 when the map exists, else 0.</summary>
    public int MaxCount(byte index) =>
        index < ZObjectDefine.IdMapMaxCount && _maps[index] is { } map ? map.MaxCount() : 0;

    /// <summary>Drops all six maps.</summary>
    public void Clear() => Array.Clear(_maps);

    private ZIdMap MapOf(byte index) => _maps[index] ??= new ZIdMap(ZObjectDefine.IdMapMaxId);
}
