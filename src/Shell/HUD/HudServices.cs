using Core.MemoryManagement;

namespace Business.HUD;

/// <summary>Puts the HUD's process-wide state back to its start (tests, a new engine run).</summary>
internal static class HudServices
{
    internal static void ResetForTests()
    {
        var live = HUDMgr.Live;
        if (live != null && !live.IsDestroyed)
            live.DestroyImmediate();
        MaterialMgr.Instance.Destroy();
        GraphicMgr.Instance.Destroy();
        RendererMgr.Instance.Destroy();
        RenderFeature.Instance.Destroy();
        GPUInstanceRenderDataPool.ClearPool();
        RenderDataPool.ClearPool();
        RenderDataListPool.ClearPool();
        ObjectPool<Renderer>.Clear();
        RenderHelper.Reset();
        HudObjectFollowers.Clear();
    }
}
