/*
 * Checks that a file write either replaces the target completely or leaves it as it was. Content
 * goes to a temporary file next to the target's final name and is then moved over it, so the tests
 * look at both the target and any leftovers. Failures are provoked in the writer callback and in
 * the final move. Each test works in its own temporary folder, deleted afterwards.
 */
using Platform.IO;

namespace Platform.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("atomic-file-").FullName;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_write_replaces_the_whole_file_creates_its_folder_and_leaves_no_temporary_file(bool flushToDisk)
    {
        var path = Path.Combine(_folder, "a", "b", "file.bin");
        AtomicFile.WriteAllBytes(path, [1, 2, 3, 4, 5], flushToDisk);
        // Two bytes over five: content written over the old file in place would leave the tail 3,
        // 4, 5 behind.
        AtomicFile.Write(path, stream => stream.Write([9, 8]), flushToDisk);

        Assert.Equal(new byte[] { 9, 8 }, File.ReadAllBytes(path));
        Assert.Equal(["file.bin"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_writer_that_fails_midway_keeps_the_old_content_and_removes_its_temporary_file()
    {
        var path = Path.Combine(_folder, "kept.txt");
        File.WriteAllText(path, "old");

        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, stream =>
        {
            // Some bytes are written before the throw, so there is a partial temporary file to
            // clean up.
            stream.Write("new, but only half"u8);
            throw new InvalidOperationException("the writer failed");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(File.Exists(AtomicFile.TemporaryPathOf(path)));
    }

    [Fact]
    public void A_move_that_fails_removes_the_temporary_file()
    {
        // A folder stands where the file should go, so the final move is refused.
        var path = Path.Combine(_folder, "taken");
        Directory.CreateDirectory(path);

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, [1]));

        Assert.False(File.Exists(AtomicFile.TemporaryPathOf(path)));
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void A_quiet_delete_says_whether_the_file_is_gone()
    {
        var path = Path.Combine(_folder, "gone.txt");
        File.WriteAllText(path, "x");
        Assert.True(AtomicFile.DeleteQuietly(path));
        // The second call finds no file and still returns true, because the result reports absence
        // rather than a deletion.
        Assert.True(AtomicFile.DeleteQuietly(path));
        // A folder is not a file: it stays, and nothing is thrown.
        AtomicFile.DeleteQuietly(_folder);
        Assert.True(Directory.Exists(_folder));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
