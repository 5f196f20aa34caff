namespace Platform.Models;

/// <summary>How many joints move each vertex of a skinned mesh.</summary>
public enum SkinQuality : byte
{
    /// <summary>As many as the mesh holds (four).</summary>
    Auto = 0,
    Bone1 = 1,
    Bone2 = 2,
    Bone4 = 4,
}
