using System.Numerics;
using Core.MemoryManagement;
using Platform.Engine;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>
/// A batch: up to <see cref="MAX_CAPACITY"/> render data sharing one mesh and one material, with their
/// per-instance vectors in flat arrays that go to the GPU in one property block. Active data fill slots
/// 0..<see cref="RenderCount"/>−1 of the arrays; inactive data keep their place in the batch in a second
/// list and contribute nothing. Adding, removing and toggling swap with the last slot (order is not
/// stable). Storage is allocated once and reused through the pool. Main thread only.
/// </summary>
public abstract class GPUInstanceRenderDataBase : IReusableObject
{
    public const int MAX_CAPACITY = 1023;

    /// <summary>Passed to every instanced draw; the HUD shader places instances from the vectors alone.</summary>
    public static readonly Matrix4x4[] matrices = new Matrix4x4[MAX_CAPACITY];

    public Mesh? mesh;
    public Material? material;
    public readonly MaterialPropertyBlock propertyBlock = new();

    public readonly Vector4[] colors = new Vector4[MAX_CAPACITY];
    public readonly Vector4[] uvs = new Vector4[MAX_CAPACITY];
    public readonly Vector4[] pivotAndSizeScaleAdjusts = new Vector4[MAX_CAPACITY];
    public readonly Vector4[] positions = new Vector4[MAX_CAPACITY];
    public readonly Vector4[] rotations = new Vector4[MAX_CAPACITY];
    public readonly Vector4[] scaleAndUVRotations = new Vector4[MAX_CAPACITY];
    public readonly Vector4[] tweenEndPosition = new Vector4[MAX_CAPACITY];
    public readonly Vector4[] tweenEndScale = new Vector4[MAX_CAPACITY];
    public readonly Vector4[] tweenEndColor = new Vector4[MAX_CAPACITY];
    public readonly Vector4[] tweenEndTime = new Vector4[MAX_CAPACITY];

    protected readonly RenderData?[] _renderDatas = new RenderData?[MAX_CAPACITY];
    protected readonly RenderData?[] _inactiveRenderDatas = new RenderData?[MAX_CAPACITY];
    protected int _renderCount;
    protected int _inactiveRenderCount;
    protected bool _isTween;

    public int RenderCount => _renderCount;

    public int Count => _renderCount + _inactiveRenderCount;

    /// <summary>The material has "_TWEEN": only then are the tween arrays kept and uploaded.</summary>
    public bool isTween => _isTween;

    public void Init(Mesh? mesh, Material? material)
    {
        if (mesh == null)
        {
            EngineLog.Error("HUDGPUInstanceRenderData Mesh Cant Be Null");
            return;
        }
        if (material == null)
        {
            EngineLog.Error("HUDGPUInstanceRenderData Material Cant Be Null");
            return;
        }
        this.mesh = mesh;
        this.material = material;
        _isTween = material.IsKeywordEnabled(ShaderProperty.TWEEN_KEYWORD);
    }

    /// <summary>Active data go to the next active slot with all their vectors; inactive ones to the inactive list.</summary>
    public void AddData(RenderData data)
    {
        data.gpuRenderData = this;
        if (data.isActiveGData)
        {
            var index = _renderCount++;
            _renderDatas[index] = data;
            data.gpuRenderDataIndex = index;
            OnSetData(data, index);
        }
        else
        {
            var index = _inactiveRenderCount++;
            _inactiveRenderDatas[index] = data;
            data.gpuRenderDataIndex = index;
        }
    }

    /// <summary>Takes the data out, moving the last of its list into its slot; false when it is not where its index says.</summary>
    public bool RemoveData(RenderData data)
    {
        var index = data.gpuRenderDataIndex;
        if (index < 0)
            return false;
        if (index < _renderCount && _renderDatas[index] == data)
        {
            data.gpuRenderDataIndex = -1;
            var last = _renderCount - 1;
            if (index != last)
            {
                var moved = _renderDatas[last]!;
                _renderDatas[index] = moved;
                moved.gpuRenderDataIndex = index;
                OnRemoveData(index, last);
            }
            _renderDatas[last] = null;
            _renderCount--;
            return true;
        }
        if (index < _inactiveRenderCount && _inactiveRenderDatas[index] == data)
        {
            data.gpuRenderDataIndex = -1;
            var last = _inactiveRenderCount - 1;
            if (index != last)
            {
                var moved = _inactiveRenderDatas[last]!;
                _inactiveRenderDatas[index] = moved;
                moved.gpuRenderDataIndex = index;
            }
            _inactiveRenderDatas[last] = null;
            _inactiveRenderCount--;
            return true;
        }
        return false;
    }

    /// <summary>Moves the data to the list its active flag names (copying its vectors when it becomes active).</summary>
    public void SetActive(RenderData data)
    {
        if (data.isActiveGData ? ContainActive(data) : ContainInActive(data))
            return;
        if (RemoveData(data))
            AddData(data);
    }

    public bool Contain(RenderData data) => ContainActive(data) || ContainInActive(data);

    public bool ContainActive(RenderData data) =>
        data.gpuRenderDataIndex >= 0 && data.gpuRenderDataIndex < _renderCount && _renderDatas[data.gpuRenderDataIndex] == data;

    public bool ContainInActive(RenderData data) =>
        data.gpuRenderDataIndex >= 0 && data.gpuRenderDataIndex < _inactiveRenderCount && _inactiveRenderDatas[data.gpuRenderDataIndex] == data;

