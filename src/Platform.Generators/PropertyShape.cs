namespace Platform.Generators;

/// <summary>A property or field with what Lua may do with it.</summary>
internal sealed record PropertyShape(string Name, bool IsStatic, TypeShape Type, bool CanRead, bool CanWrite);
