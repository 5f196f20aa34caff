namespace Platform.Lua;

/// <summary>Keeps a public member of a <see cref="ScriptFacingAttribute"/> class out of its Lua bindings.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor, Inherited = false)]
public sealed class ScriptHiddenAttribute : Attribute
{
}
