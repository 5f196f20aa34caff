namespace Platform.Rendering;

/// <summary>A framebuffer (colour texture and optional depth) in one graphics backend; 0 names the window.</summary>
public readonly record struct RenderTargetHandle(int Value)
{
    public static readonly RenderTargetHandle Screen = default;

    public bool IsScreen => Value == 0;
}
