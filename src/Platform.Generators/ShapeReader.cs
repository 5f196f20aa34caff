/*
 * Turns a Roslyn type symbol into plain data from which Lua bindings can be written. Read refuses
 * unsuitable types, lists the constants of enums, and otherwise passes the type's own members and
 * then those of its bases to Consider. Consider filters by attribute and accessibility and hands
 * each member to ReadMethod, ReadProperty or ReadField, which ask Classify how the types cross and
 * append to shared lists. Those readers return a reason when a signature cannot be carried, and
 * null when the member was added or quietly skipped.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Platform.Generators;

/// <summary>
/// Reads a script-facing type into a <see cref="TypeBinding"/>. Members of a type marked as a whole are its
/// public constructors, methods, properties and fields (not <c>ScriptHidden</c> ones), plus the instance
/// members of base types that are script-facing themselves; on other types only the marked members count.
/// A member of a type marked as a whole whose signature Lua cannot carry is left out; a member marked by
/// itself with such a signature is an error.
/// </summary>
internal static class ShapeReader
{
    /// <summary>
    /// Compared as text with the attribute's full display name here, and used by the generator for
    /// its lookup, so it must follow any rename or namespace change of the attribute.
    /// </summary>
    public const string AttributeName = "Platform.Lua.ScriptFacingAttribute";
    private const string HiddenName = "Platform.Lua.ScriptHiddenAttribute";
    private const string TableName = "Platform.Lua.LuaTable";
    private const string FunctionName = "Platform.Lua.LuaFunction";
    private const string StateName = "Platform.Lua.LuaState";
    private const string PushedName = "Platform.Lua.LuaPushed";

    /// <summary>
    /// Keeps the ? on reference types, so a nullable string is written string? in the shapes.
    /// </summary>
    private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat.WithMiscellaneousOptions(
        SymbolDisplayMiscellaneousOptions.UseSpecialTypes
        | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers
        | SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>
    /// Drops the ? on reference types. Used for type names, number names and overload keys, where
    /// nullability must not make a difference.
    /// </summary>
    private static readonly SymbolDisplayFormat PlainTypeFormat = SymbolDisplayFormat.FullyQualifiedFormat.WithMiscellaneousOptions(
        SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    public static TypeBinding Read(INamedTypeSymbol type, CancellationToken cancellation)
    {
        var diagnostics = new List<DiagnosticInfo>();
        var typeAttribute = FindAttribute(type, AttributeName);
        // With no attribute, no argument, or a null or empty name, the type's simple name is used
        // instead.
        var luaName = typeAttribute?.ConstructorArguments.Length > 0 ? typeAttribute.ConstructorArguments[0].Value as string : null;
        if (string.IsNullOrEmpty(luaName))
            luaName = type.Name;
        var typeName = type.ToDisplayString(PlainTypeFormat);
        // The qualified name keeps equal type names in different namespaces apart: Game.Ui.Panel
        // becomes ScriptBinding_Game_Ui_Panel.
        var generatedName = "ScriptBinding_" + Sanitize(type.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat));
        var location = type.Locations.FirstOrDefault();

        // The first reason that applies is the one reported. IsGenericType is also true for a
        // plain type nested in a generic one, so that is refused here too.
        string? refusal = null;
        if (type.IsGenericType)
            refusal = "'" + type.Name + "' is generic; only closed, non-generic types can be bound to Lua";
        else if (!IsReachable(type))
            refusal = "'" + type.Name + "' (or a type containing it) is private or protected; bound types must be public or internal";
        else if (type.TypeKind == TypeKind.Struct)
            refusal = "'" + type.Name + "' is a struct; host objects must be classes";
        if (refusal != null)
        {
            diagnostics.Add(DiagnosticInfo.Create("LUA002", refusal, location));
            return Empty(luaName!, typeName, generatedName, diagnostics);
        }

        // Enums need only names and values; names[i] belongs to values[i], so both lists are
        // filled together.
        if (type.TypeKind == TypeKind.Enum)
        {
            var names = new List<string>();
            var values = new List<long>();
            foreach (var field in type.GetMembers().OfType<IFieldSymbol>())
            {
                if (!field.HasConstantValue)
                    continue;
                names.Add(field.Name);
                values.Add(Convert.ToInt64(field.ConstantValue));
            }
            return new TypeBinding(luaName!, typeName, generatedName, true,
                new EquatableArray<string>(names.ToImmutableArray()), new EquatableArray<long>(values.ToImmutableArray()),
                EquatableArray<CallableShape>.Empty, EquatableArray<PropertyShape>.Empty,
                new EquatableArray<DiagnosticInfo>(diagnostics.ToImmutableArray()));
        }

        var callables = new List<CallableShape>();
        var properties = new List<PropertyShape>();
        // Signatures already taken, shared by the whole walk. Whichever member comes first claims
        // the key, and later ones with that key are skipped.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var wholeType = typeAttribute != null;
        foreach (var member in type.GetMembers())
        {
            cancellation.ThrowIfCancellationRequested();
            Consider(member, wholeType, type, callables, properties, seen, diagnostics);
        }
        // Bases come after the type's own members, nearest first, so an override or hiding member
        // that was bound wins over the base version. Each base is judged by its own attribute; an
        // unmarked base still contributes members that are marked themselves.
        for (var baseType = type.BaseType; baseType != null && baseType.SpecialType != SpecialType.System_Object; baseType = baseType.BaseType)
        {
            var baseWhole = FindAttribute(baseType, AttributeName) != null;
            foreach (var member in baseType.GetMembers())
            {
                // Static members and constructors of a base are not taken over by the derived
                // type's binding.
                if (!member.IsStatic && member is not IMethodSymbol { MethodKind: MethodKind.Constructor })
                    Consider(member, baseWhole, type, callables, properties, seen, diagnostics);
            }
        }

        // A static member named New takes the place of the constructors' New.
        if (callables.Any(c => c.IsStatic && !c.IsConstructor && c.Name == "New"))
            callables.RemoveAll(c => c.IsConstructor);

        return new TypeBinding(luaName!, typeName, generatedName, false,
            EquatableArray<string>.Empty, EquatableArray<long>.Empty,
            new EquatableArray<CallableShape>(callables.ToImmutableArray()),
            new EquatableArray<PropertyShape>(properties.ToImmutableArray()),
            new EquatableArray<DiagnosticInfo>(diagnostics.ToImmutableArray()));
    }

    /// <summary>
    /// The wholeType flag describes the type that declares the member, while boundType is the type
    /// being bound; for inherited members the two differ.
    /// </summary>
    private static void Consider(ISymbol member, bool wholeType, INamedTypeSymbol boundType,
        List<CallableShape> callables, List<PropertyShape> properties, HashSet<string> seen, List<DiagnosticInfo> diagnostics)
    {
        // Hiding is tested first, so it wins even over a member's own mark.
        if (FindAttribute(member, HiddenName) != null)
            return;
        var marked = FindAttribute(member, AttributeName) != null;
        // Without its own mark, a member needs both a type marked as a whole and public access. A
        // mark of its own also admits internal members, which the next check allows.
        if (!marked && !(wholeType && member.DeclaredAccessibility == Accessibility.Public))
            return;
        var location = member.Locations.FirstOrDefault();
        if (marked && !IsAccessible(member))
        {
            diagnostics.Add(DiagnosticInfo.Create("LUA001", "'" + member.Name + "' is private or protected; bound members must be public or internal", location));
            return;
        }

        string? problem;
        switch (member)
        {
            case IMethodSymbol method:
                problem = ReadMethod(method, boundType, callables, seen);
                break;
            case IPropertySymbol property:
                problem = ReadProperty(property, properties, seen, marked);
                break;
            case IFieldSymbol field:
                problem = ReadField(field, properties, seen);
                break;
            default:
                // Unmarked events and nested types of a whole type end up here and are passed over
                // without an error.
                problem = marked ? "only constructors, methods, properties and fields can be bound to Lua" : null;
                break;
        }
        // An unmarked member's reason is dropped here, which is how whole types shed the
        // signatures Lua cannot carry.
        if (problem != null && marked)
            diagnostics.Add(DiagnosticInfo.Create("LUA001", "'" + member.Name + "' cannot be bound to Lua: " + problem, location));
    }

    /// <summary>
    /// Nothing is added to callables until the result and each parameter have been accepted, so a
    /// refused method leaves no partial entry.
    /// </summary>
    private static string? ReadMethod(IMethodSymbol method, INamedTypeSymbol boundType, List<CallableShape> callables, HashSet<string> seen)
    {
        var isConstructor = method.MethodKind == MethodKind.Constructor;
        // Property and event accessors are listed among a type's members as methods and arrive
        // here too; the properties themselves are bound through ReadProperty.
        if (method.MethodKind != MethodKind.Ordinary && !isConstructor)
            return method.MethodKind == MethodKind.StaticConstructor ? null : "operators, accessors and other special methods are not bound";
        // A constructor counts only when it creates the bound type itself, so those of abstract
        // and static classes are skipped without a reason.
        if (isConstructor && (method.IsStatic || boundType.IsAbstract || boundType.IsStatic || !SymbolEqualityComparer.Default.Equals(method.ContainingType, boundType)))
            return null;
        if (method.IsGenericMethod)
            return "generic methods are not supported";
        if (method.ReturnsByRef || method.ReturnsByRefReadonly)
            return "ref returns are not supported";

        TypeShape? result = null;
        if (!isConstructor && !method.ReturnsVoid)
        {
            result = Classify(method.ReturnType, forParameter: false, out var why);
            if (result == null)
                return "its result: " + why;
        }
        var parameters = ImmutableArray.CreateBuilder<ParameterShape>();
        foreach (var parameter in method.Parameters)
        {
            if (parameter.IsParams)
                return "params arrays are not supported";
            if (parameter.RefKind is RefKind.Ref or RefKind.In or RefKind.RefReadOnlyParameter)
                return "ref and in parameters are not supported";
            // An out value travels from C# to Lua like a result, so it is classified in that
            // direction rather than as an input.
            var shape = Classify(parameter.Type, forParameter: parameter.RefKind != RefKind.Out, out var why);
            if (shape == null)
                return "parameter '" + parameter.Name + "': " + why;
            // Classified as a result, LuaState has already become an ordinary object and a
            // delegate has already been refused, so the kind this stops in practice is Pushed.
            if (parameter.RefKind == RefKind.Out && shape.Kind is ValueKind.State or ValueKind.Delegate or ValueKind.Pushed)
                return "parameter '" + parameter.Name + "': out values must be plain values";
            parameters.Add(new ParameterShape(parameter.Name, shape, parameter.RefKind == RefKind.Out, DefaultOf(parameter)));
        }

        var name = isConstructor ? "New" : method.Name;
        // Parameter types and ref kinds keep overloads apart: Move(int x) gives "Move(None int)",
        // and a constructor taking a string gives "static New(None string)". The return type is
        // not part of the key, so a method that hides a base method with another result still
        // replaces it.
        var key = (method.IsStatic || isConstructor ? "static " : "") + name + "(" +
            string.Join(",", method.Parameters.Select(p => p.RefKind + " " + p.Type.ToDisplayString(PlainTypeFormat))) + ")";
        if (!seen.Add(key))
            return null;
        // Constructors are recorded as static because they are called without an instance.
        callables.Add(new CallableShape(name, method.IsStatic || isConstructor, isConstructor, result,
            new EquatableArray<ParameterShape>(parameters.ToImmutable())));
        return null;
    }

    private static string? ReadProperty(IPropertySymbol property, List<PropertyShape> properties, HashSet<string> seen, bool marked)
    {
        if (property.IsIndexer)
            return "indexers are not supported";
        if (property.ReturnsByRef || property.ReturnsByRefReadonly)
            return "ref properties are not supported";
        // Classified as a value going out to Lua, even if only the setter turns out to be usable;
        // a type that cannot go out refuses the whole property.
        var shape = Classify(property.Type, forParameter: false, out var why);
        if (shape == null)
            return why;
        if (shape.Kind == ValueKind.Pushed)
            return "a pushed value is only a method's result";
        // A marked property also offers internal accessors, an unmarked one only public ones. For
        // example, public int Score { get; private set; } can be read from Lua but not written.
        var canRead = property.GetMethod != null && (marked || property.GetMethod.DeclaredAccessibility == Accessibility.Public) && IsAccessible(property.GetMethod);
        // An init accessor can only be used while the object is being created, so it does not
        // count as writable.
        var canWrite = property.SetMethod != null && !property.SetMethod.IsInitOnly
            && (marked || property.SetMethod.DeclaredAccessibility == Accessibility.Public) && IsAccessible(property.SetMethod);
        // Writing needs the type to work as an input as well. A LuaState property reads as an
        // object, but as an input it would mean the calling state, so it becomes read-only.
        if (canWrite && Classify(property.Type, forParameter: true, out _) is null or { Kind: ValueKind.State or ValueKind.Delegate })
            canWrite = false;
        if (!canRead && !canWrite)
            return null;
        // Fields build the same kind of key, so a property and a field of one name cannot both be
        // bound; method keys contain a parenthesis and never clash with these.
        if (!seen.Add((property.IsStatic ? "static " : "") + "." + property.Name))
            return null;
        properties.Add(new PropertyShape(property.Name, property.IsStatic, shape, canRead, canWrite));
        return null;
    }

    private static string? ReadField(IFieldSymbol field, List<PropertyShape> properties, HashSet<string> seen)
    {
        // Covers fields with no declaration of their own, such as the one behind an auto-property.
        if (field.IsImplicitlyDeclared)
            return null;
        var shape = Classify(field.Type, forParameter: false, out var why);
        if (shape == null)
            return why;
        if (shape.Kind == ValueKind.Pushed)
            return "a pushed value is only a method's result";
        // Besides not being readonly or const, the field's type must also be accepted as an input,
        // by the same rule as for properties.
        var canWrite = !field.IsReadOnly && !field.IsConst
            && Classify(field.Type, forParameter: true, out _) is not (null or { Kind: ValueKind.State or ValueKind.Delegate });
        // A const is reached through its type, so it counts as static.
        if (!seen.Add((field.IsStatic || field.IsConst ? "static " : "") + "." + field.Name))
            return null;
        properties.Add(new PropertyShape(field.Name, field.IsStatic || field.IsConst, shape, true, canWrite));
        return null;
    }

    /// <summary>How a type crosses into Lua, or null with the reason it cannot.</summary>
    private static TypeShape? Classify(ITypeSymbol type, bool forParameter, out string why)
    {
        // The forParameter flag gives the direction: true for values Lua hands to C#, false for
        // values C# hands to Lua. The order of the checks matters: byte[] must come before other
        // arrays, and the Lua types before the general class case, or they would be refused or
        // bound as plain objects.
        why = "";
        var name = type.ToDisplayString(TypeFormat);
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean:
                return new TypeShape(ValueKind.Boolean, name, false);
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Single:
            case SpecialType.System_Double:
                // Number holds the C# name of the numeric type, such as float. Types not listed,
                // such as decimal and char, run on to the refusal at the end.
                return new TypeShape(ValueKind.Number, name, false, Number: type.ToDisplayString(PlainTypeFormat));
            case SpecialType.System_String:
                return new TypeShape(ValueKind.String, name, AllowsNil(type));
        }
        if (type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte })
            return new TypeShape(ValueKind.Bytes, name, AllowsNil(type));
        if (type is INamedTypeSymbol { Name: "ReadOnlySpan", TypeArguments.Length: 1 } span
            && span.TypeArguments[0].SpecialType == SpecialType.System_Byte && span.ContainingNamespace?.ToDisplayString() == "System")
        {
            // Allowed in one direction only: as an input it is read from a Lua string.
            if (forParameter)
                return new TypeShape(ValueKind.StringBytes, name, true);
            why = "ReadOnlySpan<byte> only carries a string's bytes into a call (a parameter), not out of one";
            return null;
        }
        // Only one-dimensional arrays enter here; an array of higher rank falls through to the
        // final refusal.
        if (type is IArrayTypeSymbol { Rank: 1 } array)
        {
            var element = array.ElementType.SpecialType switch
            {
                SpecialType.System_Int32 => "int",
                SpecialType.System_Int64 => "long",
                SpecialType.System_Single => "float",
                SpecialType.System_Double => "double",
                SpecialType.System_String => "string",
                _ => null,
            };
            if (element == null)
            {
                why = "arrays of '" + array.ElementType.ToDisplayString() + "' cannot cross into Lua (supported: int[], long[], float[], double[], string[] and byte[])";
                return null;
            }
            return new TypeShape(ValueKind.Array, name, AllowsNil(type), Number: element);
        }
        // Number holds the underlying type, for example byte for an enum declared with : byte.
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Enum, EnumUnderlyingType: { } underlying })
            return new TypeShape(ValueKind.Enum, name, false, Number: underlying.ToDisplayString(PlainTypeFormat));
        if (type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
        {
            // Classifies the wrapped type and keeps it as Inner: int? gives Nullable around Number
            // int. A DateTime? fails, and the inner reason is replaced by a more general one.
            var inner = Classify(nullable.TypeArguments[0], forParameter, out why);
            if (inner is not { Kind: ValueKind.Boolean or ValueKind.Number or ValueKind.Enum })
            {
                why = "only nullable numbers, booleans and enums are supported";
                return null;
            }
            return new TypeShape(ValueKind.Nullable, name, true, Inner: inner);
        }
        var plain = type.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat.WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.None));
        // Has neither the ? nor type arguments, so LuaTable? still matches TableName.
        var metadataName = type.ContainingNamespace == null ? type.Name : type.ContainingNamespace.ToDisplayString() + "." + type.Name;
        if (metadataName == TableName)
            return new TypeShape(ValueKind.Table, name, AllowsNil(type));
        if (metadataName == FunctionName)
            return new TypeShape(ValueKind.Function, name, AllowsNil(type));
        if (metadataName == PushedName)
        {
            if (!forParameter)
                return new TypeShape(ValueKind.Pushed, name, false);
            why = "'" + plain + "' is only a method's result (the value the method pushed)";
            return null;
        }
        if (metadataName == StateName)
        {
            // As a parameter it is the calling state; as a result it is an ordinary host object.
            return forParameter ? new TypeShape(ValueKind.State, name, false) : new TypeShape(ValueKind.Object, name, AllowsNil(type));
        }
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Delegate, DelegateInvokeMethod: { } invoke })
        {
            // Delegates are accepted in one direction only, from a Lua function into a C#
            // parameter.
            if (!forParameter)
            {
                why = "delegates are only taken as parameters (from Lua functions)";
                return null;
            }
            var delegateParameters = ImmutableArray.CreateBuilder<TypeShape>();
            foreach (var parameter in invoke.Parameters)
            {
                // Directions turn around inside a delegate: C# supplies its arguments, so they are
                // classified as values going to Lua. Func<int, string> gives one Number parameter
                // and a String result.
                var shape = parameter.RefKind == RefKind.None ? Classify(parameter.Type, forParameter: false, out _) : null;
                if (shape == null || shape.Kind == ValueKind.State)
                {
                    why = "delegate '" + plain + "' has a parameter Lua cannot take";
                    return null;
                }
                delegateParameters.Add(shape);
            }
            TypeShape? delegateReturn = null;
            if (!invoke.ReturnsVoid)
            {
                // The result comes back from Lua, so it is classified as an input. That direction
                // would accept a state or another delegate, hence the extra test below.
                delegateReturn = Classify(invoke.ReturnType, forParameter: true, out _);
                if (delegateReturn == null || delegateReturn.Kind is ValueKind.State or ValueKind.Delegate)
                {
                    why = "delegate '" + plain + "' has a result Lua cannot give";
                    return null;
                }
            }
            return new TypeShape(ValueKind.Delegate, name, AllowsNil(type),
                DelegateParameters: new EquatableArray<TypeShape>(delegateParameters.ToImmutable()), DelegateReturn: delegateReturn);
        }
        // Classes and interfaces not caught earlier pass as host objects, whether or not they are
        // script-facing themselves. Structs and type parameters go on to the refusal.
        if (type.TypeKind is TypeKind.Class or TypeKind.Interface && type is INamedTypeSymbol { IsUnboundGenericType: false })
            return new TypeShape(ValueKind.Object, name, AllowsNil(type));
        why = "type '" + plain + "' cannot cross into Lua (supported: bool, numbers, enums, string, byte[], arrays of numbers and strings, LuaTable, LuaFunction, host classes, nullable numbers, delegates)";
        return null;
    }

    /// <summary>
    /// Types from code without nullable annotations also allow nil; only an explicit non-null
    /// annotation rules it out.
    /// </summary>
    private static bool AllowsNil(ITypeSymbol type) => type.NullableAnnotation != NullableAnnotation.NotAnnotated;

    /// <summary>
    /// Gives the default as C# source text, or null when the parameter has none and the caller must
    /// supply it.
    /// </summary>
    private static string? DefaultOf(IParameterSymbol parameter)
    {
        if (!parameter.HasExplicitDefaultValue)
            return null;
        var value = parameter.ExplicitDefaultValue;
        var typeName = parameter.Type.ToDisplayString(TypeFormat);
        // Covers null for reference types and nullable values, and default for a struct.
        if (value == null)
            return "default(" + typeName + ")";
        // The invariant culture keeps the decimal point whatever the build machine's locale, and R
        // keeps the exact value: 0.5f becomes 0.5F.
        var literal = value switch
        {
            bool b => b ? "true" : "false",
            string s => SymbolDisplay.FormatLiteral(s, quote: true),
            float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "F",
            double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "D",
            _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture),
        };
        // Special values have no literal form, so NaNF or -InfinityD is replaced by a constant of
        // double; the cast below brings it back to float where needed.
        if (literal is "NaNF" or "InfinityF" or "-InfinityF" or "NaND" or "InfinityD" or "-InfinityD")
            literal = "double." + (literal.StartsWith("NaN", StringComparison.Ordinal) ? "NaN" : literal.StartsWith("-", StringComparison.Ordinal) ? "NegativeInfinity" : "PositiveInfinity");
        // The cast is needed for enums, whose default arrives as a bare number: a value of 1
        // becomes (global::Game.Color)(1). The inner parentheses keep a negative number from being
        // read as a subtraction.
        return "(" + typeName + ")(" + literal + ")";
    }

    /// <summary>
    /// Looks only at attributes placed on the symbol itself, with an exact class name; inherited
    /// ones and subclasses of the attribute do not count.
    /// </summary>
    private static AttributeData? FindAttribute(ISymbol symbol, string fullName)
    {
        foreach (var attribute in symbol.GetAttributes())
        {
            if (attribute.AttributeClass?.ToDisplayString() == fullName)
                return attribute;
        }
        return null;
    }

    /// <summary>
    /// Generated bindings sit in the same assembly but outside the type, so internal access is
    /// enough, while private protected is not.
    /// </summary>
    private static bool IsAccessible(ISymbol symbol) =>
        symbol.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal;

    /// <summary>
    /// A public class nested in a private one is still out of reach, so each containing type has to
    /// pass as well.
    /// </summary>
    private static bool IsReachable(INamedTypeSymbol type)
    {
        for (var t = type; t != null; t = t.ContainingType)
        {
            if (!IsAccessible(t))
                return false;
        }
        return true;
    }

    private static string Sanitize(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
            builder.Append(char.IsLetterOrDigit(c) ? c : '_');
        return builder.ToString();
    }

    /// <summary>
    /// The binding of a refused type: it carries only names and diagnostics, so Emit can report the
    /// LUA002 error and then skip it.
    /// </summary>
    private static TypeBinding Empty(string luaName, string typeName, string generatedName, List<DiagnosticInfo> diagnostics) =>
        new(luaName, typeName, generatedName, false, EquatableArray<string>.Empty, EquatableArray<long>.Empty,
            EquatableArray<CallableShape>.Empty, EquatableArray<PropertyShape>.Empty,
            new EquatableArray<DiagnosticInfo>(diagnostics.ToImmutableArray()));
}
