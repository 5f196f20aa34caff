/*
 * Draws render data from the reusable-object pool and sets its type on each Get, because OnReuse
 * puts the type back to None.
 */
using Core.MemoryManagement;

namespace Business.HUD;

/// <summary>Pooled render data (reset on return).</summary>
public static class RenderDataPool
{
    public static RenderData Get(RenderType renderType)
    {
        var data = ReusableObjectPool<RenderData>.Get();
        data.Init(renderType);
        return data;
    }

    public static void Reuse(ref RenderData? data) => ReusableObjectPool<RenderData>.Reuse(ref data);

    public static void ClearPool() => ReusableObjectPool<RenderData>.Clear();
}
