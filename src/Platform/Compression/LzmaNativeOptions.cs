using System.Runtime.InteropServices;

namespace Platform.Compression;

/// <summary>liblzma's lzma_options_lzma (112 bytes on 64-bit systems), filled by lzma_lzma_preset.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LzmaNativeOptions
{
    public uint DictionarySize;     // uint32_t dict_size
    public byte* PresetDictionary;  // const uint8_t *preset_dict
    public uint PresetDictionarySize; // uint32_t preset_dict_size
    public uint LiteralContextBits; // uint32_t lc
    public uint LiteralPositionBits; // uint32_t lp
    public uint PositionBits;       // uint32_t pb
    public int Mode;                // lzma_mode mode
    public uint NiceLength;         // uint32_t nice_len
    public int MatchFinder;         // lzma_match_finder mf
    public uint Depth;              // uint32_t depth
    public uint ExtFlags;           // uint32_t ext_flags
    public uint ExtSizeLow;         // uint32_t ext_size_low
    public uint ExtSizeHigh;        // uint32_t ext_size_high
    public uint ReservedInt4;       // uint32_t reserved_int4
    public uint ReservedInt5;       // uint32_t reserved_int5
    public uint ReservedInt6;       // uint32_t reserved_int6
    public uint ReservedInt7;       // uint32_t reserved_int7
    public uint ReservedInt8;       // uint32_t reserved_int8
    public int ReservedEnum1;       // lzma_reserved_enum reserved_enum1
    public int ReservedEnum2;       // lzma_reserved_enum reserved_enum2
    public int ReservedEnum3;       // lzma_reserved_enum reserved_enum3
    public int ReservedEnum4;       // lzma_reserved_enum reserved_enum4
    public nint ReservedPointer1;   // void *reserved_ptr1
    public nint ReservedPointer2;   // void *reserved_ptr2
}
