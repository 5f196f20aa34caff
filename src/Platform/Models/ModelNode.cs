using System.Numerics;

namespace Platform.Models;

/// <summary>
/// One node of a model's hierarchy: a named local transform that may carry a mesh and a skin. Nodes
/// without a mesh are bones or bind points; they keep their names so effects and weapons can be
/// attached to them.
/// </summary>
public sealed class ModelNode
{
    public ModelNode(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; set; }

    /// <summary>Index of the parent node in <see cref="ModelData.Nodes"/>, or -1 for a root.</summary>
    public int Parent { get; set; } = -1;

    public Vector3 Translation { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Index into <see cref="ModelData.Meshes"/>, or -1.</summary>
    public int Mesh { get; set; } = -1;

    /// <summary>Index into <see cref="ModelData.Skins"/>, or -1; only meaningful with a mesh.</summary>
    public int Skin { get; set; } = -1;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Translation);

    public override string ToString() => Name;
}
