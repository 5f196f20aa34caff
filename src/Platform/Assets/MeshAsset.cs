using System.Numerics;

namespace Platform.Assets;

/// <summary>A mesh read from its binary payload (layout: <see cref="MeshData"/>), with its bounds.</summary>
public sealed class MeshAsset : Asset
{
    private MeshData? _data;

    private MeshAsset(string name, MeshData data, IReadOnlyDictionary<string, string>? metadata)
        : base(name, metadata)
    {
        _data = data;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in data.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    public override AssetKind Kind => AssetKind.Mesh;

    public MeshData Data
    {
        get
        {
            ThrowIfUnloaded();
            return _data!;
        }
    }

    public int VertexCount => Data.VertexCount;

    public int TriangleCount => Data.TriangleCount;

    /// <summary>The smallest corner of the box around every position.</summary>
    public Vector3 BoundsMin { get; }

    /// <summary>The largest corner of the box around every position.</summary>
    public Vector3 BoundsMax { get; }

    internal static MeshAsset? TryRead(string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata, out string? reason)
    {
        var data = MeshData.TryDecode(payload, out reason);
        return data == null ? null : new MeshAsset(name, data, metadata);
    }

    protected override void ReleaseResources() => _data = null;
}
