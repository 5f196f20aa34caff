namespace Platform.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode : byte
{
    Point = 0,
    Bilinear = 1,
}
