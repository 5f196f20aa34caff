/*
 * Finds marked types and members, has ShapeReader turn each owning type into a TypeBinding, and
 * writes one source file per accepted binding. Initialize sets up the pipeline; Emit then sees all
 * bindings together, which it needs to catch two types claiming one Lua name.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Platform.Generators;

/// <summary>
/// Writes Lua bindings for every type that carries <c>[ScriptFacing]</c> or has members that do. Each
/// type gets one generated class whose module initializer adds a <c>LuaClassBinding</c> (or
/// <c>LuaEnumBinding</c>) to <c>LuaBindingRegistry</c>; calls go through plain static entry points, with
/// no reflection.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // A marked member is mapped to its containing type, so a type with three marked methods is
        // read three times and yields three bindings. Emit reduces them to one.
        var bindings = context.SyntaxProvider.ForAttributeWithMetadataName(
                ShapeReader.AttributeName,
                static (_, _) => true,
                static (target, cancellation) => target.TargetSymbol switch
                {
                    INamedTypeSymbol type => ShapeReader.Read(type, cancellation),
                    { ContainingType: { } owner } => ShapeReader.Read(owner, cancellation),
                    _ => null,
                })
            .Where(static binding => binding != null)
            .Collect();
        context.RegisterSourceOutput(bindings, static (output, all) => Emit(output, all!));
    }

    private static void Emit(SourceProductionContext output, ImmutableArray<TypeBinding> all)
    {
        var byLuaName = new Dictionary<string, string>();
        // Ordinal order keeps the output stable and decides which type keeps a contested Lua name:
        // the first one.
        foreach (var binding in all.GroupBy(b => b.TypeName).Select(g => g.First()).OrderBy(b => b.TypeName, System.StringComparer.Ordinal))
        {
            foreach (var diagnostic in binding.Diagnostics)
                output.ReportDiagnostic(Diagnostic.Create(BindingDiagnostics.For(diagnostic.Id), diagnostic.ToLocation(), diagnostic.Message));
            // LUA002 rejects the whole type. LUA001 concerns a single member, so the rest of that
            // type is still generated.
            if (binding.Diagnostics.Any(d => d.Id == "LUA002"))
                continue;
            if (byLuaName.TryGetValue(binding.LuaName, out var other))
            {
                output.ReportDiagnostic(Diagnostic.Create(BindingDiagnostics.DuplicateName, Location.None,
                    binding.TypeName + " and " + other + " both appear in Lua as '" + binding.LuaName + "'; give one [ScriptFacing(\"OtherName\")]"));
                continue;
            }
            byLuaName.Add(binding.LuaName, binding.TypeName);
            output.AddSource(binding.GeneratedName + ".g.cs", BindingWriter.Write(binding));
        }
    }
}
