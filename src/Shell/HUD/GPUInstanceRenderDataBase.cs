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

    // Arrays (by bit) written since the block last received them, and the element count it received:
    // an unchanged count re-sends only the written arrays (the block keeps the rest).
    private int _dirtyArrays = AllArrays;
    private int _uploadedCount = -1;

    protected const int ColorArray = 1;
    protected const int UVArray = 2;
    protected const int PivotArray = 4;
    protected const int PositionArray = 8;
    protected const int RotationArray = 16;
    protected const int ScaleArray = 32;
    protected const int TweenPositionArray = 64;
    protected const int TweenScaleArray = 128;
    protected const int TweenColorArray = 256;
    protected const int TweenTimeArray = 512;
    protected const int ClipArrays = 1024;
    protected const int OutlineArray = 2048;
    protected const int AllArrays = 4095;

    protected GPUInstanceRenderDataBase()
    {
        // The block holds a copy of each array: room for a full batch from the start, so a batch that reaches
        // a new high of elements late in a game copies into storage it already has.
        ReserveBlockArrays(ShaderProperty.ColorPropertyID, ShaderProperty.UVPropertyID, ShaderProperty.PivotAndSizeScaleAdjustPropertyID,
            ShaderProperty.PositionPropertyID, ShaderProperty.RotationPropertyID, ShaderProperty.ScaleAndUVRotationPropertyID,
            ShaderProperty.TweenEndPositionPropertyID, ShaderProperty.TweenEndScalePropertyID, ShaderProperty.TweenEndColorPropertyID,
            ShaderProperty.TweenEndTimePropertyID);
    }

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

    public void SetColor(RenderData data)
    {
        colors[data.gpuRenderDataIndex] = data.colorGData;
        _dirtyArrays |= ColorArray;
    }

    public void SetUV(RenderData data)
    {
        uvs[data.gpuRenderDataIndex] = data.uvGData;
        _dirtyArrays |= UVArray;
    }

    public void SetPivotAndSizeScaleAdjust(RenderData data)
    {
        pivotAndSizeScaleAdjusts[data.gpuRenderDataIndex] = data.pivotAndSizeScaleAdjustGData;
        _dirtyArrays |= PivotArray;
    }

    public void SetPosition(RenderData data)
    {
        positions[data.gpuRenderDataIndex] = data.positionGData;
        _dirtyArrays |= PositionArray;
    }

    public void SetRotation(RenderData data)
    {
        rotations[data.gpuRenderDataIndex] = data.rotationGData;
        _dirtyArrays |= RotationArray;
    }

    public void SetScaleAndUVRotation(RenderData data)
    {
        scaleAndUVRotations[data.gpuRenderDataIndex] = data.scaleAndUVRotationGData;
        _dirtyArrays |= ScaleArray;
    }

    public void SetTweenEndPosition(RenderData data)
    {
        if (!_isTween)
            return;
        tweenEndPosition[data.gpuRenderDataIndex] = data.tweenEndPositionGData;
        _dirtyArrays |= TweenPositionArray;
    }

    public void SetTweenEndScale(RenderData data)
    {
        if (!_isTween)
            return;
        tweenEndScale[data.gpuRenderDataIndex] = data.tweenEndScaleGData;
        _dirtyArrays |= TweenScaleArray;
    }

    public void SetTweenEndColor(RenderData data)
    {
        if (!_isTween)
            return;
        tweenEndColor[data.gpuRenderDataIndex] = data.tweenEndColorGData;
        _dirtyArrays |= TweenColorArray;
    }

    public void SetTweenEndTime(RenderData data)
    {
        if (!_isTween)
            return;
        tweenEndTime[data.gpuRenderDataIndex] = data.tweenEndTimeGData;
        _dirtyArrays |= TweenTimeArray;
    }

    /// <summary>
    /// Brings the property block up to date before a draw with the first <see cref="RenderCount"/> entries
    /// of each array (the draw reads no further); the tween arrays only for a tween batch. When the count is
    /// the one sent last, only the arrays written since are sent again.
    /// </summary>
    public void UpdatePropertyBlock()
    {
        var count = _renderCount;
        var full = count != _uploadedCount;
        if (full)
            propertyBlock.Clear();
        UploadArrays(full ? AllArrays : _dirtyArrays, count);
        _dirtyArrays = 0;
        _uploadedCount = count;
    }

    /// <summary>Sends the arrays whose bits are in <paramref name="arrays"/>.</summary>
    protected virtual void UploadArrays(int arrays, int count)
    {
        Upload(arrays, ColorArray, ShaderProperty.ColorPropertyID, colors, count);
        Upload(arrays, UVArray, ShaderProperty.UVPropertyID, uvs, count);
        Upload(arrays, PivotArray, ShaderProperty.PivotAndSizeScaleAdjustPropertyID, pivotAndSizeScaleAdjusts, count);
        Upload(arrays, PositionArray, ShaderProperty.PositionPropertyID, positions, count);
        Upload(arrays, RotationArray, ShaderProperty.RotationPropertyID, rotations, count);
        Upload(arrays, ScaleArray, ShaderProperty.ScaleAndUVRotationPropertyID, scaleAndUVRotations, count);
        if (!_isTween)
            return;
        Upload(arrays, TweenPositionArray, ShaderProperty.TweenEndPositionPropertyID, tweenEndPosition, count);
        Upload(arrays, TweenScaleArray, ShaderProperty.TweenEndScalePropertyID, tweenEndScale, count);
        Upload(arrays, TweenColorArray, ShaderProperty.TweenEndColorPropertyID, tweenEndColor, count);
        Upload(arrays, TweenTimeArray, ShaderProperty.TweenEndTimePropertyID, tweenEndTime, count);
    }

    protected void Upload(int arrays, int bit, int propertyId, Vector4[] values, int count)
    {
        if ((arrays & bit) != 0)
            propertyBlock.SetVectorArray(propertyId, values.AsSpan(0, count));
    }

    /// <summary>Makes room for a full batch in the block's arrays <paramref name="propertyIds"/>.</summary>
    protected void ReserveBlockArrays(params ReadOnlySpan<int> propertyIds)
    {
        foreach (var id in propertyIds)
            propertyBlock.ReserveVectorArray(id, MAX_CAPACITY);
    }

    /// <summary>Marks arrays written outside the base setters.</summary>
    protected void MarkWritten(int arrays) => _dirtyArrays |= arrays;

    /// <summary>Copies every vector of <paramref name="data"/> into slot <paramref name="index"/>.</summary>
    protected virtual void OnSetData(RenderData data, int index)
    {
        _dirtyArrays = AllArrays;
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
        _dirtyArrays = AllArrays;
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
        _dirtyArrays = AllArrays;
        _uploadedCount = -1;
        mesh = null;
        material = null;
        _isTween = false;
        Array.Clear(_renderDatas, 0, _renderCount);
        Array.Clear(_inactiveRenderDatas, 0, _inactiveRenderCount);
        _renderCount = 0;
        _inactiveRenderCount = 0;
    }
}
