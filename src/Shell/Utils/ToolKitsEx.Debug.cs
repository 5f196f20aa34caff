using Assets.DxqClient.Script;
using Platform.Lua;

namespace Assets.Script.Utils;

public static partial class ToolKitsEx
{
    /// <summary>
    /// Starts the debug client for <paramref name="ip"/>:<paramref name="port"/>, which must be the debug
    /// server the package settings configure, and sets the role information; true when the client runs.
    /// A refused start sends no role information anywhere.
    /// </summary>
    [ScriptFacing]
    public static bool StartDebug(string ip, int port, string roleId, string roleName)
    {
        if (!DxqSdk.Start(ip, port))
            return false;
        DxqSdk.SetRoleInfo(roleId, roleName);
        return true;
    }

    /// <summary>Sets the role information while the debug client runs; does nothing otherwise.</summary>
    [ScriptFacing]
    public static void SetDebugInfo(string roleId, string roleName)
    {
        if (DxqSdk.IsStart())
            DxqSdk.SetRoleInfo(roleId, roleName);
    }

    [ScriptFacing]
    public static bool IsDebugStart() => DxqSdk.IsStart();

    [ScriptFacing]
    public static void StopDebug() => DxqSdk.Stop();
}
