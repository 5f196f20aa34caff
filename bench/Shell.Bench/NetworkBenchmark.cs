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
/// "network [--seconds N] [--rounds N]": messages per second from a flooding game server (the local
/// servers' serve command, in its own process) to the scripts' fetch loop (<see cref="SocketManager.FetchMessage"/>,
/// each frame through the shared message buffer), for 64-byte, 1 KiB and 64 KiB frames over TCP and
/// WebSocket, against a raw loop over the same kind of stream from the same server that receives 64 KiB
/// at a time and walks the headers without copying. Also bytes allocated per frame by this process
/// while the fetch loop runs, after a warm-up.
/// </summary>
internal static class NetworkBenchmark
{
    public const string Verb = "network";

    private const string Usage = "usage: Shell.Bench network [--seconds N] [--rounds N]";
    private const int ReadSize = 64 * 1024;
    private static readonly int[] FrameSizes = [64, 1024, 65536];
    private static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(700);

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--seconds"] = 2, ["--rounds"] = 2 };
        if (!BenchServers.TryParseOptions(args, options, Usage))
            return 2;
        var measure = TimeSpan.FromSeconds(Math.Max(1, options["--seconds"]));
        var rounds = Math.Max(1, options["--rounds"]);

        var server = BenchServers.StartGameServer(out var tcp, out var ws);
        using var state = new LuaState();
        try
        {
            Console.WriteLine("network: frames per second, fetch loop through the shared buffer vs raw 64 KiB reads walking the headers");
            Console.WriteLine("transport  frame    raw frames/s   fetch frames/s   ratio   bytes allocated/frame");
            foreach (var address in new[] { tcp, ws })
            {
                foreach (var size in FrameSizes)
                {
                    double raw = 0, fetched = 0, allocated = 0;
                    for (var round = 0; round < rounds; round++)
                    {
                        raw += RawRate(address, size, measure);
                        var (rate, perFrame) = FetchRate(state, address, size, measure);
                        fetched += rate;
                        allocated = Math.Max(allocated, perFrame);
                    }
                    raw /= rounds;
                    fetched /= rounds;
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-9}  {1,5}  {2,15:N0}  {3,15:N0}  {4,6:F2}  {5,10:F3}",
                        address.StartsWith("ws", StringComparison.Ordinal) ? "ws" : "tcp", size, raw, fetched, fetched / raw, allocated));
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

    // The scripts' road: a connection of the socket registry, fetched on this thread as the main thread would.
    private static (double FramesPerSecond, double BytesPerFrame) FetchRate(LuaState state, string address, int size, TimeSpan measure)
    {
        SocketManager.Dispose();
        const int version = 2;
        MessageManager.UseSharedBuffer(state.MessageBuffer(version), version);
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
        var elapsed = Drain(sockets, measure, out var frames);
        var after = GC.GetTotalAllocatedBytes(precise: true);
        // The connection's worker ends before the next measurement, so its closing is not counted there.
        var worker = ((TSocket)sockets.GetSocket(1)!).Worker;
        SocketManager.Dispose();
        worker?.Join(TimeSpan.FromSeconds(15));
        return (frames / elapsed.TotalSeconds, frames == 0 ? double.NaN : (after - before) / (double)frames);
    }

    private static TimeSpan Drain(SocketManager sockets, TimeSpan span, out long frames)
    {
        frames = 0;
        var clock = Stopwatch.StartNew();
        // The clock is read every 256 fetches (and whenever the queue is empty), as the raw loop reads it
        // once per 64 KiB: reading it costs about as much as fetching a short frame.
        var sinceClock = 0;
        while (true)
        {
            if (++sinceClock == 256)
            {
                sinceClock = 0;
                if (clock.Elapsed >= span)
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
                if (clock.Elapsed >= span)
                    break;
                Thread.SpinWait(32);
            }
        }
        return clock.Elapsed;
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

    private static async Task<double> RawWebSocketRateAsync(string address, int size, TimeSpan measure)
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(address), CancellationToken.None).ConfigureAwait(false);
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

    /// <summary>Counts frames in a byte stream by reading each header's marker and length, skipping the rest.</summary>
    private sealed class HeaderWalker
    {
        private int _remaining;
        private int _headerHave;
        private int _length;

        public long Frames { get; private set; }

        public void Walk(ReadOnlySpan<byte> bytes)
        {
            var position = 0;
            while (position < bytes.Length)
            {
                if (_remaining > 0)
                {
                    var take = Math.Min(_remaining, bytes.Length - position);
                    _remaining -= take;
                    position += take;
                    if (_remaining == 0)
                        Frames++;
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
                        Frames++;
                }
            }
        }
    }
}
