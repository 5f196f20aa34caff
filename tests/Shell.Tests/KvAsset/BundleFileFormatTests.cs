/*
 * Tests the inspection of a bundle file. A bundle is written with BundleWriter, read back as JSON
 * through BundleFileFormat, then cut short and read again to get the failure text.
 */
using System.Text.Json;
using ContentBuilder;
using Platform.Assets;
using Platform.Bundles;

namespace Shell.Tests.KvAsset;

public sealed class BundleFileFormatTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, as xUnit creates an instance per test, and deleted by Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("bundle-inspect-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Inspect_lists_the_table_and_refuses_a_broken_file()
    {
        var writer = new BundleWriter("ui_login");
        writer.AddText("login_fui", "package bytes", new Dictionary<string, string> { ["group"] = "login" });
        writer.AddJson("frame", AssetKind.Material, """{ "shader": "UI/Default" }""");
        var path = Path.Combine(_folder, "ui_login.bundle");
        writer.Save(path);
        var format = new BundleFileFormat();

        Assert.True(format.Recognises(path));
        var json = Write(format, path, out var failure);
        Assert.Null(failure);
        Assert.Equal("ui_login", json.GetProperty("name").GetString());
        var entries = json.GetProperty("entries").EnumerateArray().ToArray();
        // Entries are listed in the order in which they were added.
        Assert.Equal(["login_fui:Text", "frame:Material"], entries.Select(e => e.GetProperty("name").GetString() + ":" + e.GetProperty("kind").GetString()));
        Assert.Equal("login", entries[0].GetProperty("metadata").GetProperty("group").GetString());
        Assert.All(entries, e => Assert.Equal("ok", e.GetProperty("check").GetString()));

        var bytes = File.ReadAllBytes(path);
        // One byte less leaves the table whole, but the data it describes no longer fits in the
        // file.
        File.WriteAllBytes(path, bytes[..(bytes.Length - 1)]);
        Write(format, path, out failure);
        Assert.Contains("runs past the end", failure);
    }

    /// <summary>
    /// Returns the root element, or a default element that must not be read when failure is set.
    /// </summary>
    private static JsonElement Write(BundleFileFormat format, string path, out string? failure)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since it flushes its last bytes
        // then.
        using (var json = new Utf8JsonWriter(buffer))
            failure = format.WriteJson(path, json);
        return failure == null ? JsonDocument.Parse(buffer.ToArray()).RootElement.Clone() : default;
    }
}
