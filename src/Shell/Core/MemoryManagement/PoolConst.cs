namespace Core.MemoryManagement;

/// <summary>Sizing shared by every static object pool.</summary>
public static class PoolConst
{
    /// <summary>Slots of a pool's storage when its type is first used and after every clear.</summary>
    public const int OBJECT_POOL_SIZE = 4;

    /// <summary>A full pool's storage grows by this factor; it never shrinks except by a clear.</summary>
    public const int OBJECT_POOL_INCREASE_FACTOR = 2;
}
