namespace Platform.Generators;

/// <summary>A method or constructor. <see cref="Return"/> is null for void and for constructors.</summary>
internal sealed record CallableShape(
    string Name,
    bool IsStatic,
    bool IsConstructor,
    TypeShape? Return,
    EquatableArray<ParameterShape> Parameters);
