using System.Numerics;
using Core;
using Platform.Rendering;

namespace Assets.Script.Fight.Object;

/// <summary>Instanced decorations of one mesh and one material, drawn in batches of up to 1023.</summary>
public sealed class YObjectGroup : LinkListNode<YObjectGroup>
{
    private readonly LinkListEx<YObject> _objects = new();

    public YObjectGroup(int id)
    {
        Id = id;
    }

    public string MeshName { get; set; } = "";

    public string MaterialName { get; set; } = "";

    /// <summary>Slot in the manager's group array, fixed.</summary>
    public int Id { get; }

    public void AddObject(YObject obj)
    {
        _objects.PushBack(obj);
        obj.GroupId = Id;
    }

    /// <summary>Removes the record if it is in this group.</summary>
    public void RemoveObject(YObject obj)
    {
        if (obj.GroupId != Id)
            return;
        _objects.Remove(obj);
        obj.GroupId = YObject.InvalidId;
    }

    public bool IsEmpty() => _objects.IsEmpty();

    /// <summary>Draws the records in order, in batches of up to <see cref="YMaterial.MaxBatchCount"/>; returns the batches drawn.</summary>
    public int Render(Mesh mesh, YMaterial material, MaterialPropertyBlock mpb, Matrix4x4[] matrix)
    {
        var count = 0;
        var batches = 0;
        for (var node = _objects.Head(); node != null; node = node.Next)
        {
            matrix[count] = node.GetMatrix();
            for (var k = 0; k < material.Values.Length; k++)
                material.Values[k][count] = node.GetValue(k);
            if (++count == YMaterial.MaxBatchCount)
            {
                Draw(mesh, material, mpb, matrix, count);
                batches++;
                count = 0;
            }
        }
        if (count > 0)
        {
            Draw(mesh, material, mpb, matrix, count);
            batches++;
        }
        return batches;
    }

    private static void Draw(Mesh mesh, YMaterial material, MaterialPropertyBlock mpb, Matrix4x4[] matrix, int count)
    {
        var mat = material.Mat!;
        mpb.Clear();
        for (var k = 0; k < material.Values.Length; k++)
            mpb.SetFloatArray(material.ValueIds[k], material.Values[k].AsSpan(0, count));
        if (Graphics.SupportsInstancing && mat.EnableInstancing)
        {
            try
            {
                Graphics.DrawMeshInstanced(mesh, 0, mat, matrix, count, mpb);
                return;
            }
            catch (InvalidOperationException)
            {
                // The instanced draw failed: one plain draw per instance below, without the per-instance numbers.
            }
        }
        for (var i = 0; i < count; i++)
            Graphics.DrawMesh(mesh, matrix[i], mat, 0);
    }
}
