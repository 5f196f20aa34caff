using Assets.DxqClient.Script;
using Assets.Script.Logger;
using Assets.Script.Network;
using Assets.Script.Start;
using Assets.KvAsset.Runtime;
using Platform.Lua;

namespace Assets.Script.Lua;

public sealed partial class LuaManager
{
    /// <summary>The configuration item that names a debug server to connect to at start.</summary>
    public const string DebugConfigItem = "debug";

    /// <summary>The debug client's application id.</summary>
    public const string DebugAppId = "1";

    /// <summary>
    /// Hands the new state to the debug library and, when the configuration item "debug" names an address,
    /// starts the client for it; the client itself refuses any server but the configured one.
    /// </summary>
    private static unsafe void ConnectDebugClient(LuaState state)
    {
        DxqSdk.AppId = DebugAppId;
        DxqSdk.AppKey = DxqSettings.Current.Key;
        DxqSdk.Init(LuaState.RuntimeLibraryName, ZBundlePath.DeviceFilePath, state.Handle);

        var debug = StartupConfig.Instance.ConfigItemAsString(DebugConfigItem, null);
        if (string.IsNullOrEmpty(debug))
            return;
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "DebugInfo:" + debug);
        var address = new NetAddress();
        if (address.Parse(debug))
            DxqSdk.Start(address.Address, address.Port);
        else
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "DebugInfo Format Error:" + debug);
    }
}
