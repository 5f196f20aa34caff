using System.Buffers.Binary;
using System.Numerics;
using Platform.Rendering;

namespace Platform.Assets;

/// <summary>
/// Vertices and triangles of a mesh, and their binary layout in a bundle (all little-endian):
/// <code>
/// u16 attributes     bit 0 normals, bit 1 texture coordinates, bit 2 colours; other bits 0
/// u16 reserved       0
/// u32 vertex count   1..65536
/// u32 index count    a multiple of 3
/// positions          vertex count × 3 f32
/// normals            vertex count × 3 f32   (bit 0)
/// texcoords          vertex count × 2 f32   (bit 1)
/// colours            vertex count × 4 u8 RGBA (bit 2)
/// indices            index count × u16, each below the vertex count
/// </code>
/// The payload length must equal the length these counts give; every float must be finite.
/// </summary>
public sealed class MeshData
{
    public const int MaxVertices = 65536;
    public const int HeaderLength = 12;
    private const ushort NormalsBit = 1;
    private const ushort TexCoordsBit = 2;
    private const ushort ColorsBit = 4;

    public MeshData(Vector3[] positions, ushort[] indices, Vector3[]? normals = null, Vector2[]? texCoords = null, Color32[]? colors = null)
    {
        Positions = positions ?? throw new ArgumentNullException(nameof(positions));
        Indices = indices ?? throw new ArgumentNullException(nameof(indices));
        Normals = normals;
        TexCoords = texCoords;
        Colors = colors;
    }

    public Vector3[] Positions { get; }

    /// <summary>Triangle list: three indices per triangle.</summary>
    public ushort[] Indices { get; }

    public Vector3[]? Normals { get; }

    public Vector2[]? TexCoords { get; }

    public Color32[]? Colors { get; }

    /// <summary>Tangents (x, y, z and the bitangent sign in w); uploaded, not part of the bundle layout.</summary>
    public Vector4[]? Tangents { get; init; }

    /// <summary>Four joint indices per vertex for skinning shaders; uploaded, not part of the bundle layout.</summary>
    public Color32[]? BoneIndices { get; init; }

    /// <summary>The four joint weights per vertex matching <see cref="BoneIndices"/>.</summary>
    public Vector4[]? BoneWeights { get; init; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Null when the arrays form a valid mesh; otherwise the reason.</summary>
    public string? Validate()
    {
        var count = Positions.Length;
        if (count == 0 || count > MaxVertices)
            return "vertex count " + count + " is outside 1.." + MaxVertices;
        if (Indices.Length % 3 != 0)
            return "index count " + Indices.Length + " is not a multiple of 3";
        if (Normals != null && Normals.Length != count)
            return "normal count differs from the vertex count";
        if (TexCoords != null && TexCoords.Length != count)
            return "texture coordinate count differs from the vertex count";
        if (Colors != null && Colors.Length != count)
            return "colour count differs from the vertex count";
        if (Tangents != null && Tangents.Length != count)
            return "tangent count differs from the vertex count";
        if ((BoneIndices == null) != (BoneWeights == null) || (BoneIndices != null && (BoneIndices.Length != count || BoneWeights!.Length != count)))
            return "bone indices and weights do not pair up with the vertices";
        foreach (var index in Indices)
        {
            if (index >= count)
                return "index " + index + " is not below the vertex count " + count;
        }
        foreach (var p in Positions)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                return "a position is not finite";
        }
        return null;
    }

