using System.Runtime.InteropServices;

namespace Platform.Compression;

/// <summary>
/// The compressing half of the system's libbz2 (bzip2 1.0), which writes the standard ".bz2" stream.
/// Blittable parameters only; a <see cref="Bzip2NativeStream"/> is used by one thread at a time and must
/// stay at one address from <see cref="BZ2_bzCompressInit"/> to <see cref="BZ2_bzCompressEnd"/>.
/// </summary>
internal static unsafe partial class LibBzip2
{
    public const string LibraryName = "libbz2.so.1.0";

    /// <summary>Action BZ_RUN: compress what is given, more input follows.</summary>
    public const int BZ_RUN = 0;

    /// <summary>Action BZ_FINISH: no more input follows; call until <see cref="BZ_STREAM_END"/>.</summary>
    public const int BZ_FINISH = 2;

    public const int BZ_OK = 0;
    public const int BZ_RUN_OK = 1;
    public const int BZ_FINISH_OK = 3;
    public const int BZ_STREAM_END = 4;

    /// <summary>int BZ2_bzCompressInit(bz_stream *strm, int blockSize100k, int verbosity, int workFactor).</summary>
    [LibraryImport(LibraryName)]
    public static partial int BZ2_bzCompressInit(Bzip2NativeStream* strm, int blockSize100k, int verbosity, int workFactor);

    /// <summary>int BZ2_bzCompress(bz_stream *strm, int action).</summary>
    [LibraryImport(LibraryName)]
    public static partial int BZ2_bzCompress(Bzip2NativeStream* strm, int action);

    /// <summary>int BZ2_bzCompressEnd(bz_stream *strm): frees the compressor's memory.</summary>
    [LibraryImport(LibraryName)]
    public static partial int BZ2_bzCompressEnd(Bzip2NativeStream* strm);
}
