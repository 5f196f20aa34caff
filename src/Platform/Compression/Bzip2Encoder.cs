using System.Buffers;
using System.Runtime.InteropServices;

namespace Platform.Compression;

/// <summary>Writes the standard bzip2 format through the system's libbz2.</summary>
public static unsafe class Bzip2Encoder
{
    /// <summary>Block size in units of 100,000 bytes; 9 is what the bzip2 tool uses by default.</summary>
    public const int DefaultBlockSize = 9;

    private const int BufferSize = 64 * 1024;

    /// <summary>
    /// Compresses everything <paramref name="source"/> still holds into <paramref name="destination"/> as
    /// one bzip2 stream. A failure of the library throws <see cref="IOException"/>; an IO error of either
    /// stream passes through.
    /// </summary>
    public static void Compress(Stream source, Stream destination, int blockSize100k = DefaultBlockSize)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentOutOfRangeException.ThrowIfLessThan(blockSize100k, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(blockSize100k, 9);

        var stream = (Bzip2NativeStream*)NativeMemory.AllocZeroed((nuint)sizeof(Bzip2NativeStream));
        var input = ArrayPool<byte>.Shared.Rent(BufferSize);
        var output = ArrayPool<byte>.Shared.Rent(BufferSize);
        var initialised = false;
        try
        {
            Check(LibBzip2.BZ2_bzCompressInit(stream, blockSize100k, 0, 0), LibBzip2.BZ_OK, "init");
            initialised = true;
            fixed (byte* inputStart = input)
            fixed (byte* outputStart = output)
            {
                var finished = false;
                while (!finished)
                {
                    var read = source.Read(input, 0, BufferSize);
                    var action = read == 0 ? LibBzip2.BZ_FINISH : LibBzip2.BZ_RUN;
                    stream->NextIn = inputStart;
                    stream->AvailIn = (uint)read;
                    // Drain until the library took all input (running) or wrote the stream's end (finishing).
                    do
                    {
                        stream->NextOut = outputStart;
                        stream->AvailOut = BufferSize;
                        var result = LibBzip2.BZ2_bzCompress(stream, action);
                        if (action == LibBzip2.BZ_RUN)
                            Check(result, LibBzip2.BZ_RUN_OK, "compress");
                        else if (result == LibBzip2.BZ_STREAM_END)
                            finished = true;
                        else
                            Check(result, LibBzip2.BZ_FINISH_OK, "finish");
                        destination.Write(output, 0, BufferSize - (int)stream->AvailOut);
                    }
                    while (action == LibBzip2.BZ_RUN ? stream->AvailIn > 0 : !finished);
                }
            }
        }
        finally
        {
            if (initialised)
                LibBzip2.BZ2_bzCompressEnd(stream);
            NativeMemory.Free(stream);
            ArrayPool<byte>.Shared.Return(input);
            ArrayPool<byte>.Shared.Return(output);
        }
    }

    private static void Check(int result, int expected, string step)
    {
        if (result != expected)
            throw new IOException("bzip2 " + step + " failed with code " + result);
    }
}
