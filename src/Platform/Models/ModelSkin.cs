using System.Numerics;

namespace Platform.Models;

/// <summary>
/// The joints that deform a skinned mesh: node indices in the order the mesh's joint indices use, and
/// for each joint the matrix that takes a vertex from model space into that joint's space at bind time.
/// </summary>
public sealed class ModelSkin
{
    /// <summary>The skinning shader holds this many joint matrices; a vertex's joint indices are bytes.</summary>
    public const int MaxJoints = 128;

    public ModelSkin(string name, int[] joints, Matrix4x4[] inverseBindMatrices)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Joints = joints ?? throw new ArgumentNullException(nameof(joints));
        InverseBindMatrices = inverseBindMatrices ?? throw new ArgumentNullException(nameof(inverseBindMatrices));
    }

    public string Name { get; set; }

    public int[] Joints { get; }

    /// <summary>Row-vector matrices (System.Numerics' convention), one per joint.</summary>
    public Matrix4x4[] InverseBindMatrices { get; }

    public override string ToString() => Name;
}
