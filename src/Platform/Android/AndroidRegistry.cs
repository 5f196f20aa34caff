namespace Platform.Android;

/// <summary>
/// The closed list of what the Android side offers: five classes and their static methods, built once.
/// Names that scripts pass are only ever looked up here; nothing is found by reflection.
/// </summary>
internal static class AndroidRegistry
{
    private static readonly Dictionary<(string ClassName, string MethodName), AndroidMethod> _methods = Build();
    private static readonly HashSet<string> _classes = new(_methods.Keys.Select(static key => key.ClassName), StringComparer.Ordinal);

    public static bool HasClass(string className) => _classes.Contains(className);

    public static bool TryGet(string className, string methodName, out AndroidMethod method) =>
        _methods.TryGetValue((className, methodName), out method!);

    private static Dictionary<(string, string), AndroidMethod> Build()
    {
        var methods = new Dictionary<(string, string), AndroidMethod>();

        void Add(string className, string methodName, AndroidMethod method) =>
            methods.Add((className, methodName), method);

        const string sdk = AndroidSide.SdkAdapterClass;
        Add(sdk, "getLanguage", AndroidMethod.Text(AndroidParameter.Optional, _ => SdkAdapterMethods.GetLanguage()));
        Add(sdk, "onTLogEvent", AndroidMethod.Nothing(AndroidParameter.Required, argument => SdkAdapterMethods.Record("onTLogEvent", argument)));
        Add(sdk, "commonAction", AndroidMethod.Nothing(AndroidParameter.Required, argument => SdkAdapterMethods.Record("commonAction", argument)));
        Add(sdk, "getSdkType", AndroidMethod.Integer(AndroidParameter.None, _ => SdkAdapterMethods.GetSdkType()));
        Add(sdk, "getSequence", AndroidMethod.Integer(AndroidParameter.None, _ => SdkAdapterMethods.GetSequence()));
        Add(sdk, "login", AndroidMethod.Nothing(AndroidParameter.Optional, SdkAdapterMethods.Login));
        Add(sdk, "logout", AndroidMethod.Nothing(AndroidParameter.Optional, SdkAdapterMethods.Logout));
        Add(sdk, "pay", AndroidMethod.Nothing(AndroidParameter.Optional, SdkAdapterMethods.Pay));
        Add(sdk, "exit", AndroidMethod.Nothing(AndroidParameter.Optional, SdkAdapterMethods.Exit));

        Add(AndroidSide.UtilClass, "getMetaValue", AndroidMethod.Text(AndroidParameter.Required, AndroidSide.GetMetaValue));

        const string device = AndroidSide.ClientLogManagerClass;
        Add(device, "getTelephonyService", AndroidMethod.Fact(DeviceFacts.TelephonyService));
        Add(device, "getDeviceAndroidVersion", AndroidMethod.Fact(DeviceFacts.OsVersion));
        Add(device, "getCpuFramework", AndroidMethod.Fact(DeviceFacts.CpuFramework));
        Add(device, "getCpuType", AndroidMethod.Fact(DeviceFacts.CpuType));
        Add(device, "getCpuFreq", AndroidMethod.Fact(DeviceFacts.CpuFrequency));
        Add(device, "getCPUCores", AndroidMethod.Fact(DeviceFacts.CpuCores));
        Add(device, "getMemorySize", AndroidMethod.Fact(DeviceFacts.MemorySize));
        Add(device, "getFreeMemorySize", AndroidMethod.Fact(DeviceFacts.FreeMemorySize));
        Add(device, "getMemoryEnough", AndroidMethod.Fact(DeviceFacts.MemoryEnough));
        Add(device, "getDeviceTotalSize", AndroidMethod.Fact(DeviceFacts.StorageSize));
        Add(device, "getDeviceFreeSize", AndroidMethod.Fact(DeviceFacts.FreeStorageSize));
        // A desktop has no removable storage: the external figures are those of the data folder's drive.
        Add(device, "externalStorageSize", AndroidMethod.Fact(DeviceFacts.StorageSize));
        Add(device, "externalFreeStorageSize", AndroidMethod.Fact(DeviceFacts.FreeStorageSize));
        Add(device, "getResolution", AndroidMethod.Fact(DeviceFacts.Resolution));
        Add(device, "getBasebandVer", AndroidMethod.Fact(DeviceFacts.BasebandVersion));
        Add(device, "getLinuxCoreVer", AndroidMethod.Fact(DeviceFacts.KernelVersion));
        Add(device, "getIMEI", AndroidMethod.Fact(DeviceFacts.DeviceId));
        Add(device, "getMac", AndroidMethod.Fact(DeviceFacts.Mac));
        Add(device, "getBrand", AndroidMethod.Fact(static () => DeviceFacts.Brand));
        Add(device, "getIp", AndroidMethod.Fact(DeviceFacts.IpAddress));

        Add(AndroidSide.NotchClass, "requestNotchInfo", AndroidMethod.Fact(static () => AndroidSide.NotchAnswer));

        const string crash = AndroidSide.CrashSdkClass;
        foreach (var name in (ReadOnlySpan<string>)["initCrash", "updateGameInfo", "errorUpload", "activeUpload"])
        {
            var method = name;
            Add(crash, method, AndroidMethod.Nothing(AndroidParameter.Required, report => CrashReportFile.Append(method, report!)));
        }
        return methods;
    }
}
