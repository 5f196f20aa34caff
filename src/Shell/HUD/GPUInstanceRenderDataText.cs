/*
 * Adds one per-instance outline colour array to the base batch and keeps it in step with the
 * base's slots through the overrides.
 */
using System.Numerics;

namespace Business.HUD;

/// <summary>A glyph batch: adds the outline colour.</summary>
public sealed class GPUInstanceRenderDataText : GPUInstanceRenderDataBase
{
    public readonly Vector4[] outlineColor = new Vector4[MAX_CAPACITY];

    public GPUInstanceRenderDataText() => ReserveBlockArrays(ShaderProperty.OutlineColorPropertyID);

    public void SetOutlineColor(RenderData data)
    {
        outlineColor[data.gpuRenderDataIndex] = data.outlineColorGData;
        MarkWritten(OutlineArray);
    }

    protected override void UploadArrays(int arrays, int count)
    {
        base.UploadArrays(arrays, count);
        // Runs for batches without tween too, since the base's early return leaves only its own
        // method.
        Upload(arrays, OutlineArray, ShaderProperty.OutlineColorPropertyID, outlineColor, count);
    }

    protected override void OnSetData(RenderData data, int index)
    {
        base.OnSetData(data, index);
        // No MarkWritten is needed: the base call has already set all bits, OutlineArray (2048)
        // among them.
        outlineColor[index] = data.outlineColorGData;
    }

    protected override void OnRemoveData(int newIndex, int oldIndex)
    {
        base.OnRemoveData(newIndex, oldIndex);
        outlineColor[newIndex] = outlineColor[oldIndex];
    }
}
