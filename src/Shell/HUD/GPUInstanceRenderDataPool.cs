/*
 * Hands out batches by render type and takes them back by their runtime class, with a separate
 * pool for each concrete class.
 */
using Core.MemoryManagement;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>Pooled batches of both kinds.</summary>
public static class GPUInstanceRenderDataPool
{
    public static GPUInstanceRenderDataBase Get(RenderType renderType, Mesh mesh, Material material)
    {
        GPUInstanceRenderDataBase batch = renderType switch
        {
            RenderType.Text => ReusableObjectPool<GPUInstanceRenderDataText>.Get(),
            RenderType.Image => ReusableObjectPool<GPUInstanceRenderDataImage>.Get(),
            _ => throw new ArgumentException("[GPUInstanceRenderDataPool] RenderType = " + renderType + " Can Not Find  Relevant GPUInstanceRenderData Class"),
        };
        // Must precede any AddData: Init reads the tween keyword from the material, and without it
        // the tween vectors would not be copied into the slots.
        batch.Init(mesh, material);
        return batch;
    }

    public static void Reuse(ref GPUInstanceRenderDataBase? batch)
    {
        // Null matches neither case, so giving back an empty reference does nothing.
        switch (batch)
        {
            case GPUInstanceRenderDataText text:
                ReusableObjectPool<GPUInstanceRenderDataText>.Reuse(ref text!);
                break;
            case GPUInstanceRenderDataImage image:
                ReusableObjectPool<GPUInstanceRenderDataImage>.Reuse(ref image!);
                break;
        }
        // The calls above receive the pattern variable by reference, not the caller's, so the
        // caller's reference has to be cleared here.
        batch = null;
    }

    public static void ClearPool()
    {
        ReusableObjectPool<GPUInstanceRenderDataText>.Clear();
        ReusableObjectPool<GPUInstanceRenderDataImage>.Clear();
    }
}
