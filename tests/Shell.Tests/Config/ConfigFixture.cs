using Assets.Script.Config;
using Assets.Script.Lua;

namespace Shell.Tests.Config;

/// <summary>Builds config files in memory from JSON table sources, and opens them.</summary>
internal static class ConfigFixture
{
    /// <summary>The bytes of one config file holding the given tables (name, JSON source); fails the test when the writer refuses.</summary>
    public static byte[] Build(params (string Name, string Json)[] tables)
    {
        var writer = new ConfigWriter();
        foreach (var (name, json) in tables)
            Assert.True(writer.Add(name, GenericJson.FromJson(json), out var error), error);
        var buffer = new ConfigByteBuffer();
        Assert.True(writer.Serialize(buffer, out var failure), failure);
        return buffer.ToArray();
    }

    /// <summary>The writer's refusal for one table, or null when it would build.</summary>
    public static string? BuildError(string name, string json)
    {
        var writer = new ConfigWriter();
        if (!writer.Add(name, GenericJson.FromJson(json), out var error))
            return error;
        return writer.Serialize(new ConfigByteBuffer(), out error) ? null : error;
    }

    public static SerializedConfigFile Open(byte[] bytes)
    {
        var file = new SerializedConfigFile();
        Assert.True(file.Load("memory.dat", bytes, out var reason), reason);
        return file;
    }

    /// <summary>Row <paramref name="id"/> of <paramref name="table"/> as plain objects, or null when it does not decode.</summary>
    public static Dictionary<object, object>? Row(SerializedConfigFile file, string table, int id, ReadOnlySpan<bool> selected = default)
    {
        var sink = new ObjectSink();
        return file.DecodeRow(table, id, ref sink, selected) ? (Dictionary<object, object>)sink.Result! : null;
    }
}
