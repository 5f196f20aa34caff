using System.Globalization;
using System.Text.Json;
using Assets.Script.Logger;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Fight.Manager;

/// <summary>
/// Id replacements the scripts keep for random drops (kind <see cref="ReplaceTypeDropRandom"/>): old id →
/// new id. Other kinds have no table: nothing is replaced and their setters do nothing.
/// </summary>
[ScriptFacing]
public sealed class ReplaceMgr
{
    public const int ReplaceTypeDropRandom = 0;

    private static ReplaceMgr? _instance;

    private readonly Dictionary<int, int> _dropRandomReplace = new();

    public static ReplaceMgr Instance => _instance ??= new ReplaceMgr();

    /// <summary>The id that replaces <paramref name="oldId"/>, or <paramref name="oldId"/> itself.</summary>
    public int GetReplaceData(int type, int oldId) =>
        type == ReplaceTypeDropRandom && _dropRandomReplace.TryGetValue(oldId, out var newId) ? newId : oldId;

    /// <summary>Stores the pair; a <paramref name="newId"/> of 0 removes the replacement of <paramref name="oldId"/>.</summary>
    public void SetReplaceData(int type, int oldId, int newId)
    {
        if (type != ReplaceTypeDropRandom)
            return;
        if (newId == 0)
            _dropRandomReplace.Remove(oldId);
        else
            _dropRandomReplace[oldId] = newId;
    }

    /// <summary>Every pair of the JSON object <paramref name="data"/> (old id → new id, keys as decimal text), as <see cref="SetReplaceData(int, int, int)"/>.</summary>
    public void SetReplaceData(int type, string data)
    {
        if (type != ReplaceTypeDropRandom)
            return;
        try
        {
            using var document = JsonDocument.Parse(data ?? string.Empty);
            foreach (var pair in document.RootElement.EnumerateObject())
                SetReplaceData(type, int.Parse(pair.Name, NumberStyles.Integer, CultureInfo.InvariantCulture), pair.Value.GetInt32());
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidOperationException)
        {
            EngineLog.Exception(e);
        }
    }

    public void ClearReplaceData(int type)
    {
        if (type == ReplaceTypeDropRandom)
            _dropRandomReplace.Clear();
    }

    /// <summary>The table of kind <paramref name="type"/>, or null for a kind without one.</summary>
    [ScriptHidden]
    public IReadOnlyDictionary<int, int>? GetReplaceTab(int type) => type == ReplaceTypeDropRandom ? _dropRandomReplace : null;

    /// <summary>The table of kind <paramref name="type"/> as a new Lua table (old id → new id), or nil for a kind without one.</summary>
    public LuaTable? GetReplaceTab(LuaState state, int type)
    {
        if (GetReplaceTab(type) is not { } table)
            return null;
        var result = state.NewTable(0, table.Count);
        foreach (var (oldId, newId) in table)
            result.Set(oldId, newId);
        return result;
    }

    [ScriptHidden]
    public static void ResetForTests() => _instance = null;
}
