namespace Platform.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its scene object, placed by its transform, with each material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public Mesh? Mesh => (_filter ??= SceneObject.GetComponent<MeshFilter>())?.SharedMesh;

    public override Bounds Bounds => Mesh is { } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : base.Bounds;

    internal override void Collect(WorldRenderer.DrawList list, Camera camera)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.VertexCount == 0)
            return;
        AddMaterialPasses(list, mesh, Transform.LocalToWorldMatrix, Block);
    }
}
