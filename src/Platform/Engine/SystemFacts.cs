using System.Net.NetworkInformation;
using Platform.Android;

namespace Platform.Engine;

/// <summary>
/// Facts about the device and its graphics that the engine reports, taken from the desktop machine.
/// Facts that cannot change while the process runs are read once. The graphics facts stay empty (and 0)
/// until a backend that can query its driver reports them through <see cref="UseGraphics"/>.
/// </summary>
public static class SystemFacts
{
    private static readonly Lazy<string> _deviceModel = new(ReadDeviceModel);
    private static readonly Lazy<string> _deviceUniqueIdentifier = new(() => DeviceFacts.HashMachineId("device"));
    private static GraphicsFacts _graphics = GraphicsFacts.None;

    /// <summary>The machine's product name where the firmware tells it, else "Desktop".</summary>
    public static string DeviceModel => _deviceModel.Value;

    /// <summary>The name the user gave the machine (its host name).</summary>
    public static string DeviceName => Environment.MachineName;

    /// <summary>A stable per-machine identifier: a hash of the machine id, never the id itself.</summary>
    public static string DeviceUniqueIdentifier => _deviceUniqueIdentifier.Value;

    /// <summary>The graphics device's name; empty when unknown.</summary>
    public static string GraphicsDeviceName => Volatile.Read(ref _graphics).Name;

    /// <summary>The graphics device's vendor; empty when unknown.</summary>
    public static string GraphicsDeviceVendor => Volatile.Read(ref _graphics).Vendor;

    /// <summary>The graphics API version text; empty when unknown.</summary>
    public static string GraphicsDeviceVersion => Volatile.Read(ref _graphics).Version;

    /// <summary>Graphics memory in megabytes; 0 when unknown.</summary>
    public static int GraphicsMemorySize => Volatile.Read(ref _graphics).MemoryMegabytes;

    /// <summary>The shader capability level (for example 45 for 4.5); 0 when unknown.</summary>
    public static int GraphicsShaderLevel => Volatile.Read(ref _graphics).ShaderLevel;

    /// <summary>A desktop with a working, non-loopback network interface counts as a local-area network.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>Bytes the process holds in memory (the engine's used heap on a phone).</summary>
    public static long UsedHeapSize => Environment.WorkingSet;

    /// <summary>Records what the graphics backend learnt from its driver.</summary>
    public static void UseGraphics(string name, string vendor, string version, int memoryMegabytes, int shaderLevel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(memoryMegabytes);
        ArgumentOutOfRangeException.ThrowIfNegative(shaderLevel);
        Volatile.Write(ref _graphics, new GraphicsFacts(name ?? string.Empty, vendor ?? string.Empty, version ?? string.Empty,
            memoryMegabytes, shaderLevel));
    }

    private static string ReadDeviceModel()
    {
        try
        {
            const string productName = "/sys/class/dmi/id/product_name";
            if (File.Exists(productName))
            {
                var name = File.ReadAllText(productName).Trim();
                if (name.Length > 0)
                    return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "Desktop";
    }

    private sealed record GraphicsFacts(string Name, string Vendor, string Version, int MemoryMegabytes, int ShaderLevel)
    {
        public static readonly GraphicsFacts None = new(string.Empty, string.Empty, string.Empty, 0, 0);
    }
}
