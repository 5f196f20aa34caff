namespace Platform.Models;

/// <summary>Numbers of the binary glTF 2.0 container and of its JSON that the reader and writer share.</summary>
internal static class GltfConstants
{
    /// <summary>"glTF" read as a little-endian 32-bit number.</summary>
    public const uint Magic = 0x46546C67;
    public const uint Version = 2;
    public const int HeaderLength = 12;
    public const int ChunkHeaderLength = 8;

    /// <summary>"JSON" and "BIN\0" read as little-endian 32-bit numbers.</summary>
    public const uint JsonChunk = 0x4E4F534A;
    public const uint BinaryChunk = 0x004E4942;

    public const int ComponentByte = 5120;
    public const int ComponentUnsignedByte = 5121;
    public const int ComponentShort = 5122;
    public const int ComponentUnsignedShort = 5123;
    public const int ComponentUnsignedInt = 5125;
    public const int ComponentFloat = 5126;

    public const int TargetArrayBuffer = 34962;
    public const int TargetElementArrayBuffer = 34963;

    /// <summary>Triangle lists; the only primitive mode meshes are read in.</summary>
    public const int ModeTriangles = 4;

    public const string InterpolationLinear = "LINEAR";
    public const string InterpolationStep = "STEP";
    public const string InterpolationCubicSpline = "CUBICSPLINE";

    public static int ComponentSize(int componentType) => componentType switch
    {
        ComponentByte or ComponentUnsignedByte => 1,
        ComponentShort or ComponentUnsignedShort => 2,
        ComponentUnsignedInt or ComponentFloat => 4,
        _ => 0,
    };

    public static int ElementWidth(string? type) => type switch
    {
        "SCALAR" => 1,
        "VEC2" => 2,
        "VEC3" => 3,
        "VEC4" => 4,
        "MAT4" => 16,
        _ => 0,
    };
}
