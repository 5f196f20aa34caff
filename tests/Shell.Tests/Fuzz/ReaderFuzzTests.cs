/*
 * Checks readers of lists, archives, tables, bundles, preferences and network streams against
 * damaged input. The main theory picks a reader by name, turns good samples into a generator
 * through `ByteMutation`, and hands it to `FuzzRun` with a delegate that returns null for a taken
 * input and a reason for a refused one. Many delegates also test what a taken input yields, so a
 * failed assertion there ends the run just as a throw does. Three further theories replay fixed
 * inputs without the generator: remembered crashes, agent values from scripts, and sizes declared
 * far beyond the data. Files for readers that need a path go to temporary folders, which the
 * helper that made them removes.
 */
using System.Text;
using Assets.Script.AssetLoader;
using Assets.Script.Config;
using Assets.KvAsset.Runtime;
using Assets.Script.Patch;
using Assets.Script.Start;
using Assets.Script.Unzip;
using Platform.Assets;
using Platform.Bundles;
using Platform.Engine;
using Platform.Ui;
using Shell.Tests.AssetLoader;
using Shell.Tests.Config;
using Shell.Tests.Logger;
using Shell.Tests.Start;
using Shell.Tests.Unzip;
using Xunit.Abstractions;
using D = Assets.Script.Fight.Object.ZObjectDefine;

namespace Shell.Tests.Fuzz;

/// <summary>
/// Every reader of outside bytes, fed mutated copies of the demo's built files (and of small files built
/// here): each input is taken or refused with a reason, never a crash, a hang, a write outside the
/// reader's folder, or an allocation sized by what the input declares (see <see cref="FuzzRun"/>).
/// </summary>
[Collection("Engine")]
[Trait("Category", "Fuzz")]
public sealed class ReaderFuzzTests(BootContentFixture content, ITestOutputHelper output) : IClassFixture<BootContentFixture>
{
    /// <summary>
    /// Each name must match a case in the switch of the theory below, whose default branch throws.
    /// The same name is passed to `FuzzRun` as the target, so it heads the printed counts and any
    /// failure message.
    /// </summary>
    public static TheoryData<string> Readers =>
    [
        "patch list", "version file", "startup data", "configuration items", "manifest", "script archive", "config table",
        "data archive", "bundle", "scene", "ui package", "stored preferences", "package settings",
        "tcp frames", "websocket frames", "sync-buffer records", "network recording",
    ];

