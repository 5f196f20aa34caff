namespace Platform.Assets;

/// <summary>What a material property holds.</summary>
public enum MaterialValueKind
{
    /// <summary>One number.</summary>
    Number,

    /// <summary>Two to four numbers (colours are four: red, green, blue, alpha from 0 to 1).</summary>
    Vector,

    /// <summary>The name of a texture.</summary>
    Texture,
}
