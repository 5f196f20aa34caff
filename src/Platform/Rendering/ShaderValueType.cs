namespace Platform.Rendering;

/// <summary>GLSL type of a uniform or per-instance attribute a shader declares.</summary>
public enum ShaderValueType : byte
{
    Float = 1,
    Vec2 = 2,
    Vec3 = 3,
    Vec4 = 4,
    Mat4 = 5,
    Sampler2D = 6,
    Int = 7,
}
