using System.Numerics;
using Platform.Assets;

namespace Platform.Rendering;

/// <summary>
/// Vertices and triangles that draws take. The arrays can be cleared and refilled at any time; the GPU
/// copy is refreshed at the next draw after a change (<see cref="Version"/>), so a mesh filled once
/// uploads once. Optional channels (normals, UVs, colours, tangents, bone weights) are null when absent.
/// Main thread only.
/// </summary>
public sealed class Mesh
{
    private static int _created;
    private Vector3[] _vertices = [];
    private ushort[] _triangles = [];
    private Vector3[]? _normals;
    private Vector2[]? _uv;
    private Color32[]? _colors;
    private Vector4[]? _tangents;
    private Color32[]? _boneIndices;
    private Vector4[]? _boneWeights;
    private Bounds _bounds;
    private MeshHandle _gpu;
    private int _gpuVersion;
    private IGraphicsBackend? _gpuOwner;

    public Mesh(string? name = null)
    {
        Name = name ?? "Mesh" + (++_created);
    }

    /// <summary>A mesh holding a copy of <paramref name="data"/>'s arrays.</summary>
    public Mesh(MeshData data, string? name = null)
        : this(name)
    {
        ArgumentNullException.ThrowIfNull(data);
        _vertices = (Vector3[])data.Positions.Clone();
        _triangles = (ushort[])data.Indices.Clone();
        _normals = (Vector3[]?)data.Normals?.Clone();
        _uv = (Vector2[]?)data.TexCoords?.Clone();
        _colors = (Color32[]?)data.Colors?.Clone();
        RecalculateBounds();
    }

    public string Name { get; set; }

    /// <summary>Bumped by every change; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; } = 1;

    public int VertexCount => _vertices.Length;

    public int IndexCount => _triangles.Length;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            Changed();
            RecalculateBounds();
        }
    }

    public Vector3[]? Normals { get => _normals; set { _normals = value; Changed(); } }

    /// <summary>Texture coordinates of channel 0.</summary>
    public Vector2[]? Uv { get => _uv; set { _uv = value; Changed(); } }

    public Color32[]? Colors { get => _colors; set { _colors = value; Changed(); } }

    public Vector4[]? Tangents { get => _tangents; set { _tangents = value; Changed(); } }

    /// <summary>Up to four bone indices per vertex, for skinning shaders.</summary>
    public Color32[]? BoneIndices { get => _boneIndices; set { _boneIndices = value; Changed(); } }

    /// <summary>The four bone weights per vertex matching <see cref="BoneIndices"/>.</summary>
    public Vector4[]? BoneWeights { get => _boneWeights; set { _boneWeights = value; Changed(); } }

    /// <summary>Per joint of a skinned mesh: the matrix from mesh space into the joint's space at bind time.</summary>
    public Matrix4x4[]? BindPoses { get; set; }

    /// <summary>Triangle list of submesh 0: three vertex indices per triangle.</summary>
    public ushort[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            Changed();
        }
    }

    /// <summary>The box around every vertex, in the mesh's own space.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    /// <summary>Sets the triangles from 32-bit indices (each must be below 65536).</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        var triangles = _triangles.Length == indices.Length ? _triangles : new ushort[indices.Length];
        for (var i = 0; i < indices.Length; i++)
            triangles[i] = checked((ushort)indices[i]);
        _triangles = triangles;
        Changed();
    }

    /// <summary>Empties every array.</summary>
    public void Clear()
    {
        _vertices = [];
        _triangles = [];
        _normals = null;
        _uv = null;
        _colors = null;
        _tangents = null;
        BoneIndices = null;
        BoneWeights = null;
        _bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the normalised sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        Normals = normals;
    }

    /// <summary>Marks the mesh changed after its arrays were edited in place.</summary>
    public void MarkChanged() => Changed();

    /// <summary>Null when the arrays form a drawable mesh; otherwise the reason.</summary>
    public string? Validate() => ToMeshData().Validate();

    /// <summary>Frees the GPU copy; the next draw uploads again.</summary>
    public void Destroy()
    {
        if (_gpuOwner != null && _gpuOwner == Graphics.CurrentBackend)
            _gpuOwner.DestroyMesh(_gpu);
        _gpuOwner = null;
        _gpu = MeshHandle.None;
    }

    /// <summary>The GPU copy in <paramref name="backend"/>, uploaded now when missing or out of date; None for an undrawable mesh.</summary>
    /// <summary>Takes <paramref name="handle"/>, uploaded elsewhere from this mesh's current arrays, as its GPU copy on <paramref name="backend"/>.</summary>
    internal void AdoptGpu(IGraphicsBackend backend, MeshHandle handle)
    {
        if (_gpuOwner == backend && _gpu.IsValid && _gpu != handle)
            backend.DestroyMesh(_gpu);
        _gpuOwner = backend;
        _gpuVersion = Version;
        _gpu = handle;
    }

    internal MeshHandle GpuHandle(IGraphicsBackend backend)
    {
        if (_gpuOwner == backend && _gpuVersion == Version)
            return _gpu;
        if (_gpuOwner == backend)
            backend.DestroyMesh(_gpu);
        _gpuOwner = backend;
        _gpuVersion = Version;
        _gpu = _vertices.Length > 0 && Validate() == null ? backend.CreateMesh(ToMeshData()) : MeshHandle.None;
        return _gpu;
    }

    internal MeshData ToMeshData() => new(_vertices, _triangles, _normals, _uv, _colors)
    {
        Tangents = _tangents,
        BoneIndices = _boneIndices,
        BoneWeights = _boneWeights,
    };

    private void Changed() => Version++;

    public override string ToString() => Name;
}
