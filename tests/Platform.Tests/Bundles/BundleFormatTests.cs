/*
 * Checks the bundle file format from both ends: what the writer stores must come back from the
 * reader, and damaged files or payloads must be refused with a reason that names the fault. Good
 * bundles go through the production writer, while broken ones are built byte by byte with
 * RawBundle, so a reader fault cannot hide behind a matching writer fault. Damage to the header or
 * table stops the whole bundle from opening, whereas a bad payload fails at the load of that one
 * asset. Files go to a temporary folder that also unloads the open bundles when it is disposed.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Bundles;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Tests.Bundles;

[Collection("Engine")]
public sealed class BundleFormatTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder, and Dispose empties the static list of loaded bundles before the next one starts.
    /// </summary>
    private readonly BundleTestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_kind_survives_the_writer_and_the_reader()
    {
        using var session = new HeadlessSession();
        var writer = new BundleWriter("gallery");
        writer.Add("atlas", AssetKind.Texture, TestPayloads.Png(4, 2), new Dictionary<string, string> { ["filter"] = "point" });
        // A name has to be unique only within its kind, so this entry does not clash with the
        // texture above. It comes second, which matters for the load without a kind below.
        writer.AddText("atlas", "same name, other kind");
        writer.AddJson("button", AssetKind.Sprite,
            """{ "texture": "atlas", "rect": { "x": 1, "y": 0, "width": 3, "height": 2 }, "border": { "left": 1, "top": 0, "right": 1, "bottom": 0 }, "pivot": { "x": 0, "y": 1 } }""");
        // With no rect given, the sprite covers its whole texture, which is checked below as 0, 0,
        // 4, 2.
        writer.AddJson("whole", AssetKind.Sprite, """{ "texture": "atlas" }""");
        writer.AddMesh("triangle", new MeshData(
            [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 2, -1)],
            [0, 1, 2],
            normals: [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            texCoords: [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
            colors: [Color32.White, Color32.Black, new Color32(1, 2, 3, 4)]));
        // The repeated keyword must collapse to one, and the two-number property must come back as
        // a vector that remembers it had 2 components. No render queue is given, so the default
        // applies.
        writer.AddJson("glass", AssetKind.Material,
            """{ "shader": "Scene/Glass", "properties": { "_Color": [1, 0.5, 0.25, 1], "_Threshold": 0.5, "_Offset": [2, 3], "_Texture": "atlas" }, "keywords": ["FOG_ON", "FOG_ON", "RIM"] }""");
        writer.Add("ui", AssetKind.Font, TestPayloads.FontHeader());
        writer.Add("beep", AssetKind.AudioClip, TestPayloads.Wav(800));
        // The three leading bytes are the UTF-8 byte order mark, which must not show up in the
        // loaded text.
        writer.Add("greeting", AssetKind.Text, [0xEF, 0xBB, 0xBF, .. TestPayloads.Utf8("héllo")]);
        writer.AddJson("tree", AssetKind.ObjectTemplate, """{ "name": "Tree", "children": [ { "name": "Leaf" } ] }""");
        // The setting "fog" has no property of its own and must stay readable by key. The second
        // object refers to the template by name and overrides its name and position.
        writer.AddJson("level", AssetKind.Scene,
            """{ "settings": { "clearColor": [1, 2, 3, 255], "fog": "thin" }, "objects": [ { "name": "Sun" }, { "template": "tree", "name": "Tree 1", "position": [2, 0, 0] } ] }""");
        var bundle = BundleFile.LoadFromFile(_folder.Save(writer));

        Assert.NotNull(bundle);
        Assert.Equal("gallery", bundle.Name);
        Assert.Equal(11, bundle.Entries.Count);

        // The first entry of a name answers a load without a kind; a kind picks its own entry.
        var texture = Assert.IsType<TextureAsset>(bundle.LoadAsset("atlas"));
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal("point", texture.Metadata["filter"]);
        Assert.Equal("gallery", texture.BundleName);
        Assert.Equal("same name, other kind", bundle.LoadAsset<TextAsset>("atlas")!.Text);

        var button = bundle.LoadAsset<SpriteAsset>("button")!;
        // The sprite must link to the cached texture object itself, and the text entry also called
        // "atlas" must not get in the way.
        Assert.Same(texture, button.Texture);
        Assert.Equal(new SpriteRect(1, 0, 3, 2), button.Rect);
        Assert.Equal(new SpriteBorder(1, 0, 1, 0), button.Border);
        Assert.Equal(new Vector2(0, 1), button.Pivot);
        Assert.Equal(new SpriteRect(0, 0, 4, 2), bundle.LoadAsset<SpriteAsset>("whole")!.Rect);

        var mesh = bundle.LoadAsset<MeshAsset>("triangle")!;
        Assert.Equal((3, 1), (mesh.VertexCount, mesh.TriangleCount));
        // The bounds are taken per axis over the three vertices: the lowest Z, -1, comes from the
        // third vertex and the highest X, 1, from the second.
        Assert.Equal(new Vector3(0, 0, -1), mesh.BoundsMin);
        Assert.Equal(new Vector3(1, 2, 0), mesh.BoundsMax);
        Assert.Equal(new Color32(1, 2, 3, 4), mesh.Data.Colors![2]);
        Assert.Equal(Vector2.UnitY, mesh.Data.TexCoords![2]);

        var glass = bundle.LoadAsset<MaterialAsset>("glass")!;
        Assert.Equal("Scene/Glass", glass.ShaderName);
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 1), glass.Properties["_Color"].Vector);
        Assert.Equal((MaterialValueKind.Vector, 2), (glass.Properties["_Offset"].Kind, glass.Properties["_Offset"].Components));
        Assert.Equal(0.5f, glass.Properties["_Threshold"].Number);
        Assert.Equal("atlas", glass.Properties["_Texture"].TextureName);
        Assert.Equal(["FOG_ON", "RIM"], glass.Keywords);
        Assert.Equal(MaterialAsset.DefaultRenderQueue, glass.RenderQueue);

        var font = bundle.LoadAsset<FontAsset>("ui")!;
        Assert.Equal(".ttf", font.FileType);
        Assert.False(font.Prepare(24)); // no window: only the bytes are kept

        var beep = bundle.LoadAsset<AudioClipAsset>("beep")!;
        Assert.Equal(AudioFormat.Wav, beep.Format);
        Assert.True(beep.Decode(), beep.DecodeError);
        // 800 frames at 8000 Hz in one channel, a tenth of a second of sound.
        Assert.Equal((8000, 1, 800L), (beep.SampleRate, beep.Channels, beep.FrameCount));

        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("greeting")!.Text);

        var tree = bundle.LoadAsset<ObjectTemplateAsset>("tree")!;
        Assert.Equal("Leaf", Assert.Single(tree.Root.Children).Name);

        var level = bundle.LoadAsset<SceneAsset>("level")!;
        Assert.Equal(new Color32(1, 2, 3, 255), level.Settings.ClearColor);
        Assert.Equal("thin", level.Settings.Values.GetString("fog"));
        Assert.Equal("Sun", level.Entries[0].Node!.Name);
        Assert.Equal(("tree", "Tree 1", new Vector3(2, 0, 0)), (level.Entries[1].TemplateName, level.Entries[1].Overrides.Name, level.Entries[1].Overrides.Position));

        // Loaded assets are cached: the same name and kind give the same object.
        Assert.Same(mesh, bundle.LoadAsset("triangle", AssetKind.Mesh));
        // A wrong kind gives null even though the name exists and is already cached under another
        // kind.
        Assert.Null(bundle.LoadAsset("triangle", AssetKind.Texture));
        Assert.Null(bundle.LoadAsset("nothing"));
    }

    [Fact]
    public void The_writer_gives_the_same_bytes_for_the_same_content()
    {
        // Each call uses a new writer, so equal results mean that nothing tied to one run, such as
        // a clock value or a random id, gets into the file.
        static byte[] Build()
        {
            var writer = new BundleWriter("b");
            writer.AddText("a", "x", new Dictionary<string, string> { ["z"] = "1", ["a"] = "2" });
            writer.Add("t", AssetKind.Texture, TestPayloads.Png(1, 1));
            return writer.ToArray();
        }

        Assert.Equal(Build(), Build());
    }

    // Each case breaks a well-formed bundle "b" (entry 0: text "t" with payload "hi") in one place.
    [Theory]
    [InlineData("short", "shorter than the 16-byte header")]
    [InlineData("magic", "not a bundle")]
    [InlineData("version", "format version 2 is not supported")]
    [InlineData("table past end", "runs past the end of the")]
    [InlineData("count too large", "does not fit a table")]
    [InlineData("empty bundle name", "the bundle name is empty")]
    [InlineData("unknown kind", "unknown kind 99")]
    [InlineData("name not utf8", "is not valid UTF-8")]
    [InlineData("payload inside table", "inside the header or table")]
    [InlineData("payload past end", "runs past the end of the")]
    [InlineData("huge length", "runs past the end of the")]
    [InlineData("metadata not object", "metadata is not a JSON object")]
    [InlineData("metadata not text", "is not a string")]
    [InlineData("metadata half surrogate", "unpaired surrogate")]
    [InlineData("duplicate", "repeats the name of an earlier Text entry")]
    [InlineData("trailing table bytes", "unread bytes follow the last entry")]
    [InlineData("missing file", "the file does not exist")]
    public void Corrupt_bundles_are_refused_with_a_reason(string fault, string reason)
    {
        using var session = new HeadlessSession();
        // Kind 7 is Text. With the bundle name "b" the table takes 28 bytes after the 16-byte
        // header, so the payload starts at 44 and the file ends at 46. The cases below rely on
        // these numbers.
        var entry = new RawBundle.Entry(7, "t", "hi"u8.ToArray());
        var bytes = RawBundle.Build("b", entry);
        var at = RawBundle.FirstEntryAt("b");
        // Entry 0: kind at+0, reserved at+1, name length at+2, name at+4, offset at+5, length at+13, metadata length at+21.
        switch (fault)
        {
            case "short": bytes = bytes[..10]; break;
            case "magic": bytes[0] = (byte)'X'; break;
            case "version": bytes[4] = 2; break;
            // Byte 11 is the top byte of the little-endian table length. 0x7F there asks for about
            // two billion bytes and still fits a signed 32-bit number, so the length is refused
            // for its size and not for its sign.
            case "table past end": bytes[11] = 0x7F; break;
            // An entry takes at least 24 bytes, so 200 of them need 4800 or more, far beyond the
            // 28 bytes of this table.
            case "count too large": bytes[12] = 200; break;
            case "empty bundle name": bytes = RawBundle.Build("", entry); break;
            case "unknown kind": bytes[at] = 99; break;
            // 0xC3 opens a two-byte UTF-8 sequence, but the name is one byte long, so the second
            // byte is missing.
            case "name not utf8": bytes[at + 4] = 0xC3; break;
            // The low byte of the offset changes from 44 to 4, which points into the header.
            case "payload inside table": bytes[at + 5] = 4; break;
            // The offset becomes 45, and 45 + 2 = 47 is one byte past the end of the 46-byte file.
            case "payload past end": bytes[at + 5] += 1; break;
            // This is the top byte of the 64-bit length. The value is too large for a signed
            // 64-bit number, so a reader that casts it or adds it to the offset without care would
            // see a negative or wrapped result.
            case "huge length": bytes[at + 20] = 0xFF; break;
            case "metadata not object": bytes = RawBundle.Build("b", entry with { Metadata = "[1]" }); break;
            case "metadata not text": bytes = RawBundle.Build("b", entry with { Metadata = """{"a":1}""" }); break;
            // The escape is plain ASCII and valid UTF-8 in the file. The lone half appears only
            // when the JSON string is decoded, so the byte-level check cannot catch it.
            case "metadata half surrogate": bytes = RawBundle.Build("b", entry with { Metadata = """{"a":"\ud800"}""" }); break;
            case "duplicate": bytes = RawBundle.Build("b", entry, entry); break;
            case "trailing table bytes":
                // One more entry counted in the table length but not in the entry count.
                bytes = RawBundle.Build("b", entry, entry with { Name = "u" });
                // The first entry is still read correctly, and the 25 bytes of the second are then
                // left over in the table.
                bytes[12] = 1;
                break;
        }
        var path = fault == "missing file" ? Path.Combine(_folder.Root, "absent.bundle") : _folder.Write("broken.bundle", bytes);

        var bundle = BundleFile.LoadFromFile(path, out var error);

        Assert.Null(bundle);
        Assert.Contains(reason, error);
        // A refused bundle must not stay registered, or its name would block a later load.
        Assert.Empty(BundleFile.GetAllLoaded());
        // The same bytes must give the same reason when read from memory. The missing-file case is
        // left out because its bytes are intact. If the read succeeds, the word "read" stands in
        // for the error and the assertion fails.
        if (fault != "missing file" && fault != "short")
            Assert.Contains(reason, BundleTable.TryRead(bytes, out var memoryError) == null ? memoryError : "read");
    }

    [Theory]
    [InlineData(1, "not PNG", "not PNG data")]
    [InlineData(1, "huge PNG", "is outside 1..8192")]
    [InlineData(2, """{ "texture": "missing" }""", "its texture \"missing\" is not in the bundle")]
    [InlineData(2, """{ "texture": "atlas", "rect": { "x": 3, "y": 0, "width": 2, "height": 1 } }""", "outside the 4x2 texture")]
    [InlineData(2, """{ "texture": "atlas", "border": { "left": 3, "top": 0, "right": 3, "bottom": 0 } }""", "borders are wider")]
    [InlineData(3, "short mesh", "shorter than its 12-byte header")]
    [InlineData(3, "long mesh", "its counts give")]
    [InlineData(4, """{ "properties": {} }""", "\"shader\" is missing")]
    [InlineData(4, """{ "shader": "s", "properties": { "_A": [1] } }""", "\"properties._A\" must be")]
    [InlineData(4, "material not UTF-8", "is not valid UTF-8")]
    [InlineData(2, """{ "texture": "\udc00" }""", "unpaired surrogate")]
    [InlineData(5, "no font", "not TrueType or OpenType")]
    [InlineData(6, "no audio", "not WAV or OGG")]
    [InlineData(8, """{ "components": [ { "properties": {} } ] }""", "\"root.components[0].type\": a component type name is empty")]
    [InlineData(8, "deep template", "nested deeper than 32 levels")]
    [InlineData(8, "{ not json", "not valid JSON")]
    [InlineData(9, """{ "objects": [ { "template": "nowhere" } ] }""", "its template \"nowhere\" is not in the bundle")]
    [InlineData(9, """{ "objects": [ { "template": "t", "children": [] } ] }""", "cannot add components or children")]
    [InlineData(9, """{ "settings": { "clearColor": [0, 0, 0, 256] } }""", "from 0 to 255")]
    public void A_bad_payload_fails_its_own_load_and_leaves_the_bundle_usable(byte kind, string payload, string reason)
    {
        using var session = new HeadlessSession();
        // Short labels stand for payloads that cannot be written as attribute text; any other
        // value is itself the payload. In the huge PNG, byte 18 belongs to the big-endian width at
        // 16 to 19, so a width of 1 becomes 0x7F01 = 32513. The long mesh carries one byte more
        // than its counts call for, the audio has a RIFF tag without the WAVE form, and the
        // template nests 40 levels against a limit of 32.
        var bytes = payload switch
        {
            "not PNG" => TestPayloads.Utf8("GIF89a and more bytes to be long enough for a header"),
            "huge PNG" => TestPayloads.Png(1, 1).Select((b, i) => i == 18 ? (byte)0x7F : b).ToArray(),
            "short mesh" => new byte[8],
            "long mesh" => [.. new MeshData([Vector3.Zero], []).Encode(), 0],
            "no font" => new byte[16],
            "no audio" => TestPayloads.Utf8("RIFF....AVI LIST"),
            "material not UTF-8" => [.. TestPayloads.Utf8("{ \"shader\": \""), 0xFF, .. TestPayloads.Utf8("\" }")],
            "deep template" => TestPayloads.Utf8(string.Concat(Enumerable.Repeat("""{ "children": [""", 40)) + "{}" + string.Concat(Enumerable.Repeat("]}", 40))),
            _ => TestPayloads.Utf8(payload),
        };
        // The 4x2 atlas gives the sprite cases a real texture, so they fail on their numbers: a
        // rect at 3 of width 2 ends at 5, and borders of 3 + 3 = 6 exceed the width of 4. The
        // bundle itself is well formed and must open.
        var file = RawBundle.Build("b",
            new RawBundle.Entry(1, "atlas", TestPayloads.Png(4, 2)),
            new RawBundle.Entry(kind, "bad", bytes),
            new RawBundle.Entry(7, "fine", "ok"u8.ToArray()));
        var bundle = BundleFile.LoadFromFile(_folder.Write("b.bundle", file))!;

        Assert.Null(bundle.LoadAsset("bad", (AssetKind)kind, out var error));
        Assert.Contains(reason, error);
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("fine")!.Text);
        // The writer refuses what the reader refuses, for the same reason (references when the bundle is written).
        var writer = new BundleWriter("w");
        writer.Add("atlas", AssetKind.Texture, TestPayloads.Png(4, 2));
        // Both calls are inside the recorded action because a fault may surface in either one. If
        // neither throws, the message is null and the assertion below fails.
        var refused = Record.Exception(() =>
        {
            writer.Add("bad", (AssetKind)kind, bytes);
            writer.ToArray();
        });
        Assert.Contains(reason, refused?.Message);
    }

    [Fact]
    public void Textures_decode_without_a_window_and_report_bad_pixel_data()
    {
        using var session = new HeadlessSession();
        var writer = new BundleWriter("textures");
        writer.Add("good", AssetKind.Texture, TestPayloads.Png(3, 5));
        // A valid header over pixel data that does not inflate: the header check passes, the decode fails.
        writer.Add("bad", AssetKind.Texture, TestPayloads.Png(2, 2, corruptPixels: true));
        var bundle = BundleFile.LoadFromFile(_folder.Save(writer))!;

        var good = bundle.LoadAsset<TextureAsset>("good")!;
        // Loading stops short of decoding the pixels; Prepare does that. Without a window there is
        // nowhere to upload them, so IsUploaded stays false even after success.
        Assert.False(good.IsDecoded);
        Assert.True(good.Prepare(), good.DecodeError);
        Assert.True(good.IsDecoded);
        Assert.False(good.IsUploaded);
        Assert.Equal((3, 5), (good.Width, good.Height));

        // The load itself succeeds, and the broken pixels come to light in Prepare, which returns
        // false and sets DecodeError instead of throwing.
        var bad = bundle.LoadAsset<TextureAsset>("bad")!;
        Assert.False(bad.Prepare());
        Assert.Equal("the PNG data could not be decoded", bad.DecodeError);
    }
}
