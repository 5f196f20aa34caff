using Platform.Lua;

namespace Assets.Script.Fight.Manager;

/// <summary>
/// The scripts' skill-range drawing calls (rectangle by four points, circle, sector, each with a stay
/// time): accepted with any arguments and ignored, since this client draws no skill scopes.
/// </summary>
[ScriptFacing]
public sealed class SkillScopeMgr
{
    private static SkillScopeMgr? _instance;

    public static SkillScopeMgr Instance => _instance ??= new SkillScopeMgr();

    public bool IsEnable { get; set; }

    public void DrawRectangle(LuaState state)
    {
    }

    public void DrawCircle(LuaState state)
    {
    }

    public void DrawSectorScope(LuaState state)
    {
    }
}
