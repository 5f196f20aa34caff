using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Platform.Engine;
using Platform.IO;

namespace Platform.Android;

/// <summary>
/// The device facts a phone's client log manager answers, taken from the desktop machine. Sizes are whole
/// megabytes in decimal text; a fact that cannot be read gives a fixed fallback ("0", "unknown"), never
/// an error. Facts that cannot change while the process runs are read once.
/// </summary>
internal static class DeviceFacts
{
    public const string Brand = "Desktop";

    // What a phone answers when it hides its hardware address.
    private const string HiddenMac = "02:00:00:00:00:00";
    private const long Megabyte = 1024 * 1024;

    private static readonly Lazy<string> _kernel = new(ReadKernelRelease);
    private static readonly Lazy<string> _cpuType = new(ReadCpuType);
    private static readonly Lazy<string> _cpuFreq = new(ReadCpuFrequency);
    private static readonly Lazy<string> _deviceId = new(() => HashMachineId("device"));
    private static readonly Lazy<string> _mac = new(ReadMac);
    private static int _screenWidth = 540;
    private static int _screenHeight = 960;

    public static void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Volatile.Write(ref _screenWidth, width);
        Volatile.Write(ref _screenHeight, height);
    }

    /// <summary>Width "x" height in pixels, for example "540x960".</summary>
    public static string Resolution() =>
        Volatile.Read(ref _screenWidth).ToString(CultureInfo.InvariantCulture) + "x"
        + Volatile.Read(ref _screenHeight).ToString(CultureInfo.InvariantCulture);

    /// <summary>A desktop has no mobile network.</summary>
    public static string TelephonyService() => "none";

    public static string OsVersion() => Environment.OSVersion.VersionString;

    /// <summary>The process architecture in lower case ("x64", "arm64").</summary>
    public static string CpuFramework() => RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();

    public static string CpuType() => _cpuType.Value;

    /// <summary>Megahertz as decimal text.</summary>
    public static string CpuFrequency() => _cpuFreq.Value;

    public static string CpuCores() => Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture);

    public static string MemorySize() => Megabytes(ReadMemInfo("MemTotal:") ?? GC.GetGCMemoryInfo().TotalAvailableMemoryBytes);

    public static string FreeMemorySize() => Megabytes(ReadMemInfo("MemAvailable:") ?? ReadMemInfo("MemFree:") ?? 0);

    /// <summary>"true" unless less than a tenth of the memory is available (the phone's low-memory flag, inverted).</summary>
    public static string MemoryEnough()
    {
        var total = ReadMemInfo("MemTotal:");
        var available = ReadMemInfo("MemAvailable:");
        return total == null || available == null || available.Value * 10 >= total.Value ? "true" : "false";
    }

    public static string StorageSize() => Megabytes(ReadDrive(static drive => drive.TotalSize));

    public static string FreeStorageSize() => Megabytes(ReadDrive(static drive => drive.AvailableFreeSpace));

    /// <summary>A desktop has no radio firmware.</summary>
    public static string BasebandVersion() => "unknown";

    public static string KernelVersion() => _kernel.Value;

    /// <summary>A stable per-machine identifier: a hash of the machine id, never the id itself.</summary>
    public static string DeviceId() => _deviceId.Value;

    public static string Mac() => _mac.Value;

    /// <summary>The first IPv4 address of a working network interface, else the loopback address.</summary>
    public static string IpAddress()
    {
        try
        {
            foreach (var network in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (network.OperationalStatus != OperationalStatus.Up || network.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    continue;
                foreach (var address in network.GetIPProperties().UnicastAddresses)
                    if (address.Address.AddressFamily == AddressFamily.InterNetwork)
                        return address.Address.ToString();
            }
        }
        catch (NetworkInformationException)
        {
        }
        return "127.0.0.1";
    }

    /// <summary>A stable text for this machine and <paramref name="purpose"/>: 16 hexadecimal digits of a hash.</summary>
    public static string HashMachineId(string purpose)
    {
        var machineId = ReadFirstLine("/etc/machine-id") ?? ReadFirstLine("/var/lib/dbus/machine-id") ?? Environment.MachineName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("action-shell:" + purpose + ":" + machineId));
        return Convert.ToHexStringLower(hash, 0, 8);
    }

    private static string Megabytes(long bytes) => (bytes / Megabyte).ToString(CultureInfo.InvariantCulture);

    private static string ReadKernelRelease() =>
        ReadFirstLine("/proc/sys/kernel/osrelease") ?? Environment.OSVersion.Version.ToString();

    private static string ReadCpuType() =>
        ReadCpuInfo("model name") ?? ReadCpuInfo("Hardware") ?? ReadCpuInfo("Processor") ?? CpuFramework();

    private static string ReadCpuFrequency()
    {
        var maximum = ReadFirstLine("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq");
        if (long.TryParse(maximum, NumberStyles.None, CultureInfo.InvariantCulture, out var kilohertz))
            return (kilohertz / 1000).ToString(CultureInfo.InvariantCulture);
        var current = ReadCpuInfo("cpu MHz");
        if (double.TryParse(current, NumberStyles.Float, CultureInfo.InvariantCulture, out var megahertz))
            return ((long)megahertz).ToString(CultureInfo.InvariantCulture);
        return "0";
    }

    private static string ReadMac()
    {
        try
        {
            foreach (var network in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (network.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    continue;
                var bytes = network.GetPhysicalAddress().GetAddressBytes();
                if (bytes.Length == 6 && bytes.AsSpan().IndexOfAnyExcept((byte)0) >= 0)
                    return string.Join(':', bytes.Select(static b => b.ToString("x2", CultureInfo.InvariantCulture)));
            }
        }
        catch (NetworkInformationException)
        {
        }
        return HiddenMac;
    }

    // The value of the first "name : value" line of /proc/cpuinfo, or null.
    private static string? ReadCpuInfo(string name)
    {
        foreach (var line in ReadLines("/proc/cpuinfo"))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line.AsSpan(0, colon).Trim().SequenceEqual(name))
            {
                var value = line[(colon + 1)..].Trim();
                return value.Length > 0 ? value : null;
            }
        }
        return null;
    }

    // Bytes of a "Name: N kB" line of /proc/meminfo, or null.
    private static long? ReadMemInfo(string name)
    {
        foreach (var line in ReadLines("/proc/meminfo"))
        {
            if (!line.StartsWith(name, StringComparison.Ordinal))
                continue;
            var value = line.AsSpan(name.Length).Trim();
            if (value.EndsWith(" kB", StringComparison.Ordinal))
                value = value[..^3].TrimEnd();
            return long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var kilobytes) ? kilobytes * 1024 : null;
        }
        return null;
    }

    private static long ReadDrive(Func<DriveInfo, long> read)
    {
        try
        {
            // The data folder may not exist yet; its nearest existing parent lies on the same drive.
            var folder = DriveSpace.NearestExisting(AppFacts.PersistentDataPath);
            return folder == null ? 0 : read(new DriveInfo(folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    private static string? ReadFirstLine(string path)
    {
        foreach (var line in ReadLines(path))
        {
            var value = line.Trim();
            return value.Length > 0 ? value : null;
        }
        return null;
    }

    private static IEnumerable<string> ReadLines(string path)
    {
        string[] lines;
        try
        {
            lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines = [];
        }
        return lines;
    }
}
