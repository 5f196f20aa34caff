/*
 * Feeds small C# sources to LuaBindingGenerator in memory and inspects the diagnostics and the
 * generated text. Each test goes through Run, which compiles the source together with the
 * generator's output and returns the generator's reports plus any compile errors. An empty result
 * therefore also means that the generated code compiles. LUA001 stands for a member that cannot be
 * carried, LUA002 for a type that cannot be bound and LUA003 for a Lua name used twice.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Platform.Generators;
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>Runs the binding generator over small compilations and checks what it reports and writes.</summary>
public sealed class BindingGeneratorDiagnosticsTests
{
    [Theory]
    [InlineData("[ScriptFacing] public static void F(short[] values) { }", "LUA001", "arrays of 'short' cannot cross into Lua")]
    [InlineData("[ScriptFacing] public static void F<T>(T value) { }", "LUA001", "generic methods are not supported")]
    [InlineData("[ScriptFacing] public static void F(ref int value) { }", "LUA001", "ref and in parameters are not supported")]
    [InlineData("[ScriptFacing] public static void F(params int[] values) { }", "LUA001", "params arrays are not supported")]
    [InlineData("[ScriptFacing] private static void F() { }", "LUA001", "is private or protected")]
    [InlineData("[ScriptFacing] public static System.Action G() => null!;", "LUA001", "delegates are only taken as parameters")]
    [InlineData("[ScriptFacing] public static void F(int[,] grid) { }", "LUA001", "cannot cross into Lua")]
    [InlineData("[ScriptFacing] public static System.ReadOnlySpan<byte> G() => default;", "LUA001", "only carries a string's bytes into a call")]
    public void Members_lua_cannot_carry_are_reported_by_name(string member, string id, string message)
    {
        // Only the member carries the attribute, not the class around it. Asking for a member by
        // name makes an unsupported signature an error, whereas marking a whole type skips such
        // members silently.
        var diagnostics = Run("public static class Sample { " + member + " }", out _);
        // Exactly one diagnostic also rules out follow-on compile errors from half-written
        // bindings.
        var diagnostic = Assert.Single(diagnostics);
        Assert.Equal(id, diagnostic.Id);
        Assert.Contains(message, diagnostic.GetMessage());
    }

    [Fact]
    public void Types_that_cannot_be_bound_and_duplicate_lua_names_are_reported()
    {
        foreach (var source in new[] { "public struct Point { [ScriptFacing] public int X; }", "[ScriptFacing] public class Box<T> { }" })
        {
            var found = Run(source, out _);
            // A plain condition is used here so that the failure text can name the source and list
            // what was reported.
            Assert.True(found.Length == 1 && found[0].Id == "LUA002", source + ": " + string.Join("; ", found.Select(d => d.Id + " " + d.GetMessage())));
        }
        // Two classes claiming one Lua name give a single report, not one for each class.
        var duplicate = Assert.Single(Run("[ScriptFacing(\"Same\")] public class A { } [ScriptFacing(\"Same\")] public class B { }", out _));
        Assert.Equal("LUA003", duplicate.Id);
        Assert.Contains("both appear in Lua as 'Same'", duplicate.GetMessage());
    }

    [Fact]
    public void Arrays_of_numbers_and_strings_compile_both_ways_and_a_whole_type_skips_what_it_cannot_carry()
    {
        // The attribute is on the class, so the short[] method is left out without a diagnostic,
        // although the same signature marked directly gives LUA001.
        var diagnostics = Run("""
            [ScriptFacing]
            public static class Lists
            {
                public static int[] Ints(int[] values) => values;
                public static string[]? Texts(string[]? values, out double[] sizes) { sizes = new double[0]; return values; }
                public static long[] Longs(float[] values) => new long[values.Length];
                public static void Skipped(short[] values) { }
            }
            """, out var generated);
        Assert.Empty(diagnostics);
        // The number is the position of the Lua argument. Each method takes one array in first
        // place, and the out array of Texts is a result, so it needs no check.
        Assert.Contains("CheckInt32Array(1)", generated);
        Assert.Contains("CheckStringArray(1)", generated);
        Assert.Contains("CheckSingleArray(1)", generated);
        Assert.Contains("PushArray(result)", generated);
        Assert.DoesNotContain("Skipped", generated);
    }

    /// <summary>Compiles <paramref name="source"/> with the generator; its diagnostics (and any compile error) and the generated text.</summary>
    private static ImmutableArray<Diagnostic> Run(string source, out string generated)
    {
        // Assemblies without a file cannot become references, so they are filtered out. The one
        // holding ScriptFacingAttribute is appended explicitly, because the list holds only
        // assemblies already loaded.
        var references = AppDomain.CurrentDomain.GetAssemblies()
            .Where(assembly => !assembly.IsDynamic && assembly.Location.Length > 0)
            .Select(assembly => MetadataReference.CreateFromFile(assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(ScriptFacingAttribute).Assembly.Location));
        // The prefix lets the test sources use the attribute and nullable annotations without
        // repeating the directives.
        var compilation = CSharpCompilation.Create("Sample",
            [CSharpSyntaxTree.ParseText("#nullable enable\nusing Platform.Lua;\n" + source)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // Drivers are immutable: the generator's results are in the returned driver, not in the
        // one that was created.
        var driver = CSharpGeneratorDriver.Create(new LuaBindingGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        generated = string.Concat(driver.GetRunResult().GeneratedTrees.Select(tree => tree.ToString()));
        // The output compilation includes the generated trees, so errors in them show up here. Ids
        // starting with LUA are dropped, leaving the generator's reports to come from its own
        // diagnostics.
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error && !d.Id.StartsWith("LUA", StringComparison.Ordinal));
        return diagnostics.AddRange(errors);
    }
}
