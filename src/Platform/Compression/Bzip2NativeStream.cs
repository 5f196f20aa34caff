using System.Runtime.InteropServices;

namespace Platform.Compression;

/// <summary>libbz2's bz_stream (80 bytes on 64-bit systems). Only the buffer fields are touched here.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct Bzip2NativeStream
{
    public byte* NextIn;        // char *next_in
    public uint AvailIn;        // unsigned int avail_in
    public uint TotalInLow;     // unsigned int total_in_lo32
    public uint TotalInHigh;    // unsigned int total_in_hi32
    public byte* NextOut;       // char *next_out
    public uint AvailOut;       // unsigned int avail_out
    public uint TotalOutLow;    // unsigned int total_out_lo32
    public uint TotalOutHigh;   // unsigned int total_out_hi32
    public nint State;          // void *state
    public nint Allocate;       // void *(*bzalloc)(void *, int, int); 0 = malloc
    public nint Free;           // void (*bzfree)(void *, void *); 0 = free
    public nint Opaque;         // void *opaque
}