    /// <summary>
    /// The named case builds its seeds, and `FuzzRun` then feeds the mutated copies on one worker
    /// thread while this method waits. A refusal is a normal result; the theory fails on an
    /// exception, a blank reason, a failed assertion, or an overrun of time or allocation.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readers))]
    public void Reader_takes_or_refuses_every_input_with_a_reason(string reader)
    {
        using var log = new LogCapture();
        // Millions of refusals in a long run would fill a captured console.
        Platform.Engine.EngineLog.SetConsole(TextWriter.Null);
        // The one-line delegates turn a null result into a reason, with a fixed text as the last
        // resort. Without that text, a reader that returned null and no error would be counted as
        // having taken the input.
        switch (reader)
        {
            case "patch list":
                Run(reader, Seeds(Data("md5_package.dat"), Data("md5_res.dat"), Cdn("data/md5_patch.dat")), PatchList);
                break;
            case "version file":
                Run(reader, Seeds("1.0.1"u8.ToArray(), "1.0.0\n"u8.ToArray(), "12.304.5"u8.ToArray()), VersionFile);
                break;
            // The bytes become text first, so damaged UTF-8 reaches this parser as replacement
            // characters and not as raw bytes.
            case "startup data":
                Run(reader, Seeds(Data("startup.dat")), bytes => StartupData.Parse(Text(bytes), out var error) == null ? error ?? "no data" : null);
                break;
            case "configuration items":
                Run(reader, Seeds(File.ReadAllBytes(Path.Combine(content.Folder, "cdn", "config", "1.0.0", "com.tarmel.actiondemo", "android", "config.txt"))), ConfigItems);
                break;
            case "manifest":
                Run(reader, Seeds(Data("manifest.dat")), Manifest);
                break;
            case "script archive":
                ScriptArchives(reader);
                break;
            // The second seed is small, so an edit is likely to strike its structure, and it holds
            // text, whole numbers, a fraction, a list and a dictionary. Row 2 adds a negative
            // number and empty collections.
            case "config table":
                Run(reader, Seeds(Data("both_package.dat"), ConfigFixture.Build(
                    ("T", """{ "1": { "S": "abc", "N": 3, "F": 1.5, "L": [1, 2], "D": { "a": 1 } }, "2": { "S": "de", "N": -7, "F": 0, "L": [], "D": {} } }"""))), ConfigTable);
                break;
            case "data archive":
                DataArchives(reader);
                break;
            case "bundle":
                Run(reader, Seeds(Bundle("gallery/mesh.bundle"), Bundle("gallery/textures.bundle"), Bundle("scenes/empty.bundle"),
                    Cdn("bundle/patch/notes.bundle")), BundleFile);
                break;
            // The allowance is doubled to 8 MiB for this reader. With 64 bytes more for each input
            // byte, a 100-byte scene may allocate 8,388,608 + 6,400 = 8,395,008 bytes.
            case "scene":
                Run(reader, Seeds("""{ "settings": { "clearColor": [ 0, 0, 0, 255 ] }, "objects": [] }"""u8.ToArray(),
                    """{ "objects": [ { "template": "crate" }, { "template": "tree", "name": "t" } ] }"""u8.ToArray()),
                    bytes => AssetPayload.Read(AssetKind.Scene, "fuzz", bytes, null, out var reason) == null ? reason ?? "no scene" : null,
                    allowance: 8 << 20);
                break;
            case "ui package":
                Run(reader, Seeds(File.ReadAllBytes(Path.Combine(content.Folder, "package", "assets", "ui", "start", "start_fui"))),
                    bytes => UiPackageReader.Read(bytes, out var reason) == null ? reason ?? "no package" : null);
                break;
            case "stored preferences":
                StoredPreferenceFiles(reader);
                break;
            // Both names share one helper, which looks at the name again to choose the receiver.
            case "tcp frames":
            case "websocket frames":
                Frames(reader);
                break;
            case "sync-buffer records":
                SyncBufferRecords(reader);
                break;
            case "network recording":
                Run(reader, Seeds(NetworkRecordingSeed()), RecordingFile);
                break;
            case "package settings":
                Run(reader, Seeds(File.ReadAllBytes(Path.Combine(content.Folder, "package", AppSettings.FileName))),
                    bytes => AppSettings.Parse(bytes, out var error) == null ? error ?? "no settings" : null);
                break;
            // Reached when a name is added to the list of readers without a case here; throwing
            // keeps such a reader from passing untested.
            default:
                throw new ArgumentOutOfRangeException(nameof(reader), reader, "no such reader");
        }
    }

    /// <summary>Inputs that made a reader throw before it was mended; each must now be refused with a reason.</summary>
    public static TheoryData<string, byte[]> FoundFaults => new()
    {
        // {"version":"1.0.0","identifier":"<0xFF>"}: a byte that can never start UTF-8, inside a text.
        { "package settings", [.. "{\"version\":\"1.0.0\",\"identifier\":\""u8, 0xFF, .. "\"}"u8] },
        // {"metadata":{"k":"\ud800"}}: an escaped lone surrogate.
        { "package settings", "{\"metadata\":{\"k\":\"\\ud800\"}}"u8.ToArray() },
        // {"version":1,"entries":{"a":{"type":"in<0xE2>","value":3}}}: a cut three-byte sequence in the type.
        { "stored preferences", [.. "{\"version\":1,\"entries\":{\"a\":{\"type\":\"in"u8, 0xE2, .. "\",\"value\":3}}}"u8] },
        // {"Name":"\ud800"}
        { "startup data", "{\"Name\":\"\\ud800\"}"u8.ToArray() },
        // [{"Name":"\udc00","File":"a"}]
        { "manifest", "[{\"Name\":\"\\udc00\",\"File\":\"a\"}]"u8.ToArray() },
        // {"objects":[{"template":"<0xC3>"}]}: a two-byte sequence without its second byte.
        { "scene", [.. "{\"objects\":[{\"template\":\""u8, 0xC3, .. "\"}]}"u8] },
        // {"format":"ui-package","version":1,"name":"\ud800"}
        { "ui package", "{\"format\":\"ui-package\",\"version\":1,\"name\":\"\\ud800\"}"u8.ToArray() },
    };

