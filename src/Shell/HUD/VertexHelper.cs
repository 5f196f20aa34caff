/*
 * Gathers vertex attributes in five parallel lists and triangle corners in a sixth, then copies
 * them into a mesh. Vertices from the quad and bulk methods go through the five-argument AddVert,
 * which keeps the lists equally long, so one index addresses the same vertex in each. A shape
 * starts with Clear, adds its geometry and ends with FillMesh, which leaves the lists filled. The
 * lists are created on first use and shared by every caller of the singleton, so one shape must be
 * finished before another begins.
 */
using System.Numerics;
using Core;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>
/// The one shared builder of HUD geometry (sliced, tiled and radial images): vertices and triangles are
/// added, then written into a mesh. Its lists are sized once and reused. Main thread only.
/// </summary>
public sealed class VertexHelper : Singleton<VertexHelper>
{
    private static readonly Vector3 s_DefaultNormal = new(0, 0, -1);
    private static readonly Vector4 s_DefaultTangent = new(1, 0, 0, -1);

    private List<Vector3>? m_Positions;
    private List<Color32>? m_Colors;
    private List<Vector2>? m_Uv0S;
    private List<Vector3>? m_Normals;
    private List<Vector4>? m_Tangents;
    private List<int>? m_Indices;
    /// <summary>
    /// True once all six lists exist; the null-forgiving accesses below rely on it.
    /// </summary>
    private bool m_ListsInitalized;

    private VertexHelper()
    {
    }

    /// <summary>
    /// Also the index the next added vertex will get, which is how the quad methods find their
    /// starting corner.
    /// </summary>
    public int currentVertCount => m_Positions?.Count ?? 0;

    public int currentIndexCount => m_Indices?.Count ?? 0;

    public void Clear()
    {
        // Before first use the lists are null and there is nothing to empty.
        if (!m_ListsInitalized)
            return;
        m_Positions!.Clear();
        m_Colors!.Clear();
        m_Uv0S!.Clear();
        m_Normals!.Clear();
        m_Tangents!.Clear();
        m_Indices!.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector3 normal, Vector4 tangent)
    {
        InitializeListIfRequired();
        m_Positions!.Add(position);
        m_Colors!.Add(color);
        m_Uv0S!.Add(uv0);
        m_Normals!.Add(normal);
        m_Tangents!.Add(tangent);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, uv0, s_DefaultNormal, s_DefaultTangent);

    public void AddVert(VertexData v) => AddVert(v.position, v.color, v.uv0);

    /// <summary>
    /// Indices are absolute positions in the vertex lists and are stored unchecked.
    /// </summary>
    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        InitializeListIfRequired();
        m_Indices!.Add(idx0);
        m_Indices.Add(idx1);
        m_Indices.Add(idx2);
    }

    /// <summary>Adds the vertices, and the indices offset by the vertex count before the call.</summary>
    public void AddVerticesAndIndices(IReadOnlyList<VertexData> vertices, IReadOnlyList<int> indices)
    {
        InitializeListIfRequired();
        // Must be read before the vertices are added: with 4 vertices already held, incoming index
        // 2 becomes 6.
        var offset = currentVertCount;
        foreach (var v in vertices)
            AddVert(v);
        foreach (var index in indices)
            m_Indices!.Add(index + offset);
    }

    /// <summary>
    /// The index must lie between 0 and currentVertCount - 1, otherwise the list indexer throws.
    /// Normal and tangent are not part of the exchange, here or in SetVertexData.
    /// </summary>
    public void PopulateVertexData(ref VertexData vertex, int i)
    {
        InitializeListIfRequired();
        vertex.position = m_Positions![i];
        vertex.color = m_Colors![i];
        vertex.uv0 = m_Uv0S![i];
    }

    public void SetVertexData(VertexData vertex, int i)
    {
        InitializeListIfRequired();
        m_Positions![i] = vertex.position;
        m_Colors![i] = vertex.color;
        m_Uv0S![i] = vertex.uv0;
    }

    /// <summary>Clears <paramref name="mesh"/> and gives it these vertices, colours, UVs, normals, tangents and triangles.</summary>
    public void FillMesh(Mesh mesh)
    {
        InitializeListIfRequired();
        mesh.Clear();
        if (m_Positions!.Count >= 65000)
            throw new ArgumentException("Mesh can not have more than 65000 vertices");
        // ToArray copies, so clearing or refilling the lists later does not alter the arrays
        // handed over here.
        mesh.Vertices = m_Positions.ToArray();
        mesh.Colors = m_Colors!.ToArray();
        mesh.Uv = m_Uv0S!.ToArray();
        mesh.Normals = m_Normals!.ToArray();
        mesh.Tangents = m_Tangents!.ToArray();
        // The span views the list's own storage without a copy, so the index list must not grow
        // while it is in use.
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Indices));
        mesh.RecalculateBounds();
    }

    /// <summary>A quad from (min) to (max) with the UV rectangle from uvMin to uvMax, two triangles.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        var start = currentVertCount;
        AddVert(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        AddVert(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        AddVert(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        // Both triangles share the min-max diagonal and wind the same way: with start 8 they are
        // 8, 9, 10 and 10, 11, 8.
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>A quad of four given corners (and their UVs) in order, two triangles.</summary>
    public void AddQuad(ReadOnlySpan<Vector3> corners, Color32 color, ReadOnlySpan<Vector3> uvs)
    {
        // Both spans need at least four elements; a shorter one throws midway, leaving the
        // vertices added so far. The Z of each UV is dropped.
        var start = currentVertCount;
        for (var i = 0; i < 4; i++)
            AddVert(corners[i], color, new Vector2(uvs[i].X, uvs[i].Y));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    private void InitializeListIfRequired()
    {
        if (m_ListsInitalized)
            return;
        // These are starting capacities, not limits; the lists grow beyond them.
        m_Positions = new List<Vector3>(500);
        m_Colors = new List<Color32>(500);
        m_Uv0S = new List<Vector2>(500);
        m_Normals = new List<Vector3>(500);
        m_Tangents = new List<Vector4>(500);
        m_Indices = new List<int>(1000);
        m_ListsInitalized = true;
    }
}
