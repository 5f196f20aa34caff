namespace Platform.Generators;

/// <summary>
/// A parameter, result or property type as the writer needs it. <see cref="Name"/> is the fully qualified
/// C# name (with "?" when nullable); <see cref="Number"/> the C# keyword of a number or an enum's
/// underlying type; <see cref="Inner"/> the value type of a Nullable; the delegate members describe a
/// delegate's Invoke signature.
/// </summary>
internal sealed record TypeShape(
    ValueKind Kind,
    string Name,
    bool AllowsNil,
    string? Number = null,
    TypeShape? Inner = null,
    EquatableArray<TypeShape> DelegateParameters = default,
    TypeShape? DelegateReturn = null);
