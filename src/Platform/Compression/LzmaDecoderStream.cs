using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Platform.Compression;

/// <summary>
/// Reads the unpacked bytes of one raw LZMA stream of known length: the 5 property bytes are given
/// apart, the input stream holds the compressed bytes that follow them. Decoding runs in the system's
/// liblzma. The stream ends after exactly the announced output length; an end marker after it is allowed
/// and not needed. Corrupt or short input throws <see cref="InvalidDataException"/>. One thread at a time.
/// </summary>
/// <remarks>
/// Memory is bounded before anything is allocated: the decoder's dictionary is the smaller of the
/// announced dictionary and the output length (a dictionary at least as long as the whole output decodes
/// any valid stream the same), and it is refused above <see cref="MaxDictionarySize"/>.
/// </remarks>
public sealed unsafe class LzmaDecoderStream : Stream
{
    /// <summary>The largest dictionary the decoder will allocate; the largest standard preset uses this much.</summary>
    public const uint MaxDictionarySize = 64u << 20;

    /// <summary>The smallest dictionary the format knows; smaller sizes are raised to it.</summary>
    public const uint MinDictionarySize = 4096;

    private const int InputBufferSize = 64 * 1024;

    // Room for the decoder's probability tables and state beyond the dictionary.
    private const ulong MemoryOverhead = 4u << 20;

    private readonly Stream _input;
    private readonly bool _leaveOpen;
    private readonly long _outputLength;

    // Compressed bytes not yet read from _input.
    private long _inputLeft;
    private long _produced;

    // Holds first the synthesised LZMA-alone header, then compressed bytes read from _input;
    // _inputOffset.._inputOffset+_inputCount are not yet consumed by the decoder.
    private byte[]? _inputBuffer;
    private int _inputOffset;
    private int _inputCount;
    private bool _inputEnded;

    // Consecutive decoder calls that moved neither input nor output.
    private int _stalls;

    private LzmaNativeStream* _native;
    private bool _disposed;

    /// <param name="input">The compressed bytes after the property bytes; read from its current position.</param>
    /// <param name="inputLength">How many compressed bytes to read at most.</param>
    /// <param name="properties">The 5 property bytes.</param>
    /// <param name="outputLength">The exact unpacked length.</param>
    /// <param name="leaveOpen">False to dispose <paramref name="input"/> with this stream.</param>
    /// <exception cref="InvalidDataException">The properties are refused (see <see cref="CheckProperties"/>).</exception>
    public LzmaDecoderStream(Stream input, long inputLength, ReadOnlySpan<byte> properties, long outputLength, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!input.CanRead)
            throw new ArgumentException("input must be readable", nameof(input));
        ArgumentOutOfRangeException.ThrowIfNegative(inputLength);
        ArgumentOutOfRangeException.ThrowIfNegative(outputLength);
        if (!TryCheckProperties(properties, outputLength, out var parsed, out var reason))
            throw new InvalidDataException(reason);

        _input = input;
        _leaveOpen = leaveOpen;
        _inputLeft = inputLength;
        _outputLength = outputLength;
        if (outputLength == 0)
            return;

        _inputBuffer = ArrayPool<byte>.Shared.Rent(InputBufferSize);
        var header = _inputBuffer.AsSpan(0, LibLzma.AloneHeaderSize);
        new LzmaProperties(parsed.LiteralContextBits, parsed.LiteralPositionBits, parsed.PositionBits,
            EffectiveDictionarySize(parsed.DictionarySize, outputLength)).Write(header);
        BinaryPrimitives.WriteUInt64LittleEndian(header[LzmaProperties.Size..], (ulong)outputLength);
        _inputCount = LibLzma.AloneHeaderSize;

