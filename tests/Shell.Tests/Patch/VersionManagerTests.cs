/*
 * Tests how VersionManager treats the device folder when the application version changes, and
 * which data versions it reads. Each test builds a TestDevice, which sets the application version
 * and loads preferences from a fresh folder, then writes version files and calls Init, Load or
 * IsNeedUpgrade on the shared instance. Init compares the stored version with the current one and
 * wipes the device folder when they differ. The instance, preferences and folder paths are
 * process-wide, so these tests belong to the Engine collection, which runs them one at a time.
 */
using Assets.KvAsset.Runtime;
using Assets.Script.Patch;
using Platform.Engine;

namespace Shell.Tests.Patch;

[Collection("Engine")]
public sealed class VersionManagerTests
{
    [Fact]
    public void A_first_start_wipes_the_device_folder_and_then_records_the_application_version()
    {
        using var device = new TestDevice(appVersion: "2.1.0");
        TestDevice.Write(TestDevice.PatchData + "/version.txt", "1.0.5");
        TestDevice.Write(ZBundlePath.LogFilePath + "/old.log", "old");

        VersionManager.Instance.Init();

        Assert.False(Directory.Exists(ZBundlePath.DeviceFilePath));
        // The wildcard also matches a moved-aside device_data.wipe* folder, so renaming the old
        // tree without deleting it would fail here.
        Assert.Empty(Directory.GetDirectories(device.DataDir, "device_data*"));
        Assert.Equal("2.1.0", StoredPreferences.GetString(VersionManager.VersionNameKey));
        Assert.Contains("2.1.0", File.ReadAllText(StoredPreferences.FilePath!), StringComparison.Ordinal);
        // Nothing is stored on a fresh device, so Init compares 0.1 with 2.1.0, finds a difference
        // and wipes.
        Assert.Single(device.Log.LinesWith("Version Init,Store:0.1,Current:2.1.0"));
        Assert.Single(device.Log.LinesWith("Version Is Changed,Clear All"));
    }

    [Fact]
    public void The_same_application_version_keeps_the_device_folder()
    {
        using var device = new TestDevice(appVersion: "2.1.0");
        StoredPreferences.SetString(VersionManager.VersionNameKey, "2.1.0");
        TestDevice.Write(TestDevice.PatchData + "/version.txt", "1.0.5");

        VersionManager.Instance.Init();

        Assert.True(File.Exists(TestDevice.PatchData + "/version.txt"));
        Assert.Empty(device.Log.LinesWith("Version Is Changed"));
    }

    [Fact]
    public void A_wipe_that_fails_records_nothing_and_leaves_no_patch_record_to_trust()
    {
        using var device = new TestDevice(appVersion: "2.1.0");
        StoredPreferences.SetString(VersionManager.VersionNameKey, "2.0.0");
        TestDevice.Write(TestDevice.PatchData + "/version.txt", "1.0.5");
        TestDevice.Write(TestDevice.PatchData + "/md5_patch.dat", "data/a.dat,aa,1\n");
        TestDevice.Write(TestDevice.PatchData + "/a.dat", "a");
        // Both steps have to fail: a move that succeeds is enough for Init to record the new
        // version, as the second half of this test shows.
        VersionManager.MoveDirectory = static (_, _) => throw new IOException("folder busy");
        VersionManager.DeleteDirectory = static _ => throw new IOException("file busy");

        VersionManager.Instance.Init();

        // Keeping 2.0.0 stored is what makes the next Init see a difference and try the wipe
        // again. Meanwhile a.dat may survive, but without version.txt and md5_patch.dat nothing
        // vouches for it.
        Assert.Equal("2.0.0", StoredPreferences.GetString(VersionManager.VersionNameKey));
        Assert.False(File.Exists(TestDevice.PatchData + "/version.txt"));
        Assert.False(File.Exists(TestDevice.PatchData + "/md5_patch.dat"));
        Assert.Single(device.Log.LinesWith("Version Is Changed,Clear Failed:file busy"));

        // The next start tries again; a moved-aside tree that cannot be deleted yet no longer counts.
        VersionManager.MoveDirectory = Directory.Move;
        VersionManager.Instance.Init();

        Assert.False(Directory.Exists(ZBundlePath.DeviceFilePath));
        Assert.Equal("2.1.0", StoredPreferences.GetString(VersionManager.VersionNameKey));
        Assert.Single(Directory.GetDirectories(device.DataDir, "device_data.wipe*"));

        VersionManager.DeleteDirectory = static path => Directory.Delete(path, recursive: true);
        // The move took the folder away, so a new one is made: ClearDeviceFile has to remove both
        // it and the earlier device_data.wipe* leftover.
        Directory.CreateDirectory(ZBundlePath.DeviceFilePath);
        VersionManager.Instance.ClearDeviceFile();
        Assert.Empty(Directory.GetDirectories(device.DataDir, "device_data*"));
    }

    [Fact]
    public void Load_reads_the_install_version_and_takes_it_as_the_patch_version_without_a_patch()
    {
        using var device = new TestDevice();
        TestDevice.Write(TestDevice.CacheData + "/version.txt", "3.4.9");

        VersionManager.Instance.Load();
        Assert.Equal(("3.4.9", "3.4.9"), (VersionManager.Instance.InstallVersion, VersionManager.Instance.PatchVersion));

        // The fallback to the install version ends once the patch folder has its own version.txt;
        // the second Load on the same instance must pick that up.
        TestDevice.Write(TestDevice.PatchData + "/version.txt", "3.5.0");
        VersionManager.Instance.Load();
        Assert.Equal(("3.4.9", "3.5.0"), (VersionManager.Instance.InstallVersion, VersionManager.Instance.PatchVersion));
    }

    /// <summary>
    /// A null or empty lowest version demands no upgrade. Against 2.1.0, 1.5 is settled by the
    /// first part (2 over 1) and 2.1.1 by the third (0 under 1).
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("1.5", false)]
    [InlineData("2.1.1", true)]
    public void The_upgrade_check_compares_the_application_version(string? lowest, bool upgrade)
    {
        using var device = new TestDevice(appVersion: "2.1.0");
        Assert.Equal(upgrade, VersionManager.Instance.IsNeedUpgrade(lowest));
    }
}
