/*
 * Measures LZMA unpacking speed along five paths: the xz tool, the archive reader on the calling
 * thread, ZDataUnzip driven by frames, and two in-memory decoders. Run parses the options and owns
 * the working folder. Measure writes the payload, has xz compress it, wraps that stream in an
 * archive, times the five paths in every round and prints median rates. Before printing, it hashes
 * the files left by xz and by unpacking against the payload, and a mismatch ends the run with exit
 * code 1. The tools sh and xz must be available.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Assets.Script.Unzip;
using Platform.Compression;
using Platform.Engine;

namespace Shell.Bench;

/// <summary>
/// "Shell.Bench unzip [--size MIB] [--rounds N] [--dir DIR]": unpacks one data archive against the
/// reference tool decoding the same LZMA stream, and compares the two decoders on that stream.
/// The payload is generated (a fixed mix of table-like text, noise and number tables, in 64 KiB
/// chunks), packed once by <c>xz --format=lzma -6</c>; the archive carries that very stream, so both
/// sides decode the same bytes and write the same file. Rounds alternate between the contenders and
/// the median of each is reported.
/// </summary>
public static class UnzipBenchmark
{
    public const string Mode = "unzip";

    /// <summary>
    /// Path stored in the archive; the unpacked file is looked up under the unpack root by this
    /// same name.
    /// </summary>
    private const string EntryName = "data/payload.dat";

    public static int Run(string[] args)
    {
        var sizeMiB = 64;
        var rounds = 5;
        string? dir = null;
        // Options come as name and value pairs, hence the step of two. An unknown name returns 2
        // before any folder is created.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--size": sizeMiB = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--dir": dir = args[i + 1]; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var folder = dir ?? Directory.CreateTempSubdirectory("unzip-bench-").FullName;
        Directory.CreateDirectory(folder);
        try
        {
            return Measure(folder, sizeMiB, rounds);
        }
        finally
        {
            // Only a folder created here is removed; one given with --dir keeps the payload, the
            // archive and the outputs.
            if (dir == null)
                Directory.Delete(folder, recursive: true);
        }
    }

    private static int Measure(string folder, int sizeMiB, int rounds)
    {
        var payloadPath = Path.Combine(folder, "payload.dat");
        var lzmaPath = payloadPath + ".lzma";
        var archivePath = Path.Combine(folder, "both_patch.a");
        var referenceOut = Path.Combine(folder, "reference.out");
        var root = Path.Combine(folder, "pack");
        // The cast comes before the shift, so the size is computed in 64 bits: 64 becomes
        // 67,108,864 bytes. WriteArchive stores the length in a signed 32-bit field, which limits
        // the size to 2047 MiB.
        long length = (long)sizeMiB << 20;

        WritePayload(payloadPath, length);
        Shell("xz --format=lzma -6 -k -c '" + payloadPath + "' > '" + lzmaPath + "'");
        var alone = File.ReadAllBytes(lzmaPath);
        var properties = alone.AsSpan(0, LzmaProperties.Size).ToArray();
        // The .lzma header is 13 bytes: 5 of properties and 8 for the unpacked size. The archive
        // and both decoders take the length separately, so the size field is dropped.
        var body = alone.AsSpan(13).ToArray();
        WriteArchive(archivePath, properties, body, length);
        Console.WriteLine($"payload {length >> 20} MiB, packed {alone.Length / 1048576.0:F1} MiB (ratio {length / (double)alone.Length:F2}), xz {XzVersion()}");

        var expected = Hash(payloadPath);
        var reference = new List<double>();
        var worker = new List<double>();
        var session = new List<double>();
        var native = new List<double>();
        var managed = new List<double>();
        using var headless = new HeadlessSession();
        var unzip = new ZDataUnzip(root);
        // Running all contenders in every round spreads slow drifts of the machine over them
        // instead of letting one contender bear them.
        for (var round = 0; round < rounds; round++)
        {
            // This time includes starting sh and xz as well as writing the output file.
            reference.Add(Time(() => Shell("xz --format=lzma -dc '" + lzmaPath + "' > '" + referenceOut + "'")));
            worker.Add(Time(() => UnpackOnThisThread(archivePath, root)));
            session.Add(Time(() => UnpackThroughFrames(headless, unzip, archivePath)));
            native.Add(Time(() => DecodeNative(properties, body, length)));
            managed.Add(Time(() => DecodeManaged(properties, body, length)));
        }
        // Checked once after the rounds, so hashing stays out of the timings. The decode-only runs
        // write to Stream.Null and leave nothing to compare.
        if (Hash(referenceOut) != expected || Hash(Path.Combine(root, EntryName)) != expected)
        {
            Console.Error.WriteLine("unpacked bytes differ from the payload");
            return 1;
        }

        double mb = length / 1048576.0;
        // Turns the median seconds into a rate, with 1 MB counted as 1,048,576 bytes: 64 MiB in
        // 0.5 s gives 128.
        double Rate(List<double> seconds) => mb / Median(seconds);
        Console.WriteLine($"xz --format=lzma -dc to a file        {Rate(reference),8:F1} MB/s");
        Console.WriteLine($"unpack, worker only (LzmaInputStream) {Rate(worker),8:F1} MB/s   ratio to xz {Rate(worker) / Rate(reference):F3}");
        Console.WriteLine($"unpack, ZDataUnzip through frames     {Rate(session),8:F1} MB/s   ratio to xz {Rate(session) / Rate(reference):F3}");
        Console.WriteLine($"decode only, liblzma (memory to null) {Rate(native),8:F1} MB/s");
        Console.WriteLine($"decode only, SharpCompress            {Rate(managed),8:F1} MB/s   liblzma / SharpCompress {Rate(native) / Rate(managed):F3}");
        Console.WriteLine($"median of {rounds} rounds; {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}");
        return 0;
    }

    /// <summary>
    /// Unpacks without frames or a worker hand-over, so its gap to UnpackThroughFrames shows what
    /// the frame-driven path adds. DecompressAll runs only if Read succeeded.
    /// </summary>
    internal static void UnpackOnThisThread(string archive, string root)
    {
        using var stream = new LzmaInputStream(archive);
        if (!stream.Read() || !stream.DecompressAll(root, null))
            throw new InvalidOperationException("unpack failed: " + stream.FailureReason);
    }

    /// <summary>
    /// Starts the unpack and then runs frames one at a time until the callback reports completion.
    /// The callback may come earlier with completed false; the loop then goes on, and only the last
    /// reported ok counts.
    /// </summary>
    internal static void UnpackThroughFrames(HeadlessSession session, ZDataUnzip unzip, string archive)
    {
        var done = false;
        var success = false;
        unzip.Decompress(archive, ZDataUnzip.DataCompressTypeLzma, (completed, ok, _) =>
        {
            done = completed;
            success = ok;
        });
        while (!done)
            session.Frames(1);
        if (!success)
            throw new InvalidOperationException("unpack through frames failed");
    }

    /// <summary>
    /// Source and sink are both in memory, which leaves disk speed out of the figure.
    /// </summary>
    private static void DecodeNative(byte[] properties, byte[] body, long length)
    {
        using var decoder = new LzmaDecoderStream(new MemoryStream(body), body.Length, properties, length);
        decoder.CopyTo(Stream.Null, 256 * 1024);
    }

    private static void DecodeManaged(byte[] properties, byte[] body, long length)
    {
        var decoder = new SharpCompress.Compressors.LZMA.Decoder();
        // The properties must be set before Code, as they configure the decoder for this stream.
        // Code also gets the packed and unpacked lengths, because body carries no header.
        decoder.SetDecoderProperties(properties);
        decoder.Code(new MemoryStream(body), Stream.Null, body.Length, length, null!);
    }

    // One entry whose block is the reference tool's stream: its 5 property bytes, then the stream after
    // the tool's 8-byte size field.
    private static void WriteArchive(string path, byte[] properties, byte[] body, long length)
    {
        using var output = File.Create(path);
        // One scratch buffer serves all the numeric fields, so each write passes only the bytes
        // just filled in.
        Span<byte> field = stackalloc byte[8];
        var blockLength = properties.Length + body.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(field, LzmaInputStream.Magic);
        // Offset of the entry list, which follows the block. A HeaderSize of 8, matching the two
        // fields written here, and a block of 1,000 bytes would give 1,008.
        BinaryPrimitives.WriteInt32LittleEndian(field[4..], LzmaInputStream.HeaderSize + blockLength);
        output.Write(field);
        output.Write(properties);
        output.Write(body);
        var name = Encoding.UTF8.GetBytes(EntryName);
        // The entry list starts with a 16-bit count, followed by the name's length in UTF-8 bytes
        // and the name itself.
        BinaryPrimitives.WriteInt16LittleEndian(field, 1);
        output.Write(field[..2]);
        BinaryPrimitives.WriteInt16LittleEndian(field, (short)name.Length);
        output.Write(field[..2]);
        output.Write(name);
        // The entry ends with its block's offset, its unpacked length and its packed length. The
        // packed length includes the property bytes, since they are part of the block.
        BinaryPrimitives.WriteInt32LittleEndian(field, LzmaInputStream.HeaderSize);
        // An unpacked length beyond the 32-bit range throws here rather than being stored
        // truncated.
        BinaryPrimitives.WriteInt32LittleEndian(field[4..], checked((int)length));
        output.Write(field);
        BinaryPrimitives.WriteInt32LittleEndian(field, blockLength);
        output.Write(field[..4]);
    }

    /// <summary>
    /// Writes exactly length bytes of repeatable data from a fixed seed. Chunks rotate by index, so
    /// of four in a row two are text, one is noise and one holds floats. Each case overwrites the
    /// full chunk, so nothing of the previous one remains in the reused buffer.
    /// </summary>
    internal static void WritePayload(string path, long length)
    {
        var random = new Random(7);
        var chunk = new byte[65536];
        var text = new StringBuilder(chunk.Length + 128);
        using var output = File.Create(path);
        for (long written = 0, k = 0; written < length; written += chunk.Length, k++)
        {
            switch (k % 4)
            {
                case 0:
                case 1:
                    text.Clear();
                    // Rows are added until the chunk is full, so the last one may run over; the
                    // spare 128 characters of capacity absorb that.
                    while (text.Length < chunk.Length)
                    {
                        text.Append("id=").Append(random.Next(100000)).Append(",name=monster_").Append(random.Next(200))
                            .Append(",hp=").Append(random.Next(10) * 100).Append(",skill=").Append(random.Next(50)).Append('\n');
                    }
                    // Cuts the overrun off. The text is pure ASCII, one byte per character, so it
                    // fills the chunk exactly.
                    Encoding.ASCII.GetBytes(text.ToString(0, chunk.Length), chunk);
                    break;
                case 2:
                    random.NextBytes(chunk);
                    break;
                default:
                    // A view of the chunk as 16,384 floats, not a copy: assigning to numbers
                    // changes the bytes that are written out.
                    var numbers = MemoryMarshal.Cast<byte, float>(chunk.AsSpan());
                    for (var i = 0; i < numbers.Length; i++)
                        numbers[i] = MathF.Round(MathF.Sin(i * 0.01f) * 100f + random.Next(4), 1);
                    break;
            }
            // The last chunk is shortened to fit: a length of 100,000 is written as 65,536 and
            // then 34,464 bytes.
            output.Write(chunk, 0, (int)Math.Min(chunk.Length, length - written));
        }
    }

    private static double Time(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in round order. An even count averages the two
    /// middle values, so 1, 2, 4, 9 gives 3. The list needs at least one value, as an empty one
    /// would be indexed at -1.
    /// </summary>
    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Hashes from the open stream, so a large payload is not loaded into memory as a whole.
    /// </summary>
    private static string Hash(string path)
    {
        using var file = File.OpenRead(path);
        return Convert.ToHexString(SHA256.HashData(file));
    }

    internal static string XzVersion()
    {
        var info = new ProcessStartInfo("xz", "--version") { RedirectStandardOutput = true };
        using var process = Process.Start(info)!;
        var first = process.StandardOutput.ReadLine() ?? "?";
        process.WaitForExit();
        return first;
    }

    /// <summary>
    /// Goes through sh because the callers' commands redirect output to files. Waits for the exit,
    /// which makes it usable inside Time, and turns a non-zero exit code into an exception that
    /// ends the benchmark.
    /// </summary>
    internal static void Shell(string command)
    {
        using var process = Process.Start(new ProcessStartInfo("sh", ["-c", command]))!;
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("failed (" + process.ExitCode + "): " + command);
    }
}
