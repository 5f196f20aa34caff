namespace Platform.Rendering;

/// <summary>A texture alive in the recording backend: its size, sampling, wrapping, and how often its pixels were replaced.</summary>
public sealed record RecordedTexture(int Width, int Height, bool Smooth)
{
    public int Updates { get; internal set; }

    public WrapMode WrapMode { get; internal set; }

    /// <summary>A float texture's texels (four floats each, rows from the top) as last written; null for other textures.</summary>
    public float[]? Floats { get; internal init; }
}
