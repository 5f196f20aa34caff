namespace Assets.Script.Data;

/// <summary>
/// Device questions answered by the platform. Each answer is a text passed on unchanged; what it holds is
/// the platform's business. A question the platform cannot answer gives the empty text.
/// </summary>
public interface ISystemInfo
{
    string GetTelephoneService();

    string GetDeviceOSVersion();

    string GetCpuFramework();

    string GetCpuType();

    string GetCpuFreq();

    string GetCPUCores();

    string GetMemorySize();

    string GetFreeMemorySize();

    string GetMemoryEnough();

    string GetDeviceTotalSize();

    string GetDeviceFreeSize();

    string ExternalStorageSize();

    string ExternalFreeStorageSize();

    string GetResolution();

    string GetBasebandVer();

    string GetLinuxCoreVer();

    string GetIMEI();

    string GetMac();

    /// <summary>The advertising id; the same as <see cref="GetIMEI"/> on this platform.</summary>
    string GetIdfa();

    string GetBrand();

    string GetIP();
}
