namespace Platform.Rendering;

/// <summary>
/// A mesh uploaded to one graphics backend. 0 names no mesh. Like a <see cref="TextureHandle"/>, it is
/// meaningful only to the backend that created it, and only until that backend destroys it or closes.
/// </summary>
public readonly record struct MeshHandle(int Value)
{
    public static readonly MeshHandle None = default;

    public bool IsValid => Value != 0;
}
