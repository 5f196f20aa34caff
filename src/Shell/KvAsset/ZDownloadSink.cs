using System.Buffers;
using System.Security.Cryptography;

namespace Assets.KvAsset.Runtime;

/// <summary>
/// Where a bundle download reads its bytes to: the reads go straight into one of two blocks; a full block is
/// written to the file and added to the hash on a pool thread while the reads fill the other block, so
/// the network, the disk and the digest work at the same time and the file gets one write per block.
/// Used by one download try on its worker thread; the pool thread touches only the block it was handed,
/// the file and the hash, and never two blocks at once.
/// </summary>
internal sealed class ZDownloadSink : IDisposable
{
    private readonly FileStream _output;
    private readonly IncrementalHash? _hash;
    // The pool may give longer arrays; a block is this long all the same.
    private readonly int _blockSize;
    private byte[] _filling;
    private byte[] _spare;
    private int _filled;
    // The write and hash of the last block handed over; complete before the next hand-over.
    private Task _flushing = Task.CompletedTask;

    public ZDownloadSink(FileStream output, IncrementalHash? hash, int blockSize)
    {
        _output = output;
        _hash = hash;
        _blockSize = blockSize;
        _filling = ArrayPool<byte>.Shared.Rent(blockSize);
        _spare = ArrayPool<byte>.Shared.Rent(blockSize);
    }

    /// <summary>
    /// Room in the block being filled, at most <paramref name="max"/> bytes, for a read straight into it;
    /// <see cref="Commit"/> then takes what the read gave.
    /// </summary>
    public Span<byte> Room(int max) => _filling.AsSpan(_filled, Math.Min(max, _blockSize - _filled));

    /// <summary>Takes <paramref name="count"/> bytes just read into <see cref="Room"/>; hands a full block over.</summary>
    /// <exception cref="IOException">An earlier block could not be written.</exception>
    public void Commit(int count)
    {
        _filled += count;
        if (_filled == _blockSize)
            HandOver();
    }

    /// <summary>Writes and hashes what is left and waits until every byte is in the file and the hash.</summary>
    public void Complete()
    {
        _flushing.GetAwaiter().GetResult();
        Flush(_filling, _filled);
        _filled = 0;
    }

    /// <summary>Waits for a block still being written (its failure no longer matters) and returns the blocks.</summary>
    public void Dispose()
    {
        try
        {
            _flushing.Wait();
        }
        catch (AggregateException)
        {
            // The try failed already or failed here: either way its file is thrown away.
        }
        ArrayPool<byte>.Shared.Return(_filling);
        ArrayPool<byte>.Shared.Return(_spare);
    }

    private void HandOver()
    {
        // The previous block must be written before its buffer is filled again, and blocks reach the
        // file and the hash in order.
        _flushing.GetAwaiter().GetResult();
        var block = _filling;
        var length = _filled;
        _filling = _spare;
        _spare = block;
        _filled = 0;
        _flushing = Task.Run(() => Flush(block, length));
    }

    private void Flush(byte[] block, int length)
    {
        if (length == 0)
            return;
        _output.Write(block, 0, length);
        _hash?.AppendData(block, 0, length);
    }
}
