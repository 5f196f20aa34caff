namespace Platform.Generators;

/// <summary>Everything the writer needs for one script-facing type.</summary>
internal sealed record TypeBinding(
    string LuaName,
    string TypeName,
    string GeneratedName,
    bool IsEnum,
    EquatableArray<string> EnumNames,
    EquatableArray<long> EnumValues,
    EquatableArray<CallableShape> Callables,
    EquatableArray<PropertyShape> Properties,
    EquatableArray<DiagnosticInfo> Diagnostics);
