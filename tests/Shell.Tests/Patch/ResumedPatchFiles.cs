using System.Security.Cryptography;
using Assets.Script.Patch;

namespace Shell.Tests.Patch;

/// <summary>
/// A large file added to the served patch of a <see cref="PatchNetwork"/>, listed last, and a run of the
/// patch download that keeps every progress report: the ground of the tests of resumed patch files.
/// </summary>
internal static class ResumedPatchFiles
{
    public const string Name = "data/big.dat";

    public static readonly string RequestPath = PatchNetwork.PathOf(Name);

    private static readonly Lazy<byte[]> LargeFile = new(() => Generate(64 << 20, seed: 22));

    /// <summary>64 MiB that do not repeat, generated once per test process.</summary>
    public static byte[] Large => LargeFile.Value;

    public static string Target => Path.Combine(TestDevice.PatchRoot, Name);

    public static string Staging => Target + PatchDownloader.StagingSuffix;

    public static string Sidecar => DownloadResume.SidecarOf(Staging);

    public static byte[] Generate(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Serves <paramref name="bytes"/> as <see cref="Name"/> and lists it after the patch's own files (replacing an earlier listing).</summary>
    public static void Serve(PatchNetwork net, byte[] bytes)
    {
        var served = Path.Combine(net.CdnRoot, PatchNetwork.PatchVersion, "pack/android");
        File.WriteAllBytes(Path.Combine(served, Name), bytes);
        var list = Path.Combine(served, "data/md5_patch.dat");
        var lines = File.ReadAllLines(list).Where(line => !line.StartsWith(Name + ",", StringComparison.Ordinal));
        File.WriteAllLines(list, lines.Append(Name + "," + Convert.ToHexStringLower(MD5.HashData(bytes)) + "," + bytes.Length));
    }

    /// <summary>
    /// Starts one content server serving <paramref name="bytes"/> as the large file, and a patch download
    /// that the server cuts off halfway through that file: the run fails, as the only server failed.
    /// </summary>
    public static async Task<PatchNetwork> StartWithFileCutHalfwayAsync(TestDevice device, byte[] bytes)
    {
        var net = await PatchNetwork.StartAsync(device, servers: 1);
        Serve(net, bytes);
        net[0].Faults.For(RequestPath).FirstRequests(1, LocalServers.Fault.CutShortAt(0.5));
        Assert.Equal([(PatchDownloader.DownloadFinalFailed, "-200")], Run(device).Outcomes);
        Assert.False(File.Exists(Target));
        return net;
    }

    /// <summary>Runs one patch download to its outcome; returns the outcome reports and the Current of every progress report.</summary>
    public static ((int Result, string Detail)[] Outcomes, long[] Progress) Run(TestDevice device)
    {
        var outcomes = new List<(int Result, string Detail)>();
        var progress = new List<long>();
        var result = PatchDownloader.DownloadResult;
        PatchDownloader.DownloadPatch(() =>
        {
            if (result.Result == PatchDownloader.DownloadProgress)
                progress.Add(result.Current);
            else
                outcomes.Add((result.Result, result.Detail));
        });
        device.RunUntil(() => outcomes.Count > 0 && outcomes[^1].Result is PatchDownloader.DownloadSuccess
            or PatchDownloader.DownloadFinalFailed or PatchDownloader.DownloadNoPatch, 60_000);
        return (outcomes.ToArray(), progress.ToArray());
    }

    /// <summary>The Range header of every request for the large file, in order, from all servers.</summary>
    public static string[] Ranges(PatchNetwork net) =>
        net.Network.Servers.SelectMany(server => server.Requests).Where(r => r.Path == RequestPath).Select(r => r.Range).ToArray();

    /// <summary>The device holds no partial download, staging copy or sidecar.</summary>
    public static void AssertNothingPartial(TestDevice device)
    {
        PatchNetwork.AssertNoTemporaryFiles(device);
        Assert.Empty(Directory.EnumerateFiles(device.DataDir, "*" + DownloadResume.SidecarSuffix, SearchOption.AllDirectories));
    }
}
