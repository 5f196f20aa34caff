/*
 * Checks FileSystemSync against real files: xUnit builds a new instance for each test, so each
 * works in its own temporary folder, which Dispose deletes along with whatever the test put there.
 */
using Platform.IO;

namespace Platform.Tests.IO;

public sealed class FileSystemSyncTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("file-system-sync-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_sync_through_a_folder_or_a_file_succeeds_and_a_missing_path_gives_a_reason()
    {
        var file = Path.Combine(_folder, "staged.tmp");
        File.WriteAllText(file, "staged");

        // The reason doubles as the assertion message, so a failing sync shows why.
        Assert.True(FileSystemSync.TrySync(_folder, out var reason), reason);
        Assert.True(FileSystemSync.TrySync(file, out reason), reason);
        Assert.False(FileSystemSync.TrySync(Path.Combine(_folder, "missing"), out reason));
        Assert.Contains("open failed", reason);
    }

    [Fact]
    public void A_folder_flush_takes_a_folder_and_refuses_a_file_or_a_missing_path_with_a_reason()
    {
        var file = Path.Combine(_folder, "moved");
        File.WriteAllText(file, "moved into place");

        Assert.True(FileSystemSync.TrySyncFolder(_folder, out var reason), reason);
        // TrySync takes a plain file, but TrySyncFolder must refuse one, with the same open
        // failure as for a path that does not exist.
        foreach (var notAFolder in new[] { file, Path.Combine(_folder, "missing") })
        {
            Assert.False(FileSystemSync.TrySyncFolder(notAFolder, out reason));
            Assert.Contains("open failed", reason);
        }
    }
}
