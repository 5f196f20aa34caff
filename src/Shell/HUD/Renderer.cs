using System.Numerics;
using Core.MemoryManagement;
using Platform.Lua;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>
/// One HUD layer: the render data added to it, sorted into batches by material and mesh (batch key), all
/// recorded into one command list with the layer's view-projection. It records only when something
/// changed or it was handed a list that it did not record last (or that was recorded since by another
/// layer); otherwise the list keeps its commands. Main thread only.
/// </summary>
public sealed class Renderer
{
    public const int MAX_ONE_RENDER_COUNT = GPUInstanceRenderDataBase.MAX_CAPACITY;

    private static readonly Vector4 ClearToNothing = Vector4.Zero;

    private readonly RenderDataChangeHandler _onDataChangeValue;
    private RenderTexture? _renderTexture;
    private Matrix4x4 _vpMatrix = Matrix4x4.Identity;
    private HashSet<RenderData>? _renderDatas;
    private Dictionary<int, List<GPUInstanceRenderDataBase>>? _gpuRenderDatas;
    private string _name = string.Empty;
    private CommandList? _tempBuffer;
    // The list's clear count right after this renderer recorded it: a different count means another layer recorded it since.
    private int _tempBufferClearCount;
    // Whether instanced draws were possible at the last recording: a switch to the per-element fallback
    // (or back) records again, or the list would keep replaying the other path.
    private bool _recordedInstancing;
    private bool _isDirty;

    /// <summary>Bumped by every <see cref="Clear"/>: graphics compare it to know the layer they were given is still theirs.</summary>
    internal int use;

    /// <summary>False stops this layer from drawing (it takes no command list).</summary>
    [ScriptFacing]
    public bool isActive = true;

    public Renderer() => _onDataChangeValue = _OnDataChangeValue;

    [ScriptFacing]
    public string name => _name;

    public RenderTexture? renderTexture
    {
        get => _renderTexture;
        set
        {
            if (value == _renderTexture)
                return;
            _renderTexture = value;
            _isDirty = true;
        }
    }

    public Matrix4x4 vpMatrix
    {
        get => _vpMatrix;
        set
        {
            if (value == _vpMatrix)
                return;
            _vpMatrix = value;
            _isDirty = true;
        }
    }

    /// <summary>Something changed since the last recording.</summary>
    public bool isDirty => _isDirty;

    /// <summary>Render data added (drawn or waiting for a material and mesh).</summary>
    public int DataCount => _renderDatas?.Count ?? 0;

    /// <summary>Batches over every key.</summary>
    public int BatchCount
    {
        get
        {
            var count = 0;
            if (_gpuRenderDatas != null)
            {
                foreach (var pair in _gpuRenderDatas)
                    count += pair.Value.Count;
            }
            return count;
        }
    }

    internal Dictionary<int, List<GPUInstanceRenderDataBase>>? Batches => _gpuRenderDatas;

    public void Init(string name, Matrix4x4 vpMatrix)
    {
        _renderDatas ??= new HashSet<RenderData>();
        _gpuRenderDatas ??= new Dictionary<int, List<GPUInstanceRenderDataBase>>();
        _name = name ?? string.Empty;
        _vpMatrix = vpMatrix;
        _isDirty = false;
    }

    internal void AddData(RenderData data)
    {
        if (_renderDatas == null || !_renderDatas.Add(data))
            return;
        _TryAddRenderDataToRender(data);
        data.onChangeValue += _onDataChangeValue;
    }

    internal void RemoveData(RenderData data)
    {
        if (_renderDatas == null || !_renderDatas.Remove(data))
            return;
        _TryRemoveRenderDataToRender(data, data.hashCode);
        data.onChangeValue -= _onDataChangeValue;
    }

    /// <summary>
    /// Records every batch into <paramref name="buffer"/>: one instanced draw per batch with active elements,
    /// or one draw per element where instancing is refused or fails.
    /// </summary>
    public void Render(CommandList buffer)
    {
        if (!isActive)
            return;
        if (!_isDirty && buffer == _tempBuffer && buffer.ClearCount == _tempBufferClearCount && _recordedInstancing == Graphics.SupportsInstancing)
            return;
        _recordedInstancing = Graphics.SupportsInstancing;
        buffer.Name = _name;
        buffer.Clear();
        if (_renderTexture != null)
        {
            buffer.SetRenderTarget(_renderTexture);
            buffer.ClearRenderTarget(true, true, ClearToNothing);
        }
        else
        {
            buffer.ClearRenderTarget(true, false, ClearToNothing);
        }
        buffer.SetGlobalMatrix(ShaderProperty.HUDVPMatrixPropertyID, _vpMatrix);
        if (_gpuRenderDatas != null)
        {
            foreach (var pair in _gpuRenderDatas)
            {
                var list = pair.Value;
                for (var i = list.Count - 1; i >= 0; i--)
                {
                    var batch = list[i];
                    // An emptied generated mesh (a radial fill near 0) draws nothing.
                    if (batch.RenderCount == 0 || batch.mesh!.VertexCount == 0)
                        continue;
                    batch.UpdatePropertyBlock();
                    // Refused or failing instanced draws become one draw per element with the same block.
                    buffer.DrawMeshInstancedOrPerElement(batch.mesh!, 0, batch.material!, 0, GPUInstanceRenderDataBase.matrices,
                        batch.RenderCount, batch.propertyBlock);
                }
            }
        }
        _tempBuffer = buffer;
        _tempBufferClearCount = buffer.ClearCount;
        _isDirty = false;
    }

