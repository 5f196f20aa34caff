using System.Numerics;
using Platform.Rendering;

namespace Platform.Models;

/// <summary>
/// The vertex channels and triangles of one mesh of a model, as read from or written to a model file.
/// Optional channels are null when absent; every present channel has one entry per position.
/// </summary>
public sealed class ModelMesh
{
    public const int InfluencesPerVertex = 4;

    public ModelMesh(string name, Vector3[] positions, ushort[] indices)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Positions = positions ?? throw new ArgumentNullException(nameof(positions));
        Indices = indices ?? throw new ArgumentNullException(nameof(indices));
    }

    public string Name { get; set; }

    public Vector3[] Positions { get; set; }

    /// <summary>Triangle list: three indices per triangle, each below the position count.</summary>
    public ushort[] Indices { get; set; }

    public Vector3[]? Normals { get; set; }

    public Vector2[]? TexCoords { get; set; }

    public Color32[]? Colors { get; set; }

    /// <summary>Tangent direction in x, y, z and the bitangent's sign in w.</summary>
    public Vector4[]? Tangents { get; set; }

    /// <summary>Four joint indices per vertex (into the skin's joint list), flattened; null for a rigid mesh.</summary>
    public byte[]? Joints { get; set; }

    /// <summary>The four weights per vertex matching <see cref="Joints"/>; they sum to 1.</summary>
    public Vector4[]? Weights { get; set; }

    /// <summary>The base colour of the mesh's material.</summary>
    public Color32 BaseColor { get; set; } = Color32.White;

    public int VertexCount => Positions.Length;

    /// <summary>Null when the channels agree with each other; otherwise the reason.</summary>
    public string? Validate()
    {
        var count = Positions.Length;
        if (count == 0 || count > Platform.Assets.MeshData.MaxVertices)
            return "mesh \"" + Name + "\" has " + count + " vertices; 1.." + Platform.Assets.MeshData.MaxVertices + " are allowed";
        if (Indices.Length % 3 != 0)
            return "mesh \"" + Name + "\" has " + Indices.Length + " indices, not a multiple of 3";
        foreach (var index in Indices)
        {
            if (index >= count)
                return "mesh \"" + Name + "\" has index " + index + " past its " + count + " vertices";
        }
        if (!Fits(Normals, count) || !Fits(TexCoords, count) || !Fits(Colors, count) || !Fits(Tangents, count) || !Fits(Weights, count))
            return "mesh \"" + Name + "\" has a channel whose length differs from its vertex count";
        if ((Joints == null) != (Weights == null) || (Joints != null && Joints.Length != count * InfluencesPerVertex))
            return "mesh \"" + Name + "\" has joints and weights that do not pair up";
        foreach (var p in Positions)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                return "mesh \"" + Name + "\" has a position that is not finite";
        }
        return null;
    }

    private static bool Fits<T>(T[]? channel, int count) => channel == null || channel.Length == count;

    public override string ToString() => Name;
}
