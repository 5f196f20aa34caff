using System.Numerics;
using Core.MemoryManagement;
using Platform.Engine;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>
/// One HUD quad or glyph as a flat record of per-instance vectors plus a material and a mesh. Render data
/// with the same material and mesh (equal <see cref="hashCode"/>) share instanced batches. Vector changes
/// are collected in change flags and reported once a frame by <see cref="Update"/>; material and mesh
/// changes alter the batch key and are reported at once. Main thread only.
/// </summary>
public sealed class RenderData : IReusableObject
{
    private static readonly Vector4 DefaultPivotAndSize = new(0, 0, 1, 1);
    private static readonly Vector4 FullRect = new(0, 0, 1, 1);
    private static readonly Vector4 DefaultTweenEndScale = new(1, 1, 1, 0);

    /// <summary>Slot inside <see cref="gpuRenderData"/> (its active or inactive list, by <see cref="isActiveGData"/>); −1 in none.</summary>
    public int gpuRenderDataIndex = -1;

    /// <summary>The batch holding it, or null.</summary>
    public GPUInstanceRenderDataBase? gpuRenderData;

    public Vector4 positionGData;
    public Vector4 rotationGData = new(0, 0, 0, 1);
    public Vector4 scaleAndUVRotationGData;
    public Vector4 pivotAndSizeScaleAdjustGData = DefaultPivotAndSize;
    public Vector4 colorGData = Vector4.One;
    public Vector4 outlineColorGData = Vector4.One;
    public Vector4 uvGData = FullRect;
    public Vector4 vertexClipGData = FullRect;
    public Vector4 uvClipGData = FullRect;
    public Vector4 tweenEndPositionGData;
    public Vector4 tweenEndScaleGData = DefaultTweenEndScale;
    public Vector4 tweenEndColorGData = Vector4.One;

    /// <summary>End times of the position, scale and colour tweens in x, y, z; w is when the tween started (all on the shaders' clock).</summary>
    public Vector4 tweenEndTimeGData;

    public bool isActiveGData = true;

    private RenderDataChangeType _changeType;
    private RenderType _renderType;
    private Material? _material;
    private Mesh? _mesh;
    private int _hashCode;

    /// <summary>Told of changes with (render data, flags, key before the change).</summary>
    public event RenderDataChangeHandler? onChangeValue;

    public RenderType renderType => _renderType;

    public int hashCode => _hashCode;

    /// <summary>Flags collected since the last report.</summary>
    public RenderDataChangeType changeType => _changeType;

    public Material? material
    {
        get => _material;
        set
        {
            if (value == null)
            {
                EngineLog.Error("[HUDRenderData] Mat Can Not Be Null");
                return;
            }
            if (value == _material)
                return;
            var previous = _hashCode;
            _material = value;
            _hashCode = _GetCombineHashCode();
            onChangeValue?.Invoke(this, RenderDataChangeType.Mat, previous);
        }
    }

    public Mesh? mesh
    {
        get => _mesh;
        set
        {
            if (value == null)
            {
                EngineLog.Error("[HUDRenderData] Mesh Can Not Be Null");
                return;
            }
            if (value == _mesh)
                return;
            var previous = _hashCode;
            _mesh = value;
            _hashCode = _GetCombineHashCode();
            onChangeValue?.Invoke(this, RenderDataChangeType.Mesh, previous);
        }
    }

    public Vector3 position
    {
        set => Set(ref positionGData, new Vector4(value, 0), RenderDataChangeType.Position);
    }

    public Quaternion rotation
    {
        set => Set(ref rotationGData, new Vector4(value.X, value.Y, value.Z, value.W), RenderDataChangeType.Rotation);
    }

    public Vector3 scale
    {
        set => Set(ref scaleAndUVRotationGData, new Vector4(value, scaleAndUVRotationGData.W), RenderDataChangeType.ScaleAndUVRotation);
    }

    public float uvRotation
    {
        set => Set(ref scaleAndUVRotationGData, scaleAndUVRotationGData with { W = value }, RenderDataChangeType.ScaleAndUVRotation);
    }

    public Vector2 pivot
    {
        set => Set(ref pivotAndSizeScaleAdjustGData, pivotAndSizeScaleAdjustGData with { X = value.X, Y = value.Y }, RenderDataChangeType.PivotAndSizeScaleAdjust);
    }

