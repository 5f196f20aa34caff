using System.Buffers;

namespace Platform.Compression;

/// <summary>
/// Packs bytes as one raw LZMA stream with the system's liblzma: the 5 property bytes, then the stream,
/// closed by the standard end marker. This is the body of what <c>xz --format=lzma</c> writes, without
/// its 8-byte size field, so the reader needs the unpacked length from elsewhere.
/// </summary>
public static unsafe class LzmaEncoder
{
    /// <summary>The preset <c>xz</c> uses by default (lc 3, lp 0, pb 2, 8 MiB dictionary).</summary>
    public const int DefaultPreset = 6;

    public const int MaxPreset = 9;

    private const int BufferSize = 64 * 1024;

    /// <summary>
    /// Packs everything left in <paramref name="input"/> into <paramref name="output"/> and returns the
    /// number of bytes written. A <paramref name="dictionarySize"/> of 0 keeps the preset's.
    /// </summary>
    /// <exception cref="InvalidOperationException">liblzma refused the settings or failed.</exception>
    public static long Encode(Stream input, Stream output, int preset = DefaultPreset, uint dictionarySize = 0)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfNegative(preset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(preset, MaxPreset);
        if (dictionarySize != 0 && dictionarySize < LzmaDecoderStream.MinDictionarySize)
            throw new ArgumentOutOfRangeException(nameof(dictionarySize), "at least " + LzmaDecoderStream.MinDictionarySize + " bytes");

        LzmaNativeOptions options = default;
        if (LibLzma.lzma_lzma_preset(&options, (uint)preset) != 0)
            throw new InvalidOperationException("LZMA preset " + preset + " is not supported");
        if (dictionarySize != 0)
            options.DictionarySize = dictionarySize;

        var native = LibLzma.AllocateStream();
        var inputBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        var outputBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            var result = LibLzma.lzma_alone_encoder(native, &options);
            if (result != LzmaReturn.Ok)
                throw new InvalidOperationException("LZMA encoder: " + LibLzma.Describe(result));

            long produced = 0;
            long written = 0;
            var inputOffset = 0;
            var inputCount = 0;
            var inputEnded = false;
            while (true)
            {
                if (inputCount == 0 && !inputEnded)
                {
                    inputCount = input.Read(inputBuffer, 0, inputBuffer.Length);
                    inputOffset = 0;
                    inputEnded = inputCount == 0;
                }
                int consumed;
                int chunk;
                fixed (byte* inputPointer = inputBuffer)
                fixed (byte* outputPointer = outputBuffer)
                {
                    native->NextIn = inputPointer + inputOffset;
                    native->AvailIn = (nuint)inputCount;
                    native->NextOut = outputPointer;
                    native->AvailOut = (nuint)outputBuffer.Length;
                    result = LibLzma.lzma_code(native, inputEnded ? LibLzma.LZMA_FINISH : LibLzma.LZMA_RUN);
                    consumed = inputCount - (int)native->AvailIn;
                    chunk = outputBuffer.Length - (int)native->AvailOut;
                }
                inputOffset += consumed;
                inputCount -= consumed;
                written += WriteWithoutSizeField(outputBuffer.AsSpan(0, chunk), produced, output);
                produced += chunk;
                if (result == LzmaReturn.StreamEnd)
                    return written;
                if (result != LzmaReturn.Ok)
                    throw new InvalidOperationException("LZMA encoder: " + LibLzma.Describe(result));
            }
        }
        finally
        {
            LibLzma.FreeStream(native);
            ArrayPool<byte>.Shared.Return(inputBuffer);
            ArrayPool<byte>.Shared.Return(outputBuffer);
        }
    }

    // Writes the part of chunk (which starts at byte `position` of the encoder's output) that is not the
    // LZMA-alone size field, bytes 5 to 12.
    private static int WriteWithoutSizeField(ReadOnlySpan<byte> chunk, long position, Stream output)
    {
        var written = 0;
        if (position < LzmaProperties.Size)
        {
            var properties = (int)Math.Min(chunk.Length, LzmaProperties.Size - position);
            output.Write(chunk[..properties]);
            written += properties;
        }
        var bodyStart = (int)Math.Clamp(LibLzma.AloneHeaderSize - position, 0, chunk.Length);
        output.Write(chunk[bodyStart..]);
        return written + chunk.Length - bodyStart;
    }
}
