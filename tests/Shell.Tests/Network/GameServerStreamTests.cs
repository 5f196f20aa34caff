using Assets.Script.Network;
using LocalServers.Game;

namespace Shell.Tests.Network;

/// <summary>
/// Streams of many frames and of frames longer than any read from the game server, over both transports,
/// and the steps the network tests share. What each of the server's fault switches must end in is a row
/// of the fault matrix (FaultMatrixTests).
/// </summary>
[Collection("Engine")]
public sealed class GameServerStreamTests
{
    internal const int Connection = 5;

    [Theory]
    [InlineData("tcp", 500, 64)]
    [InlineData("ws", 500, 64)]
    [InlineData("tcp", 2, 600 * 1024)]
    [InlineData("ws", 2, 600 * 1024)]
    [InlineData("tcp", 1, MessageManager.MaxMessageSize)]
    [InlineData("ws", 1, MessageManager.MaxMessageSize)]
    public void Many_frames_per_read_and_one_frame_over_many_reads(string kind, int count, int size)
    {
        using var rig = new NetRig();
        var got = Connect(rig, kind);
        Assert.True(rig.SendJson(Connection, GameProtocol.Flood, new { count, size }));
        rig.FetchUntil(f => f.Count(m => m.MessageId == GameProtocol.FloodFrame) == count, got);
        Assert.All(got.Where(m => m.MessageId == GameProtocol.FloodFrame), m => AssertFloodFrame(m, size));
        // An open connection holds its read area; once it has ended every buffer is back.
        var socket = (TSocket)rig.Sockets.GetSocket(Connection)!;
        rig.Sockets.DestroySocket(Connection);
        Assert.True(socket.Worker!.Join(NetRig.Patience));
        AssertPoolsFull(rig);
    }

    internal static List<Fetched> Connect(NetRig rig, string kind)
    {
        Assert.True(rig.Sockets.CreateSocket(Connection, rig.AddressOf(kind)));
        return rig.FetchUntil(f => f.Any(m => m.IsConnected || m.IsDisconnected));
    }

    internal static void AssertFloodFrame(Fetched frame, int size)
    {
        Assert.Equal(size, frame.Bytes.Length);
        Assert.Equal(size, FrameHeader.ReadLength(frame.Bytes));
        for (var k = GameProtocol.HeaderSize; k < size; k++)
        {
            if (frame.Bytes[k] != (byte)((k - GameProtocol.HeaderSize) * 31 + 7))
                Assert.Fail("flood frame byte " + k + " is " + frame.Bytes[k]);
        }
    }

    internal static void AssertPoolsFull(NetRig rig)
    {
        var deadline = DateTime.UtcNow + NetRig.Patience;
        var pools = MessageManager.Instance.Pools;
        // A fetch that finds nothing gives the buffers of the frames fetched last back to their pools.
        Assert.Equal(-1, rig.Sockets.FetchMessage());
        while (pools.Any(p => p.FreeCount != p.Count))
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail("pool buffers not back: " + string.Join(",", pools.Select(p => p.FreeCount + "/" + p.Count)));
            Thread.Sleep(5);
        }
    }
}
