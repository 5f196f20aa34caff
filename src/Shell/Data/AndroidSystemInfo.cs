using Platform.Android;
using Platform.Engine;

namespace Assets.Script.Data;

/// <summary>
/// Device facts from the Android side's client log manager class, through a class handle made on first
/// use and kept. A failing call is written to the engine's log as an exception and answers the empty text.
/// Main thread only.
/// </summary>
public sealed class AndroidSystemInfo : ISystemInfo
{
    public const string ClassName = AndroidSide.ClientLogManagerClass;

    private AndroidClass? _androidJavaClass;

    public string GetTelephoneService() => CallFunction("getTelephonyService");

    public string GetDeviceOSVersion() => CallFunction("getDeviceAndroidVersion");

    public string GetCpuFramework() => CallFunction("getCpuFramework");

    public string GetCpuType() => CallFunction("getCpuType");

    public string GetCpuFreq() => CallFunction("getCpuFreq");

    public string GetCPUCores() => CallFunction("getCPUCores");

    public string GetMemorySize() => CallFunction("getMemorySize");

    public string GetFreeMemorySize() => CallFunction("getFreeMemorySize");

    public string GetMemoryEnough() => CallFunction("getMemoryEnough");

    public string GetDeviceTotalSize() => CallFunction("getDeviceTotalSize");

    public string GetDeviceFreeSize() => CallFunction("getDeviceFreeSize");

    public string ExternalStorageSize() => CallFunction("externalStorageSize");

    public string ExternalFreeStorageSize() => CallFunction("externalFreeStorageSize");

    public string GetResolution() => CallFunction("getResolution");

    public string GetBasebandVer() => CallFunction("getBasebandVer");

    public string GetLinuxCoreVer() => CallFunction("getLinuxCoreVer");

    public string GetIMEI() => CallFunction("getIMEI");

    public string GetMac() => CallFunction("getMac");

    public string GetIdfa() => GetIMEI();

    public string GetBrand() => CallFunction("getBrand");

    public string GetIP() => CallFunction("getIp");

    /// <summary>
    /// Calls a static method of the class that answers a text: without an argument when
    /// <paramref name="args"/> is null, else with it.
    /// </summary>
    public string CallFunction(string functionName, string? args = null)
    {
        try
        {
            _androidJavaClass ??= new AndroidClass(ClassName);
            var answer = args == null
                ? _androidJavaClass.CallStaticString(functionName)
                : _androidJavaClass.CallStaticString(functionName, args);
            return answer ?? string.Empty;
        }
        catch (AndroidCallException e)
        {
            EngineLog.Exception(e);
            return string.Empty;
        }
    }
}