    /// <summary>Copies every vector of an active data into its slot.</summary>
    public void SetData(RenderData data)
    {
        if (ContainActive(data))
            OnSetData(data, data.gpuRenderDataIndex);
    }

    public void SetColor(RenderData data) => colors[data.gpuRenderDataIndex] = data.colorGData;

    public void SetUV(RenderData data) => uvs[data.gpuRenderDataIndex] = data.uvGData;

    public void SetPivotAndSizeScaleAdjust(RenderData data) => pivotAndSizeScaleAdjusts[data.gpuRenderDataIndex] = data.pivotAndSizeScaleAdjustGData;

    public void SetPosition(RenderData data) => positions[data.gpuRenderDataIndex] = data.positionGData;

    public void SetRotation(RenderData data) => rotations[data.gpuRenderDataIndex] = data.rotationGData;

    public void SetScaleAndUVRotation(RenderData data) => scaleAndUVRotations[data.gpuRenderDataIndex] = data.scaleAndUVRotationGData;

    public void SetTweenEndPosition(RenderData data)
    {
        if (_isTween)
            tweenEndPosition[data.gpuRenderDataIndex] = data.tweenEndPositionGData;
    }

    public void SetTweenEndScale(RenderData data)
    {
        if (_isTween)
            tweenEndScale[data.gpuRenderDataIndex] = data.tweenEndScaleGData;
    }

    public void SetTweenEndColor(RenderData data)
    {
        if (_isTween)
            tweenEndColor[data.gpuRenderDataIndex] = data.tweenEndColorGData;
    }

    public void SetTweenEndTime(RenderData data)
    {
        if (_isTween)
            tweenEndTime[data.gpuRenderDataIndex] = data.tweenEndTimeGData;
    }

    /// <summary>
    /// Refills the property block before a draw with the first <see cref="RenderCount"/> entries of each
    /// array (the draw reads no further); the tween arrays only for a tween batch.
    /// </summary>
    public virtual void UpdatePropertyBlock()
    {
        propertyBlock.Clear();
        var count = _renderCount;
        propertyBlock.SetVectorArray(ShaderProperty.ColorPropertyID, colors.AsSpan(0, count));
        propertyBlock.SetVectorArray(ShaderProperty.UVPropertyID, uvs.AsSpan(0, count));
        propertyBlock.SetVectorArray(ShaderProperty.PivotAndSizeScaleAdjustPropertyID, pivotAndSizeScaleAdjusts.AsSpan(0, count));
        propertyBlock.SetVectorArray(ShaderProperty.PositionPropertyID, positions.AsSpan(0, count));
        propertyBlock.SetVectorArray(ShaderProperty.RotationPropertyID, rotations.AsSpan(0, count));
        propertyBlock.SetVectorArray(ShaderProperty.ScaleAndUVRotationPropertyID, scaleAndUVRotations.AsSpan(0, count));
        if (!_isTween)
            return;
        propertyBlock.SetVectorArray(ShaderProperty.TweenEndPositionPropertyID, tweenEndPosition.AsSpan(0, count));
        propertyBlock.SetVectorArray(ShaderProperty.TweenEndScalePropertyID, tweenEndScale.AsSpan(0, count));
        propertyBlock.SetVectorArray(ShaderProperty.TweenEndColorPropertyID, tweenEndColor.AsSpan(0, count));
        propertyBlock.SetVectorArray(ShaderProperty.TweenEndTimePropertyID, tweenEndTime.AsSpan(0, count));
    }

    /// <summary>Copies every vector of <paramref name="data"/> into slot <paramref name="index"/>.</summary>
    protected virtual void OnSetData(RenderData data, int index)
    {
        colors[index] = data.colorGData;
        uvs[index] = data.uvGData;
        pivotAndSizeScaleAdjusts[index] = data.pivotAndSizeScaleAdjustGData;
        positions[index] = data.positionGData;
        rotations[index] = data.rotationGData;
        scaleAndUVRotations[index] = data.scaleAndUVRotationGData;
        if (!_isTween)
            return;
        tweenEndPosition[index] = data.tweenEndPositionGData;
        tweenEndScale[index] = data.tweenEndScaleGData;
        tweenEndColor[index] = data.tweenEndColorGData;
        tweenEndTime[index] = data.tweenEndTimeGData;
    }

    /// <summary>Moves the vectors of slot <paramref name="oldIndex"/> into <paramref name="newIndex"/>.</summary>
    protected virtual void OnRemoveData(int newIndex, int oldIndex)
    {
        colors[newIndex] = colors[oldIndex];
        uvs[newIndex] = uvs[oldIndex];
        pivotAndSizeScaleAdjusts[newIndex] = pivotAndSizeScaleAdjusts[oldIndex];
        positions[newIndex] = positions[oldIndex];
        rotations[newIndex] = rotations[oldIndex];
        scaleAndUVRotations[newIndex] = scaleAndUVRotations[oldIndex];
        if (!_isTween)
            return;
        tweenEndPosition[newIndex] = tweenEndPosition[oldIndex];
        tweenEndScale[newIndex] = tweenEndScale[oldIndex];
        tweenEndColor[newIndex] = tweenEndColor[oldIndex];
        tweenEndTime[newIndex] = tweenEndTime[oldIndex];
    }

    public virtual void OnReuse()
    {
        propertyBlock.Clear();
        mesh = null;
        material = null;
        _isTween = false;
        Array.Clear(_renderDatas, 0, _renderCount);
        Array.Clear(_inactiveRenderDatas, 0, _inactiveRenderCount);
        _renderCount = 0;
        _inactiveRenderCount = 0;
    }
}
