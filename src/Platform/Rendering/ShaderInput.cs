namespace Platform.Rendering;

/// <summary>
/// A uniform or per-instance attribute of a pass, parsed from its GLSL declarations: the property it
/// reads (by id), its type and, for uniform arrays, the declared length (1 for a plain value).
/// </summary>
public readonly record struct ShaderInput(string Name, int PropertyId, ShaderValueType Type, int ArrayLength)
{
    /// <summary>Floats the value takes in a per-instance buffer.</summary>
    public int FloatCount => Type switch
    {
        ShaderValueType.Float or ShaderValueType.Int => 1,
        ShaderValueType.Vec2 => 2,
        ShaderValueType.Vec3 => 3,
        ShaderValueType.Mat4 => 16,
        _ => 4,
    };
}
