namespace Platform.Rendering;

/// <summary>The type of one shader property value.</summary>
public enum PropertyKind : byte
{
    None = 0,
    Float = 1,
    Vector = 2,
    Matrix = 3,
    Texture = 4,
    FloatArray = 5,
    VectorArray = 6,
    MatrixArray = 7,
}
