/*
 * Times two ways of resolving one relative path in a small UI tree, with allocations reported.
 * Setup builds the tree and keeps its deepest element as the start; both benchmarks then walk
 * PathText from there, SplitWalk with strings cut per segment and FindObject through LuaUseKit.
 */
using Assets.Script.Lua;
using BenchmarkDotNet.Attributes;
using Platform.Ui;

namespace Shell.Bench;

/// <summary>
/// <see cref="LuaUseKit.FindObject"/> over a UI tree against a walk that splits the path with
/// <see cref="string.Split(char[])"/> and parses each index with a substring, the usual first version.
/// </summary>
[MemoryDiagnoser]
public class ObjectPathBenchmarks
{
    /// <summary>
    /// Five steps up lead from icon through cell, row, holder and list to screen; list[1] then
    /// picks holder, row[0] picks cell, and the walk ends where it began.
    /// </summary>
    private const string PathText = "../../../../../list[1]/row[0]/icon";

    private static readonly char[] Separators = ['/', '\\'];
    private UiComponent _root = null!;
    private UiElement _start = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = new UiComponent { Name = "screen" };
        var list = new UiComponent { Name = "list" };
        _root.AddChild(list);
        // Takes index 0, so that holder lands at the index 1 the path asks for.
        list.AddChild(new UiImage { Name = "first" });
        var holder = new UiComponent { Name = "holder" };
        list.AddChild(holder);
        var row = new UiComponent { Name = "row" };
        holder.AddChild(row);
        var cell = new UiComponent { Name = "cell" };
        row.AddChild(cell);
        cell.AddChild(new UiImage { Name = "icon" });
        _start = cell.GetChild("icon")!;
        // A null result would mean timing a walk that gave up early, so setup fails instead.
        if (FindObject() == null || SplitWalk() == null)
            throw new InvalidOperationException("the benchmark path finds nothing");
    }

    [Benchmark(Baseline = true)]
    public UiElement? SplitWalk()
    {
        UiElement? current = _start;
        foreach (var segment in PathText.Split(Separators))
        {
            if (current == null)
                return null;
            if (segment == "..")
            {
                current = current.Parent;
                continue;
            }
            var bracket = segment.IndexOf('[');
            var name = bracket < 0 ? segment : segment.Substring(0, bracket);
            current = (current as UiComponent)?.GetChild(name);
            // Repeated indexes such as a[1][0] descend one level each; a non-container yields null
            // and ends the loop.
            while (bracket >= 0 && current != null)
            {
                var end = segment.IndexOf(']', bracket);
                // For "list[1]", bracket is 4 and end is 6, so one character from position 5 is
                // parsed.
                var index = int.Parse(segment.Substring(bracket + 1, end - bracket - 1));
                current = (current as UiComponent)?.GetChildAt(index);
                bracket = segment.IndexOf('[', end);
            }
        }
        return current;
    }

    [Benchmark]
    public UiElement? FindObject() => LuaUseKit.FindObject(_start, PathText);
}
