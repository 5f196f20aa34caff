using System.Runtime.InteropServices;

namespace Platform.Compression;

/// <summary>
/// The parts of the system's liblzma (XZ Utils 5.x) that read and write the LZMA-alone format, the format
/// of <c>xz --format=lzma</c>: 5 property bytes, the 64-bit uncompressed size (all ones when unknown), then
/// the raw LZMA stream. Blittable parameters only; a <see cref="LzmaNativeStream"/> is used by one thread at
/// a time and must stay at one address from its first call to <see cref="lzma_end"/>.
/// </summary>
internal static unsafe partial class LibLzma
{
    public const string LibraryName = "liblzma.so.5";

    /// <summary>Size of the LZMA-alone header: the property bytes and the 64-bit uncompressed size.</summary>
    public const int AloneHeaderSize = LzmaProperties.Size + 8;

    /// <summary>lzma_action LZMA_RUN.</summary>
    public const int LZMA_RUN = 0;

    /// <summary>lzma_action LZMA_FINISH: no more input follows.</summary>
    public const int LZMA_FINISH = 3;

    /// <summary>lzma_ret alone_decoder(lzma_stream *strm, uint64_t memlimit).</summary>
    [LibraryImport(LibraryName)]
    public static partial LzmaReturn lzma_alone_decoder(LzmaNativeStream* strm, ulong memlimit);

    /// <summary>lzma_ret alone_encoder(lzma_stream *strm, const lzma_options_lzma *options).</summary>
    [LibraryImport(LibraryName)]
    public static partial LzmaReturn lzma_alone_encoder(LzmaNativeStream* strm, LzmaNativeOptions* options);

    /// <summary>lzma_bool lzma_lzma_preset(lzma_options_lzma *options, uint32_t preset); non-zero means the preset is not supported.</summary>
    [LibraryImport(LibraryName)]
    public static partial byte lzma_lzma_preset(LzmaNativeOptions* options, uint preset);

    /// <summary>lzma_ret lzma_code(lzma_stream *strm, lzma_action action).</summary>
    [LibraryImport(LibraryName)]
    public static partial LzmaReturn lzma_code(LzmaNativeStream* strm, int action);

    /// <summary>void lzma_end(lzma_stream *strm): frees the coder's memory; the stream may be initialised again.</summary>
    [LibraryImport(LibraryName)]
    public static partial void lzma_end(LzmaNativeStream* strm);

    /// <summary>A zeroed stream in native memory (LZMA_STREAM_INIT), so it never moves between calls.</summary>
    public static LzmaNativeStream* AllocateStream() =>
        (LzmaNativeStream*)NativeMemory.AllocZeroed((nuint)sizeof(LzmaNativeStream));

    /// <summary>
    /// Ends the coder and frees the memory of <see cref="AllocateStream"/>; null is ignored. A stream no
    /// coder was set up on is freed without calling the library, which may not even be loadable.
    /// </summary>
    public static void FreeStream(LzmaNativeStream* stream)
    {
        if (stream == null)
            return;
        if (stream->Internal != 0)
            lzma_end(stream);
        NativeMemory.Free(stream);
    }

    /// <summary>A short text for people, for results other than LZMA_OK and LZMA_STREAM_END.</summary>
    public static string Describe(LzmaReturn result) => result switch
    {
        LzmaReturn.MemoryError => "out of memory",
        LzmaReturn.MemoryLimitError => "memory limit reached",
        LzmaReturn.FormatError => "not an LZMA stream",
        LzmaReturn.OptionsError => "unsupported LZMA properties",
        LzmaReturn.DataError => "corrupt LZMA data",
        LzmaReturn.BufferError => "LZMA data ends early",
        LzmaReturn.ProgramError => "LZMA coder misused",
        _ => "LZMA result " + (int)result,
    };
}
