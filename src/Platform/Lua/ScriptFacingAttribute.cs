namespace Platform.Lua;

/// <summary>
/// Makes a type, or single members of it, reachable from Lua through bindings written at build time.
/// On a class: every public constructor, method, property and field (except those marked
/// <see cref="ScriptHiddenAttribute"/>). On a member: that member only. On an enum: a global table of its
/// names and values. The type appears in Lua as a global table under its simple name (or
/// <see cref="Name"/>) holding its static members and a <c>New</c> function for its constructors;
/// instances travel as userdata whose methods are called with <c>obj:Method(...)</c> and whose
/// properties read and write as <c>obj.Name</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface | AttributeTargets.Enum | AttributeTargets.Method
    | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor, Inherited = false)]
public sealed class ScriptFacingAttribute : Attribute
{
    public ScriptFacingAttribute()
    {
    }

    /// <param name="name">The global name in Lua, when it must differ from the type's simple name (types only).</param>
    public ScriptFacingAttribute(string name)
    {
        Name = name;
    }

    public string? Name { get; }
}
