namespace Platform.Rendering;

/// <summary>A persistent per-instance vertex buffer in one graphics backend; 0 names none.</summary>
public readonly record struct InstanceBufferHandle(int Value)
{
    public static readonly InstanceBufferHandle None = default;

    public bool IsValid => Value != 0;
}
