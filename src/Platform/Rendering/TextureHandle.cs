namespace Platform.Rendering;

/// <summary>
/// A texture that lives in one graphics backend. 0 names no texture. A handle is meaningful only to
/// the backend that created it, and only until that backend destroys it or closes.
/// </summary>
public readonly record struct TextureHandle(int Value)
{
    public static readonly TextureHandle None = default;

    public bool IsValid => Value != 0;
}
