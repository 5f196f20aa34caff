using Assets.Script.Mono;

namespace Assets.Script.Data;

/// <summary>Asks the scripts to show or hide a view, through the SDK event channel (type 10080).</summary>
public static class LuaTransfer
{
    public const int LuaTransferSdkType = 10080;
    public const int TransferActionShowView = 1;
    public const int TransferActionHideView = 2;

    public static void ShowView(int viewId) => SdkEventDispatcher.OnSdkEvent(LuaTransferSdkType, TransferActionShowView, viewId);

    public static void HideView(int viewId) => SdkEventDispatcher.OnSdkEvent(LuaTransferSdkType, TransferActionHideView, viewId);
}
