using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Assets.Script.Network;
using Platform.Lua;

namespace Shell.Bench;

/// <summary>
/// "network [--seconds N] [--rounds N] [--tcp 0|1] [--ws 0|1] [--size BYTES] [--record 0|1]": messages per second from a flooding game server (the local
/// servers' serve command, in its own process) to the scripts' fetch loop (<see cref="SocketManager.FetchMessage"/>,
/// each frame through the shared message buffer), for 64-byte, 1 KiB and 64 KiB frames over TCP and
/// WebSocket, against a raw loop over the same kind of stream from the same server that receives 64 KiB
/// at a time and walks the headers without copying. Also bytes allocated per frame by this process
/// while the fetch loop runs, after a warm-up. With "--record 1" the fetch loop's connections run with
/// the network recorder on (into a temporary file), so the ratio shows what recording costs the road.
/// </summary>
internal static class NetworkBenchmark
{
    public const string Verb = "network";

    private const string Usage = "usage: Shell.Bench network [--seconds N] [--rounds N] [--tcp 0|1] [--ws 0|1] [--size BYTES] [--record 0|1]";
    private const int ReadSize = 64 * 1024;
    private static readonly int[] FrameSizes = [64, 1024, 65536];
    private static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(700);

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--seconds"] = 2, ["--rounds"] = 3, ["--tcp"] = 1, ["--ws"] = 1, ["--size"] = 0, ["--record"] = 0 };
        if (!BenchServers.TryParseOptions(args, options, Usage))
            return 2;
        var measure = TimeSpan.FromSeconds(Math.Max(1, options["--seconds"]));
        var rounds = Math.Max(1, options["--rounds"]);
        var sizes = options["--size"] > 0 ? [options["--size"]] : FrameSizes;
        _record = options["--record"] != 0;

