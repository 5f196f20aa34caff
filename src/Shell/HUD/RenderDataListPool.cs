/*
 * Lends lists from a shared object pool: Get ensures room, and Reuse empties them first so pooled
 * lists keep no render data alive.
 */
using Core.MemoryManagement;

namespace Business.HUD;

/// <summary>Pooled lists of render data (emptied on return).</summary>
public static class RenderDataListPool
{
    public static List<RenderData> Get(int capacity)
    {
        var list = ObjectPool<List<RenderData>>.Get();
        // Only grows: a capacity of 64 stays 64 when 10 is asked for.
        if (list.Capacity < capacity)
            list.Capacity = capacity;
        return list;
    }

    public static void Reuse(ref List<RenderData>? list)
    {
        list?.Clear();
        ObjectPool<List<RenderData>>.Reuse(ref list);
    }

    public static void ClearPool() => ObjectPool<List<RenderData>>.Clear();
}