    /// <summary>Forgets the last recording, so the next list handed out is recorded whatever it holds.</summary>
    internal void ForgetRecording() => _tempBuffer = null;

    /// <summary>Lets go of every render data (their graphics own them) and batch; back to the state after construction.</summary>
    public void Clear()
    {
        if (_renderDatas != null)
        {
            foreach (var data in _renderDatas)
            {
                data.onChangeValue -= _onDataChangeValue;
                data.gpuRenderData = null;
                data.gpuRenderDataIndex = -1;
            }
            _renderDatas.Clear();
        }
        if (_gpuRenderDatas != null)
        {
            foreach (var pair in _gpuRenderDatas)
            {
                var list = pair.Value;
                for (var i = 0; i < list.Count; i++)
                {
                    GPUInstanceRenderDataBase? batch = list[i];
                    GPUInstanceRenderDataPool.Reuse(ref batch);
                }
                list.Clear();
                ObjectPool<List<GPUInstanceRenderDataBase>>.Reuse(ref list!);
            }
            _gpuRenderDatas.Clear();
        }
        _isDirty = false;
        _renderTexture = null;
        _vpMatrix = Matrix4x4.Identity;
        isActive = true;
        _tempBuffer = null;
        use++;
    }

    private void _TryAddRenderDataToRender(RenderData data)
    {
        if (!data.IsValid())
            return;
        var key = data.hashCode;
        if (!_gpuRenderDatas!.TryGetValue(key, out var list))
        {
            list = ObjectPool<List<GPUInstanceRenderDataBase>>.Get();
            _gpuRenderDatas[key] = list;
        }
        GPUInstanceRenderDataBase? chosen = null;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Count < MAX_ONE_RENDER_COUNT)
            {
                chosen = list[i];
                break;
            }
        }
        if (chosen == null)
        {
            chosen = GPUInstanceRenderDataPool.Get(data.renderType, data.mesh!, data.material!);
            list.Add(chosen);
        }
        chosen.AddData(data);
        data.gpuRenderData = chosen;
        _isDirty = true;
    }

    private void _TryRemoveRenderDataToRender(RenderData data, int key)
    {
        var batch = data.gpuRenderData;
        if (batch == null)
            return;
        if (_gpuRenderDatas!.TryGetValue(key, out var list))
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (list[i] != batch)
                    continue;
                batch.RemoveData(data);
                if (batch.Count == 0)
                {
                    list.RemoveAt(i);
                    GPUInstanceRenderDataBase? empty = batch;
                    GPUInstanceRenderDataPool.Reuse(ref empty);
                }
                break;
            }
            if (list.Count == 0)
            {
                _gpuRenderDatas.Remove(key);
                ObjectPool<List<GPUInstanceRenderDataBase>>.Reuse(ref list!);
            }
        }
        data.gpuRenderData = null;
        data.gpuRenderDataIndex = -1;
        _isDirty = true;
    }

    private void _OnDataChangeValue(RenderData data, RenderDataChangeType changeType, int previousHashCode)
    {
        if (changeType is RenderDataChangeType.Mat or RenderDataChangeType.Mesh)
        {
            _TryRemoveRenderDataToRender(data, previousHashCode);
            _TryAddRenderDataToRender(data);
            return;
        }
        var batch = data.gpuRenderData;
        if (changeType == RenderDataChangeType.None || batch == null)
            return;
        _isDirty = true;
        if ((changeType & RenderDataChangeType.Active) != 0)
            batch.SetActive(data);
        // Whether or not the active state changed: an inactive data's slot index names the inactive list,
        // so writing its vectors would land in an active element's slot.
        if (!data.isActiveGData)
            return;
        if ((changeType & RenderDataChangeType.Position) != 0)
            batch.SetPosition(data);
        if ((changeType & RenderDataChangeType.Rotation) != 0)
            batch.SetRotation(data);
        if ((changeType & RenderDataChangeType.ScaleAndUVRotation) != 0)
            batch.SetScaleAndUVRotation(data);
        if ((changeType & RenderDataChangeType.Color) != 0)
            batch.SetColor(data);
        if ((changeType & RenderDataChangeType.UV) != 0)
            batch.SetUV(data);
        if ((changeType & RenderDataChangeType.PivotAndSizeScaleAdjust) != 0)
            batch.SetPivotAndSizeScaleAdjust(data);
        if ((changeType & RenderDataChangeType.VertexAndUVClip) != 0 && batch is GPUInstanceRenderDataImage image)
            image.SetVertexAndUVClip(data);
        if ((changeType & RenderDataChangeType.OutlineColor) != 0 && batch is GPUInstanceRenderDataText text)
            text.SetOutlineColor(data);
        if ((changeType & RenderDataChangeType.TweenEndPosition) != 0)
            batch.SetTweenEndPosition(data);
        if ((changeType & RenderDataChangeType.TweenEndScale) != 0)
            batch.SetTweenEndScale(data);
        if ((changeType & RenderDataChangeType.TweenEndColor) != 0)
            batch.SetTweenEndColor(data);
        if ((changeType & RenderDataChangeType.TweenEndTime) != 0)
            batch.SetTweenEndTime(data);
    }
}
