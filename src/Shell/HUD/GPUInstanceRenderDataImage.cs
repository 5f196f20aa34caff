/*
 * Extends the base batch with two per-instance clip arrays that follow the same slot numbers as
 * the base's vectors. The base decides when a slot is filled, moved or uploaded, and the overrides
 * here repeat each step for the clips. Both arrays share one dirty bit, so they are always sent
 * together.
 */
using System.Numerics;

namespace Business.HUD;

/// <summary>An image batch: adds the fill clip rectangles.</summary>
public sealed class GPUInstanceRenderDataImage : GPUInstanceRenderDataBase
{
    public readonly Vector4[] vertexClips = new Vector4[MAX_CAPACITY];
    public readonly Vector4[] uvClips = new Vector4[MAX_CAPACITY];

    public GPUInstanceRenderDataImage() => ReserveBlockArrays(ShaderProperty.VertexClipPropertyID, ShaderProperty.UVClipPropertyID);

    /// <summary>
    /// Needs data that is active in this batch: the index is used unchecked, and for inactive data
    /// it counts in the other list.
    /// </summary>
    public void SetVertexAndUVClip(RenderData data)
    {
        vertexClips[data.gpuRenderDataIndex] = data.vertexClipGData;
        uvClips[data.gpuRenderDataIndex] = data.uvClipGData;
        MarkWritten(ClipArrays);
    }

    protected override void UploadArrays(int arrays, int count)
    {
        base.UploadArrays(arrays, count);
        Upload(arrays, ClipArrays, ShaderProperty.VertexClipPropertyID, vertexClips, count);
        Upload(arrays, ClipArrays, ShaderProperty.UVClipPropertyID, uvClips, count);
    }

    protected override void OnSetData(RenderData data, int index)
    {
        base.OnSetData(data, index);
        vertexClips[index] = data.vertexClipGData;
        uvClips[index] = data.uvClipGData;
    }

    protected override void OnRemoveData(int newIndex, int oldIndex)
    {
        // Removing slot 2 of 5 arrives as newIndex 2, oldIndex 4; slot 4 keeps its old values, but
        // the next upload stops at 4 entries.
        base.OnRemoveData(newIndex, oldIndex);
        vertexClips[newIndex] = vertexClips[oldIndex];
        uvClips[newIndex] = uvClips[oldIndex];
    }
}
