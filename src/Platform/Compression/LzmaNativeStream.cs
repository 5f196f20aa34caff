using System.Runtime.InteropServices;

namespace Platform.Compression;

/// <summary>liblzma's lzma_stream (136 bytes on 64-bit systems). Only the buffer fields are touched here.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LzmaNativeStream
{
    public byte* NextIn;            // const uint8_t *next_in
    public nuint AvailIn;           // size_t avail_in
    public ulong TotalIn;           // uint64_t total_in
    public byte* NextOut;           // uint8_t *next_out
    public nuint AvailOut;          // size_t avail_out
    public ulong TotalOut;          // uint64_t total_out
    public nint Allocator;          // const lzma_allocator *allocator; 0 = malloc and free
    public nint Internal;           // lzma_internal *internal
    public nint ReservedPointer1;   // void *reserved_ptr1
    public nint ReservedPointer2;   // void *reserved_ptr2
    public nint ReservedPointer3;   // void *reserved_ptr3
    public nint ReservedPointer4;   // void *reserved_ptr4
    public ulong SeekPosition;      // uint64_t seek_pos
    public ulong ReservedInt2;      // uint64_t reserved_int2
    public nuint ReservedInt3;      // size_t reserved_int3
    public nuint ReservedInt4;      // size_t reserved_int4
    public int ReservedEnum1;       // lzma_reserved_enum reserved_enum1
    public int ReservedEnum2;       // lzma_reserved_enum reserved_enum2
}
