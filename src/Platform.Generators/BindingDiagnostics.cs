/*
 * Defines the errors the Lua binding generator can report and maps a stored id back to its
 * descriptor. The message format is just {0}, so whoever reports an error supplies the whole text.
 */
using Microsoft.CodeAnalysis;

namespace Platform.Generators;

internal static class BindingDiagnostics
{
    private const string Category = "LuaBindings";

    public static readonly DiagnosticDescriptor UnsupportedMember = new(
        "LUA001", "Member cannot be bound to Lua", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor UnsupportedType = new(
        "LUA002", "Type cannot be bound to Lua", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor DuplicateName = new(
        "LUA003", "Two script-facing types share a Lua name", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// An id without its own arm becomes UnsupportedType, so a new descriptor needs an arm here.
    /// </summary>
    public static DiagnosticDescriptor For(string id) => id switch
    {
        "LUA001" => UnsupportedMember,
        "LUA003" => DuplicateName,
        _ => UnsupportedType,
    };
}
