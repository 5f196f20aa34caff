using Assets.Script.Patch;
using Assets.Script.Unzip;

namespace Shell.Tests.Start;

/// <summary>
/// Checks a device's patch folder against the content network's tree for one patch version, file by file:
/// every served file is on the device byte for byte, every served data archive is unpacked (its entries
/// whole on the device) and gone, every file the list marks deleted is gone, the list and version record
/// are the served ones, and no staging file is left anywhere in the device's data.
/// </summary>
internal static class InstalledTree
{
    public static void AssertMatches(string cdnDir, string dataDir, string version)
    {
        var served = Path.Combine(cdnDir, version, "pack", "android");
        var device = Path.Combine(dataDir, "device_data", "pack", "android");
        var list = PatchParser.ReadPatchList(File.ReadAllBytes(Path.Combine(served, "data", PatchParser.PatchListName)));
        Assert.Null(list.Reason);
        foreach (var entry in list.Entries.Values)
        {
            var onDevice = Path.Combine(device, entry.Name);
            var source = Path.Combine(served, entry.Name);
            if (entry.Deleted)
            {
                Assert.False(File.Exists(onDevice), entry.Name + " is marked deleted but still on the device");
            }
            else if (entry.Name.EndsWith(".a", StringComparison.Ordinal))
            {
                Assert.False(File.Exists(onDevice), entry.Name + " was not unpacked and deleted");
                AssertUnpacked(source, device);
            }
            else if (File.Exists(source))
            {
                Assert.True(File.Exists(onDevice), entry.Name + " is missing on the device");
                Assert.True(File.ReadAllBytes(source).AsSpan().SequenceEqual(File.ReadAllBytes(onDevice)), entry.Name + " differs from the served file");
            }
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(served, "data", PatchParser.PatchListName)),
            File.ReadAllBytes(Path.Combine(device, "data", PatchParser.PatchListName)));
        Assert.Equal(version, File.ReadAllText(Path.Combine(device, "data", VersionManager.VersionFileName)).Trim());
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(dataDir, "device_data"), "*.tmp", SearchOption.AllDirectories));
    }

    private static void AssertUnpacked(string archive, string device)
    {
        var expected = Path.Combine(Path.GetTempPath(), "installed-tree-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var stream = new LzmaInputStream(archive))
                Assert.True(stream.Read() && stream.DecompressAll(expected, null), "the served archive " + archive + " does not unpack");
            foreach (var file in Directory.EnumerateFiles(expected, "*", SearchOption.AllDirectories))
            {
                var name = Path.GetRelativePath(expected, file);
                var onDevice = Path.Combine(device, name);
                Assert.True(File.Exists(onDevice), name + " from " + Path.GetFileName(archive) + " is missing on the device");
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(onDevice)), name + " from " + Path.GetFileName(archive) + " differs");
            }
        }
        finally
        {
            if (Directory.Exists(expected))
                Directory.Delete(expected, recursive: true);
        }
    }
}