    public Vector2 sizeScaleAdjust
    {
        set => Set(ref pivotAndSizeScaleAdjustGData, pivotAndSizeScaleAdjustGData with { Z = value.X, W = value.Y }, RenderDataChangeType.PivotAndSizeScaleAdjust);
    }

    public Vector4 color { set => Set(ref colorGData, value, RenderDataChangeType.Color); }

    public Vector4 outlineColor { set => Set(ref outlineColorGData, value, RenderDataChangeType.OutlineColor); }

    public Vector4 uv { set => Set(ref uvGData, value, RenderDataChangeType.UV); }

    public Vector4 vertexClip { set => Set(ref vertexClipGData, value, RenderDataChangeType.VertexAndUVClip); }

    public Vector4 uvClip { set => Set(ref uvClipGData, value, RenderDataChangeType.VertexAndUVClip); }

    public Vector4 tweenEndPosition { set => Set(ref tweenEndPositionGData, value, RenderDataChangeType.TweenEndPosition); }

    public Vector4 tweenEndScale { set => Set(ref tweenEndScaleGData, value, RenderDataChangeType.TweenEndScale); }

    public Vector4 tweenEndColor { set => Set(ref tweenEndColorGData, value, RenderDataChangeType.TweenEndColor); }

    public float tweenPositionEndTime { set => Set(ref tweenEndTimeGData, tweenEndTimeGData with { X = value }, RenderDataChangeType.TweenEndTime); }

    public float tweenScaleEndTime { set => Set(ref tweenEndTimeGData, tweenEndTimeGData with { Y = value }, RenderDataChangeType.TweenEndTime); }

    public float tweenColorEndTime { set => Set(ref tweenEndTimeGData, tweenEndTimeGData with { Z = value }, RenderDataChangeType.TweenEndTime); }

    /// <summary>When the tweens started, on the shaders' clock ("_Time" y): the shader eases from it to each end time.</summary>
    public float tweenStartTime { set => Set(ref tweenEndTimeGData, tweenEndTimeGData with { W = value }, RenderDataChangeType.TweenEndTime); }

    public bool isActive
    {
        get => isActiveGData;
        set
        {
            isActiveGData = value;
            _changeType |= RenderDataChangeType.Active;
        }
    }

    /// <summary>ORs flags for vectors a graphic wrote directly.</summary>
    public void AddChange(RenderDataChangeType changeType) => _changeType |= changeType;

    public void Init(RenderType type) => _renderType = type;

    public bool IsValid() => _material != null && _mesh != null;

    /// <summary>Reports the collected flags (if any) with the current key and forgets them.</summary>
    public void Update()
    {
        if (_changeType == RenderDataChangeType.None)
            return;
        var changes = _changeType;
        _changeType = RenderDataChangeType.None;
        onChangeValue?.Invoke(this, changes, _hashCode);
    }

    public void OnReuse()
    {
        gpuRenderDataIndex = -1;
        gpuRenderData = null;
        _changeType = RenderDataChangeType.None;
        onChangeValue = null;
        _renderType = RenderType.None;
        _material = null;
        _mesh = null;
        positionGData = Vector4.Zero;
        rotationGData = new Vector4(0, 0, 0, 1);
        scaleAndUVRotationGData = Vector4.Zero;
        pivotAndSizeScaleAdjustGData = DefaultPivotAndSize;
        colorGData = Vector4.One;
        outlineColorGData = Vector4.One;
        uvGData = FullRect;
        vertexClipGData = FullRect;
        uvClipGData = FullRect;
        tweenEndPositionGData = Vector4.Zero;
        tweenEndScaleGData = DefaultTweenEndScale;
        tweenEndColorGData = Vector4.One;
        tweenEndTimeGData = Vector4.Zero;
        isActiveGData = true;
        _hashCode = 0;
    }

    /// <summary>The batch key: 0 unless both material and mesh are set, else their identities combined.</summary>
    internal int _GetCombineHashCode()
    {
        if (_material == null || _mesh == null)
            return 0;
        return CombineHash(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_material),
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_mesh));
    }

    /// <summary>h1 XOR (h2 + (h1 &lt;&lt; 6) + (h1 &gt;&gt; 2) − 1640531527), wrapping.</summary>
    internal static int CombineHash(int h1, int h2) => unchecked(h1 ^ (h2 + (h1 << 6) + (h1 >> 2) - 1640531527));

    private void Set(ref Vector4 field, Vector4 value, RenderDataChangeType flag)
    {
        field = value;
        _changeType |= flag;
    }
}
