using System.Numerics;

namespace Platform.Assets;

/// <summary>
/// One property value of a material description. A vector of fewer than four numbers has the missing
/// components at 0; <see cref="Components"/> says how many were given.
/// </summary>
public readonly record struct MaterialValue(MaterialValueKind Kind, float Number, Vector4 Vector, int Components, string? TextureName)
{
    public static MaterialValue FromNumber(float value) => new(MaterialValueKind.Number, value, new Vector4(value, 0, 0, 0), 1, null);

    public static MaterialValue FromVector(Vector4 value, int components) => new(MaterialValueKind.Vector, value.X, value, components, null);

    public static MaterialValue FromTexture(string textureName) => new(MaterialValueKind.Texture, 0, default, 0, textureName);
}