    /// <summary>The binary payload; throws <see cref="ArgumentException"/> when the mesh is invalid.</summary>
    public byte[] Encode()
    {
        var problem = Validate();
        if (problem != null)
            throw new ArgumentException("invalid mesh: " + problem);
        var attributes = (ushort)((Normals != null ? NormalsBit : 0) | (TexCoords != null ? TexCoordsBit : 0) | (Colors != null ? ColorsBit : 0));
        var bytes = new byte[PayloadLength(attributes, Positions.Length, Indices.Length)];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span, attributes);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)Positions.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)Indices.Length);
        var at = HeaderLength;
        foreach (var p in Positions)
            at = WriteFloats(span, at, p.X, p.Y, p.Z);
        if (Normals != null)
        {
            foreach (var n in Normals)
                at = WriteFloats(span, at, n.X, n.Y, n.Z);
        }
        if (TexCoords != null)
        {
            foreach (var t in TexCoords)
                at = WriteFloats(span, at, t.X, t.Y);
        }
        if (Colors != null)
        {
            foreach (var c in Colors)
            {
                span[at++] = c.R;
                span[at++] = c.G;
                span[at++] = c.B;
                span[at++] = c.A;
            }
        }
        foreach (var index in Indices)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], index);
            at += 2;
        }
        return bytes;
    }

    /// <summary>Reads a payload; null with a reason when it is not a valid mesh.</summary>
    public static MeshData? TryDecode(ReadOnlySpan<byte> payload, out string? reason)
    {
        reason = null;
        if (payload.Length < HeaderLength)
        {
            reason = "mesh data is shorter than its " + HeaderLength + "-byte header";
            return null;
        }
        var attributes = BinaryPrimitives.ReadUInt16LittleEndian(payload);
        var reserved = BinaryPrimitives.ReadUInt16LittleEndian(payload[2..]);
        var vertexCount = BinaryPrimitives.ReadUInt32LittleEndian(payload[4..]);
        var indexCount = BinaryPrimitives.ReadUInt32LittleEndian(payload[8..]);
        if ((attributes & ~(NormalsBit | TexCoordsBit | ColorsBit)) != 0 || reserved != 0)
        {
            reason = "unknown mesh attribute bits";
            return null;
        }
        if (vertexCount == 0 || vertexCount > MaxVertices)
        {
            reason = "vertex count " + vertexCount + " is outside 1.." + MaxVertices;
            return null;
        }
        if (indexCount % 3 != 0)
        {
            reason = "index count " + indexCount + " is not a multiple of 3";
            return null;
        }
        // Both counts are checked against the payload's real length before any array is made.
        var expected = PayloadLength(attributes, vertexCount, indexCount);
        if (expected != payload.Length)
        {
            reason = "mesh data is " + payload.Length + " bytes; its counts give " + expected;
            return null;
        }

        var count = (int)vertexCount;
        var at = HeaderLength;
        var positions = new Vector3[count];
        for (var i = 0; i < count; i++, at += 12)
            positions[i] = new Vector3(ReadFloat(payload, at), ReadFloat(payload, at + 4), ReadFloat(payload, at + 8));
        Vector3[]? normals = null;
        if ((attributes & NormalsBit) != 0)
        {
            normals = new Vector3[count];
            for (var i = 0; i < count; i++, at += 12)
                normals[i] = new Vector3(ReadFloat(payload, at), ReadFloat(payload, at + 4), ReadFloat(payload, at + 8));
        }
        Vector2[]? texCoords = null;
        if ((attributes & TexCoordsBit) != 0)
        {
            texCoords = new Vector2[count];
            for (var i = 0; i < count; i++, at += 8)
                texCoords[i] = new Vector2(ReadFloat(payload, at), ReadFloat(payload, at + 4));
        }
        Color32[]? colors = null;
        if ((attributes & ColorsBit) != 0)
        {
            colors = new Color32[count];
            for (var i = 0; i < count; i++, at += 4)
                colors[i] = new Color32(payload[at], payload[at + 1], payload[at + 2], payload[at + 3]);
        }
        var indices = new ushort[indexCount];
        for (var i = 0; i < indices.Length; i++, at += 2)
            indices[i] = BinaryPrimitives.ReadUInt16LittleEndian(payload[at..]);

        var mesh = new MeshData(positions, indices, normals, texCoords, colors);
        reason = mesh.Validate() ?? CheckFinite(normals, texCoords);
        return reason == null ? mesh : null;
    }

    private static string? CheckFinite(Vector3[]? normals, Vector2[]? texCoords)
    {
        if (normals != null)
        {
            foreach (var n in normals)
            {
                if (!float.IsFinite(n.X) || !float.IsFinite(n.Y) || !float.IsFinite(n.Z))
                    return "a normal is not finite";
            }
        }
        if (texCoords != null)
        {
            foreach (var t in texCoords)
            {
                if (!float.IsFinite(t.X) || !float.IsFinite(t.Y))
                    return "a texture coordinate is not finite";
            }
        }
        return null;
    }

    private static long PayloadLength(ushort attributes, long vertexCount, long indexCount)
    {
        var perVertex = 12L
            + ((attributes & NormalsBit) != 0 ? 12 : 0)
            + ((attributes & TexCoordsBit) != 0 ? 8 : 0)
            + ((attributes & ColorsBit) != 0 ? 4 : 0);
        return HeaderLength + perVertex * vertexCount + 2L * indexCount;
    }

    private static float ReadFloat(ReadOnlySpan<byte> payload, int at) => BinaryPrimitives.ReadSingleLittleEndian(payload[at..]);

    private static int WriteFloats(Span<byte> span, int at, params ReadOnlySpan<float> values)
    {
        foreach (var value in values)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], value);
            at += 4;
        }
        return at;
    }
}
