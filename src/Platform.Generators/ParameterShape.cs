namespace Platform.Generators;

/// <summary>One parameter: an input read from Lua, an out value returned as an extra result, or the state.</summary>
internal sealed record ParameterShape(string Name, TypeShape Type, bool IsOut, string? DefaultValue);