    /// <summary>
    /// Agent values from the scripts that made a batch or a frame pass throw before the object mended them:
    /// each is left out, the rest of the exchange applies, and the agent keeps what it had.
    /// </summary>
    public static TheoryData<string> AgentValueFaults =>
    [
        "batch: a huge negative acceleration beside a good angular speed", "batch: a speed that is not a number",
        "table: a negative speed", "table: an infinite radius beside a good acceleration",
    ];

    /// <summary>
    /// Each input mixes a bad value with good ones or sends it alone. The exchange must still
    /// report success, and the four agent values are then compared with what should have been kept
    /// or changed.
    /// </summary>
    [Theory]
    [MemberData(nameof(AgentValueFaults))]
    public void Agent_value_that_once_threw_is_left_out_and_the_rest_applies(string fault)
    {
        using var log = new LogCapture();
        using var world = new SyncBufferWorld();
        const int param = 1 << D.BitNavParam;
        const int speed = 1 << D.BitNavSpeed;
        // Every arm gives the input with the acceleration and angular speed expected afterwards.
        // The values kept are 8 and 120: in the first arm the huge negative acceleration leaves 8
        // in place while 90 replaces 120, and in the last the 6 replaces 8 while the infinite
        // radius is dropped. The last arm is the default, so a newly added fault name would run it
        // unless it gets an arm of its own.
        var (input, acceleration, angularSpeed) = fault switch
        {
            "batch: a huge negative acceleration beside a good angular speed" =>
                (world.FighterBatch(D.KeyNavFloatParam, -1.5845633E+29f, 90, 0.5f, 0), 8f, 90f),
            "batch: a speed that is not a number" => (world.FighterBatch(D.KeyNavSpeed, float.NaN), 8f, 120f),
            "table: a negative speed" => (SyncBufferWorld.FighterTable((D.FlagIndex, speed), (D.NavSpeedIndex, -4)), 8f, 120f),
            _ => (SyncBufferWorld.FighterTable((D.FlagIndex, param), (D.NavParamIndex, (1 << D.BitNavAcceleration) | (1 << D.BitNavRadius)),
                (D.NavParamIndex + 1, 6), (D.NavParamIndex + 3, float.PositiveInfinity)), 6f, 120f),
        };

        // Null means the exchange as a whole was taken; a bad value inside it must not turn into a
        // refusal.
        Assert.Null(world.Exchange(input));
        // Speed and radius are expected at 3.5 and 0.5 in all arms, since no arm sends a usable
        // new value that differs from these.
        Assert.Equal((3.5f, acceleration, angularSpeed, 0.5f), (world.Agent.Speed, world.Agent.Acceleration, world.Agent.AngularSpeed, world.Agent.Radius));
    }

    /// <summary>
    /// Goes through `Read` and not the generator, so each remembered input is tried exactly as
    /// written on every test run. A reader name used in `FoundFaults` therefore needs an arm in
    /// `Read` as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(FoundFaults))]
    public void Input_that_once_crashed_a_reader_is_refused_with_a_reason(string reader, byte[] input)
    {
        using var log = new LogCapture();
        // Nothing catches here: an exception from the reader fails the test by itself, before the
        // reason is looked at.
        var reason = Read(reader, input);
        Assert.False(string.IsNullOrWhiteSpace(reason), reader + " took " + FuzzRun.Print(input));
    }

    /// <summary>Small inputs that declare a huge count or size; the reader refuses them without allocating it.</summary>
    public static TheoryData<string, string> DeclaredSizes => new()
    {
        { "config table", "row count 2147483647" },
        { "data archive", "entry count 32767" },
        { "data archive", "entry size 2147483647" },
        { "bundle", "table as long as the file, entries to fill it" },
        { "bundle", "entry length of 1 GiB" },
        { "patch list", "size 99999999999999999" },
    };

    /// <summary>
    /// Measures how much the reader allocates on this thread for an input whose declared size has
    /// no data behind it. The assertion is on the allocation alone; the outcome is only written to
    /// the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeclaredSizes))]
    public void Declared_size_is_never_allocated(string reader, string declaration)
    {
        using var log = new LogCapture();
        var input = DeclaringInput(reader, declaration);
        // A first read whose result is dropped, so that one-time costs such as static
        // initialisation do not count in the measured second read.
        Read(reader, input);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var reason = Read(reader, input);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine(reader + ", " + declaration + ": " + (reason ?? "taken") + "; " + allocated + " bytes allocated");
        // The limit is 256 KiB plus 64 bytes for each input byte, so 1,000 bytes of input may cost
        // 262,144 + 64,000 = 326,144. A buffer of a declared 1 GiB or 2,147,483,647 bytes would
        // exceed it by far. For readers that need a file, writing the temporary copy counts too.
        Assert.InRange(allocated, 0, 256 * 1024 + 64L * input.Length);
    }

