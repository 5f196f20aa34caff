namespace ContentBuilder;

/// <summary>
/// One name a script gives a known call: the text (null when the script computes it at run time), the
/// line of the call, and for a UI component the package named beside it (null when computed).
/// </summary>
public sealed record ScriptName(ScriptCall Call, string Callee, string? Name, int Line, string? Package = null, string? KindName = null);
