namespace Platform.Rendering;

/// <summary>How a texture is sampled at texture coordinates outside 0 to 1.</summary>
public enum WrapMode : byte
{
    /// <summary>The edge texels continue outward.</summary>
    Clamp = 0,

    /// <summary>The texture repeats: coordinate 1.25 samples as 0.25.</summary>
    Repeat = 1,
}
