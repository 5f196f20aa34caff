/*
 * Times two parsers on one shared JSON text: Setup builds a single object of 200 rows once, and
 * each benchmark parses that string and returns its count of top-level entries.
 */
using System.Text;
using System.Text.Json;
using Assets.Script.Lua;
using BenchmarkDotNet.Attributes;

namespace Shell.Bench;

/// <summary><see cref="GenericJson.FromJson"/> of a table source against <see cref="JsonDocument.Parse(string, JsonDocumentOptions)"/> of the same text.</summary>
[MemoryDiagnoser]
public class GenericJsonBenchmarks
{
    private string _json = null!;

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder("{");
        for (var i = 0; i < 200; i++)
        {
            if (i > 0)
                text.Append(',');
            // Row 61, for example, has key "1061", level 1 (61 % 60) and rate 15.25.
            text.Append('"').Append(1000 + i).Append("\":{\"name\":\"row ").Append(i)
                .Append("\",\"level\":").Append(i % 60).Append(",\"rate\":").Append(i * 0.25)
                .Append(",\"tags\":[\"a\",\"b\",").Append(i).Append("],\"on\":true}");
        }
        _json = text.Append('}').ToString();
    }

    [Benchmark(Baseline = true)]
    public int JsonDocumentParse()
    {
        using var document = JsonDocument.Parse(_json);
        return document.RootElement.GetPropertyCount();
    }

    /// <summary>
    /// The cast needs an int-keyed dictionary, which suits the all-integer keys 1000 to 1199; any
    /// other result type throws here.
    /// </summary>
    [Benchmark]
    public int FromJson() => ((Dictionary<int, object>)GenericJson.FromJson(_json)!).Count;
}