        var server = BenchServers.StartGameServer(out var tcp, out var ws);
        using var state = new LuaState();
        try
        {
            Console.WriteLine("network: frames per second, fetch loop through the shared buffer vs raw 64 KiB reads walking the headers");
            Console.WriteLine("(medians of " + rounds.ToString(CultureInfo.InvariantCulture) + " rounds; the ratio is the median of the rounds' ratios, with their lowest and highest)");
            Console.WriteLine("(allocations: highest round; per frame, and all bytes of the measurement in this process and on the fetching thread alone)");
            Console.WriteLine("transport  frame    raw frames/s   fetch frames/s   ratio   (low-high)    bytes/frame   bytes   fetch-thread bytes");
            var addresses = new List<string>();
            if (options["--tcp"] != 0)
                addresses.Add(tcp);
            if (options["--ws"] != 0)
                addresses.Add(ws);
            foreach (var address in addresses)
            {
                foreach (var size in sizes)
                {
                    var raws = new double[rounds];
                    var fetches = new double[rounds];
                    var ratios = new double[rounds];
                    double allocated = 0;
                    long allocatedTotal = 0, allocatedHere = 0;
                    for (var round = 0; round < rounds; round++)
                    {
                        // The loops take turns going first, so a drift of the machine's load does not favour either.
                        Allocation used;
                        if (round % 2 == 0)
                        {
                            raws[round] = RawRate(address, size, measure);
                            (fetches[round], used) = FetchRate(state, address, size, measure);
                        }
                        else
                        {
                            (fetches[round], used) = FetchRate(state, address, size, measure);
                            raws[round] = RawRate(address, size, measure);
                        }
                        ratios[round] = fetches[round] / raws[round];
                        allocated = Math.Max(allocated, used.PerFrame);
                        allocatedTotal = Math.Max(allocatedTotal, used.Total);
                        allocatedHere = Math.Max(allocatedHere, used.FetchThread);
                    }
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-9}  {1,5}  {2,15:N0}  {3,15:N0}  {4,6:F2}  ({5:F2}-{6:F2})  {7,10:F3}  {8,7}  {9,7}",
                        address.StartsWith("ws", StringComparison.Ordinal) ? "ws" : "tcp", size, Median(raws), Median(fetches), Median(ratios),
                        ratios.Min(), ratios.Max(), allocated, allocatedTotal, allocatedHere));
                }
            }
            return 0;
        }
        finally
        {
            SocketManager.Dispose();
            BenchServers.Stop(server);
        }
    }

    // The fetch loop's connections record into a temporary file (the raw loop never does).
    private static bool _record;

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        var middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    // The scripts' road: a connection of the socket registry, fetched on this thread as the main thread would.
    private readonly record struct Allocation(double PerFrame, long Total, long FetchThread);

    private static (double FramesPerSecond, Allocation Allocated) FetchRate(LuaState state, string address, int size, TimeSpan measure)
    {
        SocketManager.Dispose();
        const int version = 2;
        MessageManager.UseSharedBuffer(state.MessageBuffer(version), version);
        var recording = _record ? Path.Combine(Path.GetTempPath(), "network-bench-" + Environment.ProcessId + ".rec") : null;
        if (recording != null && !NetworkRecording.Start(recording))
            throw new InvalidOperationException("cannot record into " + recording);
        var sockets = SocketManager.Instance;
        if (!sockets.CreateSocket(1, address))
            throw new InvalidOperationException("cannot connect to " + address);
        var clock = Stopwatch.StartNew();
        while (sockets.FetchMessage() < 0 || sockets.LastMessage.SysMessageId != MessageManager.SysMessageConnected)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("no connection to " + address);
            Thread.Sleep(1);
        }
        var request = FloodRequest(size);
        request.CopyTo(state.MessageBuffer(version).Span);
        if (!sockets.SendMessage(1, request.Length))
            throw new InvalidOperationException("the flood request did not go out");

        Drain(sockets, WarmUp, out _);
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var beforeHere = GC.GetAllocatedBytesForCurrentThread();
        var elapsed = Drain(sockets, measure, out var frames);
        var afterHere = GC.GetAllocatedBytesForCurrentThread();
        var after = GC.GetTotalAllocatedBytes(precise: true);
        // The connection's worker ends before the next measurement, so its closing is not counted there.
        var worker = ((TSocket)sockets.GetSocket(1)!).Worker;
        SocketManager.Dispose();
        worker?.Join(TimeSpan.FromSeconds(15));
        if (recording != null)
        {
            var recorder = NetworkRecording.Current!;
            NetworkRecording.Stop();
            Console.WriteLine("  (recorded " + recorder.WrittenRecords + " records, dropped " + recorder.DroppedRecords + ")");
            File.Delete(recording);
        }
        var total = after - before;
        return (frames / elapsed.TotalSeconds, new Allocation(frames == 0 ? double.NaN : total / (double)frames, total, afterHere - beforeHere));
    }

    private static TimeSpan Drain(SocketManager sockets, TimeSpan span, out long frames)
    {
        frames = 0;
        // A timestamp, not a stopwatch object: nothing the measurement allocates is counted as the fetch path's.
        var started = Stopwatch.GetTimestamp();
        // The clock is read every 256 fetches (and whenever the queue is empty), as the raw loop reads it
        // once per 64 KiB: reading it costs about as much as fetching a short frame.
        var sinceClock = 0;
        while (true)
        {
            if (++sinceClock == 256)
            {
                sinceClock = 0;
                if (Stopwatch.GetElapsedTime(started) >= span)
                    break;
            }
            var size = sockets.FetchMessage();
            if (size >= 0)
            {
                if (sockets.LastMessage.SysMessageId == MessageManager.SysMessageDisconnected)
                    throw new InvalidOperationException("the flood connection ended");
                frames++;
            }
            else
            {
                if (Stopwatch.GetElapsedTime(started) >= span)
                    break;
                // Nothing queued: the core goes to whoever else is ready (the connection's worker, the
                // server), as the raw loop's blocking receive gives it up while it waits.
                Thread.Yield();
            }
        }
        return Stopwatch.GetElapsedTime(started);
    }

    // The reference: the same flood received 64 KiB at a time, frames counted by walking the headers in place.
    private static double RawRate(string address, int size, TimeSpan measure) =>
        address.StartsWith("ws", StringComparison.Ordinal) ? RawWebSocketRate(address, size, measure) : RawTcpRate(address, size, measure);

    private static double RawTcpRate(string address, int size, TimeSpan measure)
    {
        var port = int.Parse(address[(address.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        socket.Send(FloodRequest(size));
        var buffer = new byte[ReadSize];
        var walker = new HeaderWalker();
        var phase = Stopwatch.StartNew();
        while (phase.Elapsed < WarmUp)
            walker.Walk(buffer.AsSpan(0, Receive(socket, buffer)));
        var framesBefore = walker.Frames;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < measure)
            walker.Walk(buffer.AsSpan(0, Receive(socket, buffer)));
        return (walker.Frames - framesBefore) / clock.Elapsed.TotalSeconds;
    }

    private static int Receive(Socket socket, byte[] buffer)
    {
        var count = socket.Receive(buffer);
        return count > 0 ? count : throw new InvalidOperationException("the flood connection ended");
    }

    private static double RawWebSocketRate(string address, int size, TimeSpan measure) =>
        RawWebSocketRateAsync(address, size, measure).GetAwaiter().GetResult();

    // The runtime's WebSocket over a socket that reads on this thread, as the connections' own does: of
    // the two clients a raw loop could use it is the one that involves no pool thread per receive (the
    // runtime's own client measured the same here, within the noise).
    private static async Task<double> RawWebSocketRateAsync(string address, int size, TimeSpan measure)
    {
        using var socket = OpenWebSocket(new Uri(address));
        await socket.SendAsync(FloodRequest(size), WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
        var buffer = new byte[ReadSize];
        var walker = new HeaderWalker();
        var phase = Stopwatch.StartNew();
        while (phase.Elapsed < WarmUp)
            walker.Walk(buffer.AsSpan(0, (await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).ConfigureAwait(false)).Count));
        var framesBefore = walker.Frames;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < measure)
            walker.Walk(buffer.AsSpan(0, (await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).ConfigureAwait(false)).Count));
        var rate = (walker.Frames - framesBefore) / clock.Elapsed.TotalSeconds;
        socket.Abort();
        return rate;
    }

    private static WebSocket OpenWebSocket(Uri uri)
    {
        var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        NonBlockingSocket.Connect(raw, new IPEndPoint(IPAddress.Loopback, uri.Port), 10_000, CancellationToken.None);
        var stream = new NonBlockingSocketStream(raw, CancellationToken.None, 10_000);
        WebSocketClientHandshake.Run(stream, uri);
        return WebSocket.CreateFromStream(stream, new WebSocketCreationOptions());
    }

    // The local game server's flood request (PROTOCOL.md): endless frames of the given size.
    private static byte[] FloodRequest(int size)
    {
        var body = Encoding.UTF8.GetBytes("{\"count\":0,\"size\":" + size.ToString(CultureInfo.InvariantCulture) + "}");
        var frame = new byte[FrameHeader.Size + body.Length];
        FrameHeader.Write(frame, frame.Length);
        frame[4] = 11;
        body.CopyTo(frame, FrameHeader.Size);
        return frame;
    }

    /// <summary>
    /// Counts frames in a byte stream by reading each header's marker and length, skipping the rest: where
    /// a header lies whole in the bytes it is read in one go and the walk jumps to the next one; only a
    /// header cut by the end of a read is taken byte by byte.
    /// </summary>
    private sealed class HeaderWalker
    {
        // Bytes of the current frame still to skip; while 0, _headerHave bytes of a cut header are held.
        private int _remaining;
        private int _headerHave;
        private int _length;

        public long Frames { get; private set; }

        public void Walk(ReadOnlySpan<byte> bytes)
        {
            var position = 0;
            var frames = 0L;
            while (position < bytes.Length)
            {
                if (_remaining > 0)
                {
                    var take = Math.Min(_remaining, bytes.Length - position);
                    _remaining -= take;
                    position += take;
                    if (_remaining == 0)
                        frames++;
                    continue;
                }
                if (_headerHave == 0 && bytes.Length - position >= 4)
                {
                    var word = BinaryPrimitives.ReadUInt32LittleEndian(bytes[position..]);
                    var length = (int)(word >> 8);
                    if ((byte)word != FrameHeader.Marker || length < 4)
                        throw new InvalidDataException("the flood lost its place");
                    if (bytes.Length - position >= length)
                    {
                        position += length;
                        frames++;
                    }
                    else
                    {
                        _remaining = length - (bytes.Length - position);
                        position = bytes.Length;
                    }
                    continue;
                }
                var value = bytes[position++];
                if (_headerHave == 0)
                {
                    if (value != FrameHeader.Marker)
                        throw new InvalidDataException("the flood lost its place");
                    _length = 0;
                }
                else
                {
                    _length |= value << (8 * (_headerHave - 1));
                }
                if (++_headerHave == 4)
                {
                    _headerHave = 0;
                    _remaining = _length - 4;
                    if (_remaining == 0)
                        frames++;
                }
            }
            Frames += frames;
        }
    }
}