        _native = LibLzma.AllocateStream();
        LzmaReturn result;
        try
        {
            result = LibLzma.lzma_alone_decoder(_native, MaxDictionarySize + MemoryOverhead);
        }
        catch
        {
            // The library is missing or unusable: nothing of it was set up.
            Dispose();
            throw;
        }
        if (result != LzmaReturn.Ok)
        {
            Dispose();
            if (result == LzmaReturn.MemoryError)
                throw new OutOfMemoryException("LZMA decoder: " + LibLzma.Describe(result));
            throw new InvalidDataException("LZMA decoder: " + LibLzma.Describe(result));
        }
    }

    ~LzmaDecoderStream() => Dispose(false);

    public override bool CanRead => !_disposed;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => _outputLength;

    /// <summary>Unpacked bytes read so far.</summary>
    public override long Position
    {
        get => _produced;
        set => throw new NotSupportedException();
    }

    /// <summary>
    /// Null when a decoder of this stream would accept <paramref name="properties"/> for an output of
    /// <paramref name="outputLength"/> bytes, otherwise the reason it would not.
    /// </summary>
    public static string? CheckProperties(ReadOnlySpan<byte> properties, long outputLength) =>
        TryCheckProperties(properties, outputLength, out _, out var reason) ? null : reason;

    /// <summary>The dictionary the decoder allocates for these announced and output sizes.</summary>
    public static uint EffectiveDictionarySize(uint announced, long outputLength) =>
        (uint)Math.Max(MinDictionarySize, Math.Min(announced, outputLength));

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int ReadByte()
    {
        Span<byte> one = stackalloc byte[1];
        return Read(one) == 0 ? -1 : one[0];
    }

    public override int Read(Span<byte> buffer)
    {
        var room = _outputLength - _produced;
        if (buffer.Length == 0 || room <= 0)
            return 0;
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (buffer.Length > room)
            buffer = buffer[..(int)room];

        var written = 0;
        fixed (byte* output = buffer)
        fixed (byte* input = _inputBuffer)
        {
            while (written < buffer.Length)
            {
                if (_inputCount == 0 && !_inputEnded)
                    Refill();
                var native = _native;
                native->NextIn = input + _inputOffset;
                native->AvailIn = (nuint)_inputCount;
                native->NextOut = output + written;
                native->AvailOut = (nuint)(buffer.Length - written);
                var finishing = _inputEnded && _inputCount == 0;
                var result = LibLzma.lzma_code(native, finishing ? LibLzma.LZMA_FINISH : LibLzma.LZMA_RUN);

                var consumed = _inputCount - (int)native->AvailIn;
                _inputOffset += consumed;
                _inputCount -= consumed;
                var produced = buffer.Length - written - (int)native->AvailOut;
                written += produced;
                _produced += produced;

                if (_produced == _outputLength)
                    break;
                if (result == LzmaReturn.StreamEnd)
                    throw new InvalidDataException("LZMA stream ends after " + _produced + " of " + _outputLength + " bytes");
                if (result != LzmaReturn.Ok)
                    throw new InvalidDataException(LibLzma.Describe(result) + " after " + _produced + " of " + _outputLength + " bytes");
                if (consumed == 0 && produced == 0 && finishing)
                {
                    // liblzma reports a stall only on the second call without progress; do not rely on it.
                    if (++_stalls > 1)
                        throw new InvalidDataException("LZMA data ends after " + _produced + " of " + _outputLength + " bytes");
                }
                else
                {
                    _stalls = 0;
                }
            }
        }
        return written;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        _disposed = true;
        if (_native != null)
        {
            LibLzma.FreeStream(_native);
            _native = null;
        }
        if (disposing)
        {
            if (_inputBuffer != null)
            {
                ArrayPool<byte>.Shared.Return(_inputBuffer);
                _inputBuffer = null;
            }
            if (!_leaveOpen)
                _input.Dispose();
            GC.SuppressFinalize(this);
        }
        base.Dispose(disposing);
    }

    private static bool TryCheckProperties(ReadOnlySpan<byte> bytes, long outputLength, out LzmaProperties properties,
        [NotNullWhen(false)] out string? reason)
    {
        if (!LzmaProperties.TryParse(bytes, out properties, out reason))
            return false;
        var dictionary = EffectiveDictionarySize(properties.DictionarySize, outputLength);
        if (dictionary > MaxDictionarySize)
        {
            reason = "dictionary of " + dictionary + " bytes above the limit of " + MaxDictionarySize;
            return false;
        }
        return true;
    }

    private void Refill()
    {
        var want = (int)Math.Min(_inputBuffer!.Length, _inputLeft);
        var read = want == 0 ? 0 : _input.Read(_inputBuffer, 0, want);
        if (read <= 0)
        {
            // Either all announced input is in, or the source ended before it: the decoder decides which is fine.
            _inputEnded = true;
            _inputLeft = 0;
            return;
        }
        _inputLeft -= read;
        _inputOffset = 0;
        _inputCount = read;
    }
}
