using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A global shader value or keyword set while the recording backend ran: the property name, its kind,
/// the value (a float in X; a matrix's first row; a keyword: 1 on, 0 off) and a texture's name.
/// </summary>
public sealed record RecordedGlobal(string Name, PropertyKind Kind, Vector4 Value, Matrix4x4 Matrix, string? TextureName, bool IsKeyword = false);