    /// <summary>
    /// Most arms start from a well-formed file and overwrite only the size fields, so that the
    /// reader gets past its earlier checks and meets the declared number. The arrays are freshly
    /// built or read on each call, which makes writing into them harmless to other tests.
    /// </summary>
    private byte[] DeclaringInput(string reader, string declaration)
    {
        switch (declaration)
        {
            case "row count 2147483647":
            {
                // One table "T", field "S", rows 1 and 2: the row count sits 5 bytes into the descriptor at 18.
                var bytes = ConfigFixture.Build(("T", """{ "1": { "S": "abc" }, "2": { "S": "de" } }"""));
                // Writes four bytes at offset 23. The table still holds two rows, so the count is
                // the part that disagrees with the data.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(18 + 5), int.MaxValue);
                return bytes;
            }
            // Both declarations damage the same archive, one in the table's own count and the
            // other in its first entry.
            case "entry count 32767":
            case "entry size 2147483647":
            {
                // Header: magic, table offset. Table: entry count (2), then per entry name length (2), name,
                // offset (4), size (4), packed size (4).
                var bytes = Cdn("data/run_patch.a");
                // The table's position is read from the file and not assumed, so the edit still
                // lands correctly if the demo archive changes length.
                var table = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
                if (declaration == "entry count 32767")
                {
                    // 32767 is the largest value a signed 16-bit count can hold; one more would
                    // read as a negative number and test something else.
                    System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(table), short.MaxValue);
                }
                else
                {
                    // The name length is needed because the size field follows a name of variable
                    // length.
                    var nameLength = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(table + 2));
                    // Skips the count and the name length (2 + 2), the name, and the offset (4).
                    // With a name of 5 bytes the size starts at table + 13.
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(table + 4 + nameLength + 4), int.MaxValue);
                }
                return bytes;
            }
            case "table as long as the file, entries to fill it":
            {
                // Header: "BNDL", version (2), reserved (2), table length (4), entry count (4).
                var bytes = Bundle("gallery/mesh.bundle");
                // Everything after the 16-byte header is declared to be table, which leaves no
                // room for payload.
                var table = bytes.Length - 16;
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), table);
                // The count is made to suit the declared length, so the two fields do not
                // contradict each other. For a file of 1,000 bytes the table is 984 and the count
                // (984 - 2) / 24 = 40.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), (table - 2) / 24);
                return bytes;
            }
            case "entry length of 1 GiB":
            {
                var bytes = Bundle("gallery/mesh.bundle");
                // The bundle is still undamaged here, so its table must read; the entry's true
                // offset is then used to find its place in the bytes.
                var first = BundleTable.TryRead(bytes, out _)!.Entries[0];
                // The entry's length is the 8 bytes after its offset; find the offset's bytes in the table.
                Span<byte> offset = stackalloc byte[8];
                System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(offset, first.Offset);
                // The search begins after the header, so header bytes cannot match, and adding 16
                // turns the result back into a position in the whole file.
                var at = bytes.AsSpan(16).IndexOf(offset) + 16;
                // The length is 1,073,741,824, written over the eight bytes that follow the offset
                // found above.
                System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(at + 8), 1L << 30);
                return bytes;
            }
            case "size 99999999999999999":
                return "data/a.dat,0123456789abcdef0123456789abcdef,99999999999999999\n"u8.ToArray();
            default:
                throw new ArgumentOutOfRangeException(nameof(declaration), declaration, reader + ": no such declaration");
        }
    }

    // The read of one input by the named reader, as the fuzz run does it: null when taken, else the reason.
    private string? Read(string reader, byte[] input) => reader switch
    {
        "package settings" => AppSettings.Parse(input, out var error) == null ? error ?? "no settings" : null,
        "stored preferences" => ReadPreferences(input),
        "startup data" => StartupData.Parse(Text(input), out var error) == null ? error ?? "no data" : null,
        "manifest" => Manifest(input),
        "scene" => AssetPayload.Read(AssetKind.Scene, "fixture", input, null, out var reason) == null ? reason ?? "no scene" : null,
        "ui package" => UiPackageReader.Read(input, out var reason) == null ? reason ?? "no package" : null,
        "config table" => ConfigTable(input),
        "bundle" => BundleFile(input),
        "patch list" => PatchList(input),
        "data archive" => ReadDataArchive(input),
        _ => throw new ArgumentOutOfRangeException(nameof(reader), reader, "no such reader"),
    };

    /// <summary>
    /// The reader takes a path, so the input is written to a folder of its own that is removed even
    /// when the read throws. The dictionary that receives the values is dropped, as only the reason
    /// matters here.
    /// </summary>
    private static string? ReadPreferences(byte[] input)
    {
        var folder = Directory.CreateTempSubdirectory("preferences-fixture-").FullName;
        try
        {
            var path = Path.Combine(folder, "preferences.json");
            File.WriteAllBytes(path, input);
            return StoredPreferences.ReadFile(path, new Dictionary<string, StoredPreference>(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The table read only: unpacking the whole entry would stream into a file, not allocate.
    private static string? ReadDataArchive(byte[] input)
    {
        var folder = Directory.CreateTempSubdirectory("archive-fixture-").FullName;
        try
        {
            var path = Path.Combine(folder, "x.a");
            File.WriteAllBytes(path, input);
            // Declared inside the try block, so the stream is closed before the finally block
            // deletes the folder; on Windows an open file could block that deletion.
            using var stream = new LzmaInputStream(path);
            return stream.Read() ? null : stream.FailureReason ?? "not read";
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Supplies the test output as the sink for the counts line and keeps the default of 64 bytes
    /// per input byte. Only the fixed part of the allowance, 4 MiB unless given, varies between
    /// readers.
    /// </summary>
    private void Run(string reader, CsCheck.Gen<byte[]> inputs, Func<byte[], string?> read, long allowance = 4 << 20) =>
        FuzzRun.Run(reader, inputs, read, output.WriteLine, allowance);

    /// <summary>
    /// At least one seed is needed, since `ByteMutation` throws on an empty list.
    /// </summary>
    private static CsCheck.Gen<byte[]> Seeds(params byte[][] seeds) => ByteMutation.Of(seeds);

    /// <summary>
    /// Reads from the built package, while `Cdn` reads from the patch version's folder; the same
    /// file name may be asked of either.
    /// </summary>
    private byte[] Data(string name) => File.ReadAllBytes(Path.Combine(content.Folder, "package", "assets", "pack", "android", "data", name));

    private byte[] Cdn(string name) => File.ReadAllBytes(Path.Combine(content.Folder, "cdn", BootRig.PatchVersion, "pack", "android", name));

    private byte[] Bundle(string name) => File.ReadAllBytes(Path.Combine(content.Folder, "package", "assets", "pack", "android", "bundle", name));

    /// <summary>
    /// Decoding does not throw: an invalid sequence becomes U+FFFD. A leading byte order mark stays
    /// in the text as U+FEFF, so the parsers meet it.
    /// </summary>
    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// This parser reports a refusal by throwing `InvalidDataException`, which is turned into a
    /// reason here. Other exception types pass through and fail the run, so the catch must not be
    /// widened.
    /// </summary>
    private static string? RecordingFile(byte[] bytes)
    {
        try
        {
            LocalServers.Replay.NetworkRecordingFile.Parse(bytes);
            return null;
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }

    // A recording of one connection with a frame each way, an error and the end, as the recorder writes it.
    private static byte[] NetworkRecordingSeed()
    {
        var folder = Directory.CreateTempSubdirectory("fuzz-recording-").FullName;
        try
        {
            var path = Path.Combine(folder, "seed.rec");
            // The inner block disposes the recorder before the file is read back, so the seed is
            // taken only once recording has ended.
            using (var recorder = new Assets.Script.Network.NetworkRecorder(path))
            {
                var address = new Assets.Script.Network.NetAddress();
                // Fails while the seed is being built if the address does not parse, and not later
                // inside a fuzz run.
                Assert.True(address.Parse("tcp://127.0.0.1:47830"));
                var connection = recorder.Open(3, address)!;
                connection.Event(Assets.Script.Network.NetworkRecordKind.Connected);
                connection.Sent(LocalServers.Game.GameProtocol.Frame(LocalServers.Game.GameProtocol.Login, 0, "{\"protocol\":2}"u8));
                connection.Received(LocalServers.Game.GameProtocol.Frame(LocalServers.Game.GameProtocol.LoginReply, 1, "{\"ok\":true}"u8));
                connection.Error("Receive Find Package error:bad marker");
                connection.Event(Assets.Script.Network.NetworkRecordKind.Disconnected);
            }
            return File.ReadAllBytes(path);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A taken list must also keep its promise about names: each entry has to join to a path under
    /// a root folder. A name that escapes is an assertion failure, not a refusal.
    /// </summary>
    private static string? PatchList(byte[] bytes)
    {
        var list = PatchParser.ReadPatchList(bytes);
        if (list.Reason != null)
            return list.Reason;
        // A taken list only names files inside the patch folder.
        var root = Path.Combine(Path.GetTempPath(), "patch-root");
        foreach (var entry in list.Entries.Values)
            Assert.True(Platform.IO.ContainedPath.TryJoin(root, entry.Name, out _, out var refusal), "taken entry \"" + entry.Name + "\": " + refusal);
        return null;
    }

    /// <summary>
    /// A version that is taken must survive being printed and parsed again. Equality is shown by
    /// neither being newer than the other, so "12.304.5" must come back as a version that ranks the
    /// same.
    /// </summary>
    private static string? VersionFile(byte[] bytes)
    {
        var version = new ResVersion(Text(bytes));
        if (!version.IsValid)
            return "not a version";
        var again = new ResVersion(version.ToString());
        Assert.True(again.IsValid && !again.IsNewerThan(version) && !version.IsNewerThan(again), version + " does not read back as itself");
        return null;
    }

    /// <summary>
    /// The parser offers no refusal, so every input that returns counts as taken. What is checked
    /// instead is that no line break remains in a key or a value.
    /// </summary>
    private static string? ConfigItems(byte[] bytes)
    {
        var items = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        StartupConfig.ParseConfigItems(Text(bytes), items, log: false);
        foreach (var (key, values) in items)
        {
            Assert.DoesNotContain('\n', key);
            Assert.All(values, value => Assert.DoesNotContain('\n', value));
        }
        return null;
    }

    /// <summary>
    /// The list can be refused as a whole, or parse and still hold entries whose names fail the
    /// check. Either gives a reason, so a single bad entry makes the input count as refused.
    /// </summary>
    private static string? Manifest(byte[] bytes)
    {
        var entries = ZManifestText.Parse(Text(bytes), out var error);
        if (entries == null)
            return error ?? "no manifest";
        // The loader skips each entry whose names it refuses; the check itself never throws.
        var refused = entries.Count(entry => ZManifestText.CheckEntry(entry) != null);
        // The number does not split the report into many reasons, because `FuzzRun` replaces
        // digits: "3 entries refused" and "12 entries refused" are both counted as "# entries
        // refused".
        return refused == 0 ? null : refused + " entries refused";
    }

    /// <summary>
    /// Loading alone might leave damaged rows unread, so after a successful load each listed row is
    /// decoded as well. The decoded rows are dropped; the point is that the walk does not throw.
    /// </summary>
    private static string? ConfigTable(byte[] bytes)
    {
        var file = new SerializedConfigFile();
        if (!file.Load("fuzz.dat", bytes, out var reason))
            return reason ?? "not loaded";
        // Every row decodes or is refused by itself; neither throws.
        foreach (var info in file.Infos.Values)
        {
            foreach (var id in info.GetAllId())
                ConfigFixture.Row(file, info.Name, id);
        }
        return null;
    }

    /// <summary>
    /// After the table is taken, each entry's range is asserted and its payload read. A range
    /// outside the file is a fault in the table reader, while an unreadable payload is an ordinary
    /// refusal that ends the walk at that entry.
    /// </summary>
    private static string? BundleFile(byte[] bytes)
    {
        var table = BundleTable.TryRead(bytes, out var reason);
        if (table == null)
            return reason ?? "no table";
        foreach (var entry in table.Entries)
        {
            // The upper bound includes the file length, so an empty entry may sit at the very end.
            Assert.InRange(entry.Offset, table.DataStart, bytes.Length);
            // Compares with what is left after the offset and does not add offset and length, a
            // sum that could overflow with huge values. In a file of 1,000 bytes an entry at 900
            // may have at most 100.
            Assert.InRange(entry.Length, 0, bytes.Length - entry.Offset);
            // The casts to int lose nothing, because both values were just held to the length of
            // an array.
            var payload = bytes.AsSpan((int)entry.Offset, (int)entry.Length).ToArray();
            if (AssetPayload.Read(entry.Kind, entry.Name, payload, entry.Metadata, out var refusal) == null)
                return "entry " + entry.Name + ": " + (refusal ?? "unreadable");
        }
        return null;
    }

    // A stream of game-server frames cut by the connection's receiver, fed in small reads while the queue
    // is drained. A refused stream names its reason, and every buffer goes back to its pool.
    private void Frames(string reader)
    {
        // The Lua state, manager and receiver are made once and serve all inputs, so each input
        // must leave them as it found them.
        using var state = new Platform.Lua.LuaState();
        var manager = new Assets.Script.Network.MessageManager(state.MessageBuffer(1), 1);
        using var stop = new CancellationTokenSource();
        Assets.Script.Network.FrameReceiver receiver = reader == "tcp frames"
            ? new Assets.Script.Network.StreamReceiver(manager, 3, 1, stop.Token)
            : new Assets.Script.Network.PackageReceiver(manager, 3, 1, stop.Token);
        var info = new Assets.Script.Network.MessageInfo();
        // Three frames: 18 bytes of header only, 20 bytes, and 300 bytes.
        var frames = new List<byte>();
        // Only the header of each frame is written and the rest stays zero. The three add up to a
        // seed of 338 bytes.
        foreach (var length in new[] { 18, 20, 300 })
        {
            var frame = new byte[length];
            Assets.Script.Network.FrameHeader.Write(frame, length);
            frames.AddRange(frame);
        }
        Run(reader, Seeds(frames.ToArray()), bytes =>
        {
            // Clears whatever the previous input left, so a stream cut in mid-frame cannot join
            // the next one.
            receiver.Reset();
            // As on a device: the connection's thread cuts, this thread (the main one there) fetches. A
            // frame too long for the pools waits until the queue is empty, so one thread could not do both.
            var feed = Task.Run(() =>
            {
                var sound = true;
                // Reads of 97 bytes do not line up with the frames. The unedited seed arrives as
                // 97, 97, 97 and 47 bytes, the first read holding two whole frames and 59 bytes of
                // the third. Feeding stops at the first false, as nothing after a bad frame can be
                // cut reliably.
                for (var at = 0; at < bytes.Length && sound; at += 97)
                    sound = receiver.OnReceived(bytes.AsSpan(at, Math.Min(97, bytes.Length - at)));
                return sound;
            });
            // Draining has to go on while the feeder runs, because the feeder may be waiting for
            // an empty queue; waiting for it first could block both for good.
            while (!feed.IsCompleted)
            {
                while (manager.FetchMessage(info) >= 0)
                {
                }
                Thread.Yield();
            }
            // Frames queued between the last fetch and the end of the feeder are still there, and
            // their buffers would otherwise look lost below.
            while (manager.FetchMessage(info) >= 0)
            {
            }
            // If the receiver threw on the feeder's thread, `Result` rethrows it here and the run
            // fails.
            var sound = feed.Result;
            // Read before the reset, so the reason belongs to this stream.
            var error = receiver.Error;
            receiver.Reset();
            // A pool with fewer free buffers than it owns means one was not given back. This must
            // run after both the drain and the reset, which release what the queue and a
            // half-received frame may hold.
            Assert.All(manager.Pools, pool => Assert.Equal(pool.Count, pool.FreeCount));
            Assert.True(sound || error != null, "the stream stopped without a reason");
            return error;
        });
    }

    // Batches, id lists and table values as the battle scripts send them, each exchange followed by a frame,
    // in a battle that lives on the feeding thread (its Lua state and the engine's main thread).
    private void SyncBufferRecords(string reader) =>
        FuzzRun.Run(reader, () =>
            {
                // Runs inside the create callback, hence on the thread that will feed and finally
                // dispose the world. The console is silenced only after the world exists, because
                // its log capture would otherwise take the console back.
                var world = new SyncBufferWorld();
                // The battle's own log capture would keep every line of a long run.
                Platform.Engine.EngineLog.SetConsole(TextWriter.Null);
                return world;
            },
            world => Seeds([.. world.Seeds()]), (world, input) => world.Exchange(input), output.WriteLine);

    /// <summary>
    /// An archive is taken only when it decodes and each script it names decodes too. The names
    /// come from the archive itself, so a damaged name is looked up as it stands in the input.
    /// </summary>
    private void ScriptArchives(string reader)
    {
        using var scope = new ArchiveTestScope();
        Platform.Engine.EngineLog.SetConsole(TextWriter.Null);
        var seeds = Seeds(
            ArchiveTestScope.Pack(("main", "print('hello')"), ("util", "return { x = 1 }")),
            ArchiveTestScope.Pack(("a", "local t = {} for i = 1, 10 do t[i] = i end return t")));
        Run(reader, seeds, bytes =>
        {
            // A new file object for each input, disposed on every return path, so no decoded state
            // carries over.
            using var file = new LuaCompressFile("fuzz.dat", new ZMemBuffer(bytes, bytes.Length));
            if (!file.Decode())
                return file.FailureReason ?? "not decoded";
            var names = new Dictionary<string, ILuaXFile>(StringComparer.Ordinal);
            file.MapFileName(names);
            foreach (var name in names.Keys)
            {
                if (!file.DecodeData(name, new ZFileData()))
                    return "script " + name + " not decoded";
            }
            return null;
        });
    }

    /// <summary>
    /// Fuzzes reading and unpacking together, then inspects the disk. Besides the demo's archive
    /// there is a small one with a text file and a file in a subfolder, so edits can also reach a
    /// nested name.
    /// </summary>
    private void DataArchives(string reader)
    {
        using var folder = new UnzipFolder();
        folder.Source("a.dat", "id,name\n1,one\n"u8.ToArray());
        folder.Source("sub/b.dat", new byte[300]);
        var (small, _) = folder.Pack("small.a");
        var seeds = Seeds(Cdn("data/run_patch.a"), File.ReadAllBytes(small));
        var archive = Path.Combine(folder.Path, "data", "fuzz.a");
        // Taken before the first input is written, so the fuzzed archive is not in it and has to
        // be excused by name below.
        var outside = UnzipFolder.Snapshot(folder.Path);
        Run(reader, seeds, bytes =>
        {
            File.WriteAllBytes(archive, bytes);
            string? reason = null;
            // The block closes the archive before the folder is inspected and before the next
            // input overwrites the same path.
            using (var stream = new LzmaInputStream(archive))
            {
                if (!stream.Read())
                    reason = stream.FailureReason ?? "not read";
                else if (!stream.DecompressAll(folder.Root, null))
                    reason = stream.FailureReason ?? "not unpacked";
            }
            // Nothing lands beside the unpack folder, and a refused unpack leaves no staging file.
            var now = UnzipFolder.Snapshot(folder.Path);
            // A stray is a file that was absent before the run, does not start with "pack" and is
            // not the fuzzed archive. The seed archive and source files are already in the
            // snapshot.
            var strays = now.Keys.Where(name => !name.StartsWith("pack", StringComparison.Ordinal) && !outside.ContainsKey(name) && name != "data/fuzz.a");
            Assert.Empty(strays);
            Assert.DoesNotContain(now.Keys, name => name.EndsWith(".tmp", StringComparison.Ordinal));
            // Each input must start without the previous one's output. The folder may be missing,
            // since an archive refused early need not create it.
            if (Directory.Exists(folder.Root))
                Directory.Delete(folder.Root, recursive: true);
            return reason;
        }, allowance: 16 << 20);
    }

    /// <summary>
    /// One path serves all inputs: writing replaces the whole file, so a short input leaves no tail
    /// of a longer one. The folder goes once the run ends or fails.
    /// </summary>
    private void StoredPreferenceFiles(string reader)
    {
        var folder = Directory.CreateTempSubdirectory("preferences-fuzz-").FullName;
        try
        {
            var path = Path.Combine(folder, "preferences.json");
            var seed = """
                { "version": 1, "entries": { "volume": { "type": "float", "value": 0.5 }, "runs": { "type": "int", "value": 3 },
                  "name": { "type": "string", "value": "Ana \u00e9" } } }
                """u8.ToArray();
            Run(reader, Seeds(seed), bytes =>
            {
                File.WriteAllBytes(path, bytes);
                // A new dictionary for each input, so values from an earlier one cannot affect the
                // read.
                var values = new Dictionary<string, StoredPreference>(StringComparer.Ordinal);
                return StoredPreferences.ReadFile(path, values);
            });
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
