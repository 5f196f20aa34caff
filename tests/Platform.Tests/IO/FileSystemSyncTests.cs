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

        Assert.True(FileSystemSync.TrySync(_folder, out var reason), reason);
        Assert.True(FileSystemSync.TrySync(file, out reason), reason);
        Assert.False(FileSystemSync.TrySync(Path.Combine(_folder, "missing"), out reason));
        Assert.Contains("open failed", reason);
    }
}
