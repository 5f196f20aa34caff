/*
 * Puts a ZDownloadSink through its cycle of Room, Commit and Complete over a temporary file, then
 * compares the file and an MD5 hash with the source bytes. A second test closes the output
 * beforehand to see where a failed write surfaces. xUnit builds a new instance for each case, so
 * each has its own file name, and Dispose deletes that file.
 */
using System.Security.Cryptography;
using Assets.KvAsset.Runtime;

namespace Shell.Tests.KvAsset;

public sealed class ZDownloadSinkTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "sink-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => File.Delete(_file);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]             // exactly one block
    [InlineData(16 * 3 + 5)]     // blocks and a short tail
    public void Bytes_reach_the_file_and_the_hash_whole_and_in_order(int length)
    {
        const int block = 16;
        var data = new byte[length];
        new Random(length).NextBytes(data);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);

        using (var output = new FileStream(_file, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        using (var sink = new ZDownloadSink(output, hash, block))
        {
            // Reads of uneven sizes, as a network stream gives them.
            for (var at = 0; at < length;)
            {
                // The size asked for varies from 1 to 7 with the offset, and the copy is capped by
                // both the span returned and the bytes left.
                var room = sink.Room(1 + at % 7);
                var count = Math.Min(length - at, room.Length);
                data.AsSpan(at, count).CopyTo(room);
                sink.Commit(count);
                at += count;
            }
            sink.Complete();
        }

        // The output was opened with FileShare.None, so the file can be read only after the using
        // block has closed it.
        Assert.Equal(data, File.ReadAllBytes(_file));
        Assert.Equal(MD5.HashData(data), hash.GetHashAndReset());
    }

    [Fact]
    public void A_block_that_cannot_be_written_fails_the_next_hand_over_or_the_completion()
    {
        using var output = new FileStream(_file, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        using var sink = new ZDownloadSink(output, null, 4);
        output.Dispose();

        // The first block fails on the pool thread; the second hand-over reports it on the reading thread.
        Assert.Throws<ObjectDisposedException>(() =>
        {
            for (var i = 0; i < 3; i++)
                sink.Commit(sink.Room(4).Length);
        });
    }
}
