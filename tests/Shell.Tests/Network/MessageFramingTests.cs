/*
 * Drives the message pools and both receivers on plain byte arrays, so a failure points at the
 * framing and not at a transport. A test builds its own manager over a message buffer of the Lua
 * state; bytes go in through OnReceived or PutSysMessage, wait in the manager's queue, and
 * FetchMessage writes the oldest frame into that buffer, where the test reads it back. The buffers
 * of fetched frames return to their pools at a later fetch, so tests that count free buffers first
 * fetch once more and expect -1. Tests in which a receiver may run out of buffers run it on a
 * second thread while the test's thread fetches.
 */
using Assets.Script.Network;
using Platform.Lua;

namespace Shell.Tests.Network;

/// <summary>The pools, the header, system frames and the cutter, without sockets.</summary>
[Collection("Engine")]
public sealed class MessageFramingTests : IDisposable
{
    /// <summary>
    /// Owns the memory the managers write fetched frames into. A test must read MessageBuffer with
    /// the same version it gave its manager, or it looks at another buffer than the one filled.
    /// </summary>
    private readonly LuaState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// The version counts twice: it picks the state's buffer and it decides the version byte that
    /// system frames carry.
    /// </summary>
    private MessageManager NewManager(int version) => new(_state.MessageBuffer(version), version);

    /// <summary>
    /// The comparison is strict: 255 bytes fit the 256-byte pool, but 256 bytes already move on to
    /// the 512-byte one. At 1,048,576 no pool has a longer buffer, so the index is -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(18, 0)]
    [InlineData(255, 0)]
    [InlineData(256, 1)]
    [InlineData(511, 1)]
    [InlineData(1023, 2)]
    [InlineData(4095, 3)]
    [InlineData(4096, 4)]
    [InlineData(65535, 5)]
    [InlineData(65536, 6)]
    [InlineData(262144, 7)]
    [InlineData(1048575, 7)]
    [InlineData(1048576, -1)]
    public void Each_size_takes_the_smallest_pool_with_longer_buffers(int size, int pool)
    {
        Assert.Equal(pool, MessageManager.GetPoolIndex(size));
        var manager = NewManager(1);
        var buffer = manager.AllocBuffer(size);
        Assert.Equal(pool, buffer.Index);
        Assert.True(buffer.Buffer.Length >= size);
        // Without a pool the buffer is made to measure, exactly as long as was asked.
        if (pool < 0)
            Assert.Equal(size, buffer.Buffer.Length);
    }

    [Fact]
    public void Pools_hold_their_sizes_and_an_empty_pool_hands_on_to_the_next_one()
    {
        var manager = NewManager(1);
        Assert.Equal(new[] { 256, 512, 1024, 4096, 16384, 65536, 262144, 1048576 }, manager.Pools.Select(p => p.BufferSize));
        Assert.Equal(new[] { 16, 16, 8, 8, 4, 4, 2, 1 }, manager.Pools.Select(p => p.Count));
        // 16*256 + 16*512 + 8*1,024 + 8*4,096 + 4*16,384 + 4*65,536 + 2*262,144 + 1,048,576 =
        // 1,953,792 bytes for a full set of pools.
        Assert.Equal(1_953_792, manager.Pools.Sum(p => p.BufferSize * p.Count));

        // ToList makes the lazy Select allocate here and once. These 16 buffers empty pool 0, so
        // the 17th request below has to come from pool 1.
        var taken = Enumerable.Range(0, 16).Select(_ => manager.AllocBuffer(100)).ToList();
        Assert.All(taken, b => Assert.Equal(0, b.Index));
        var next = manager.AllocBuffer(100);
        Assert.Equal(1, next.Index);
        Assert.Equal(512, next.Buffer.Length);

        // A pool never keeps more than its count; a buffer of its own is dropped.
        taken.ForEach(manager.Free);
        manager.Free(next);
        manager.Free(new MessageBuffer(100, -1));
        // Pool 0 has its 16 buffers back by now, so this one would raise FreeCount to 17 if it
        // were kept.
        manager.Free(new MessageBuffer(256, 0));
        Assert.All(manager.Pools, p => Assert.Equal(p.Count, p.FreeCount));
    }

    /// <summary>
    /// Versions 0 and 1 both write 0 into the version byte; version 2 writes 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void System_frames_carry_the_message_version_and_the_connection(int version, byte versionByte)
    {
        var manager = NewManager(version);
        // The connection id 0x107 does not fit one byte: the frame keeps its low byte 0x07, while
        // the info reports the whole id. The sequence number 42 shows up in the info alone, not in
        // the frame's bytes.
        manager.PutSysMessage(MessageManager.SysMessageDisconnected, 0x1_07, 42);
        var info = new MessageInfo();

        Assert.Equal(18, manager.FetchMessage(info));

        var expected = new byte[18];
        expected[0] = 0xFE;
        expected[1] = 18;
        expected[6] = 2;
        expected[8] = versionByte;
        expected[9] = 0x07;
        Assert.Equal(expected, _state.MessageBuffer(version).Span[..18].ToArray());
        Assert.Equal((0x107, 42, 2), (info.ConnectionId, info.SeqNo, info.SysMessageId));
        // An empty queue leaves the info as it was.
        Assert.Equal(-1, manager.FetchMessage(info));
        Assert.Equal(0x107, info.ConnectionId);
    }

    /// <summary>
    /// Lengths are read from three bytes, so 1, 0, 0x10 means 1 + 0x10 * 65,536 = 1,048,577, one
    /// byte too many. The first row is the sound one: its 0x99 in byte 9 must be overwritten.
    /// </summary>
    [Theory]
    // marker, length bytes 1-3 (little-endian), whatever the server wrote in byte 9
    [InlineData(new byte[] { 0xFE, 20, 0, 0, 1, 2, 3, 4, 5, 0x99, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 }, null)]
    [InlineData(new byte[] { 0xFD, 18, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "bad marker 253")]
    [InlineData(new byte[] { 0xFE, 17, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "length 17 is shorter than the header")]
    [InlineData(new byte[] { 0xFE, 1, 0, 0x10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "length 1048577 passes the message buffer's 1048576 bytes")]
    public void The_cutter_checks_every_header_and_stamps_the_connection(byte[] stream, string? error)
    {
        var manager = NewManager(1);
        var receiver = new StreamReceiver(manager, 0x203, 9, CancellationToken.None);

        var sound = receiver.OnReceived(stream);

        Assert.Equal(error, receiver.Error);
        Assert.Equal(error == null, sound);
        var info = new MessageInfo();
        if (error != null)
        {
            // Nothing was taken for a refused header: every pool is full.
            Assert.Equal(-1, manager.FetchMessage(info));
            // This holds without a Reset: a receiver that refuses a header gives up its own read
            // area too.
            Assert.All(manager.Pools, p => Assert.Equal(p.Count, p.FreeCount));
            return;
        }
        Assert.Equal(20, manager.FetchMessage(info));
        var fetched = _state.MessageBuffer(1).Span[..20].ToArray();
        // The stream is cloned so that the expected stamp, 0x03 as the low byte of 0x203, changes
        // the copy and not the input.
        var expected = (byte[])stream.Clone();
        expected[9] = 0x03;
        Assert.Equal(expected, fetched);
        Assert.Equal((0x203, 9, -1), (info.ConnectionId, info.SeqNo, info.SysMessageId));
    }

    [Fact]
    public void A_frame_held_when_the_stream_ends_goes_back_to_its_pool()
    {
        var manager = NewManager(1);
        var receiver = new PackageReceiver(manager, 1, 1, CancellationToken.None);
        var header = new byte[18];
        header[0] = 0xFE;
        header[1] = 0;
        header[2] = 0;
        header[3] = 2; // 131,072 bytes: received straight into a 262,144-byte buffer
        Assert.True(receiver.OnReceived(header));
        // 1,018 of the 131,072 announced bytes have now arrived. An unfinished frame is no error,
        // so OnReceived still returns true and keeps the buffer for the rest.
        Assert.True(receiver.OnReceived(new byte[1000]));
        Assert.True(receiver.HoldsBuffer);
        Assert.Equal(1, manager.Pools[6].Count - manager.Pools[6].FreeCount);

        receiver.Reset();

        Assert.False(receiver.HoldsBuffer);
        Assert.All(manager.Pools, p => Assert.Equal(p.Count, p.FreeCount));
        // The half frame was dropped, not queued: a fetch must not hand out a frame whose end
        // never came.
        Assert.Equal(0, manager.QueuedCount);
    }

    [Fact]
    public void Back_to_back_frames_are_handed_out_one_at_a_time_in_order()
    {
        var manager = NewManager(2);
        var receiver = new PackageReceiver(manager, 4, 11, CancellationToken.None);
        // Long frames (over 32 KiB) go straight into their buffers; a short one and another long one after them.
        int[] sizes = [18, 40, 300, 20480, 40000, 64, 50000, 50000, 18];
        var stream = sizes.SelectMany((size, n) => Frame(size, (byte)n)).ToArray();

        // One call on the test's own thread, with no fetch to free anything, so the pools must
        // have room for all nine frames at once. The three long ones belong in the pool of
        // 65,536-byte buffers, which has four.
        Assert.True(receiver.OnReceived(stream));

        Assert.Equal(sizes.Length, manager.QueuedCount);
        var info = new MessageInfo();
        for (var n = 0; n < sizes.Length; n++)
        {
            Assert.Equal(sizes[n], manager.FetchMessage(info));
            // The mark n in the body tells the frames apart, so two frames of equal length in the
            // wrong order, such as the two of 50,000 bytes, would be noticed.
            var expected = Frame(sizes[n], (byte)n);
            expected[FrameHeader.ConnectionOffset] = 4;
            Assert.Equal(expected, _state.MessageBuffer(2).Span[..sizes[n]].ToArray());
            Assert.Equal((4, 11, -1), (info.ConnectionId, info.SeqNo, info.SysMessageId));
            Assert.Equal(sizes.Length - n - 1, manager.QueuedCount);
        }
        Assert.Equal(-1, manager.FetchMessage(info));
        // The receiver's read area is the one buffer still out.
        Assert.Equal(1, manager.Pools.Sum(p => p.Count - p.FreeCount));
        receiver.Reset();
        Assert.All(manager.Pools, p => Assert.Equal(p.Count, p.FreeCount));
    }

    [Fact]
    public void A_receiver_waits_while_the_pools_cannot_serve_and_goes_on_when_the_main_thread_fetches()
    {
        var manager = NewManager(1);
        using var stop = new CancellationTokenSource();
        var receiver = new StreamReceiver(manager, 1, 1, stop.Token);
        // 40 KiB frames, each received into a buffer of its own: the pools have 7 buffers longer than
        // that, one of which the receiver holds as its read area.
        const int size = 40 * 1024;
        // Four buffers of 65,536 bytes, two of 262,144 and one of 1,048,576 make seven; less the
        // read area, six frames can wait at once.
        const int servable = 6;
        var stream = Enumerable.Range(0, servable + 5).SelectMany(n => Frame(size, (byte)n)).ToArray();

        bool? cut = null;
        // OnReceived blocks once the buffers run out, so it needs a thread of its own; the test's
        // thread does the fetching that frees them.
        var cutter = new Thread(() => cut = receiver.OnReceived(stream));
        cutter.Start();
        NetRig.WaitUntil(() => manager.QueuedCount == servable);
        // Six of the eleven frames are queued and the call has not returned: it waits for a buffer
        // for the seventh.
        Assert.True(cutter.IsAlive);
        var info = new MessageInfo();
        var fetched = 0;
        while (fetched < servable + 5)
        {
            // A fetch returns -1 while the cutter has not caught up, so frames are counted by
            // their size. The mark in the first body byte proves the order.
            if (manager.FetchMessage(info) == size)
                Assert.Equal((byte)fetched++, _state.MessageBuffer(1).Span[FrameHeader.Size]);
        }
        Assert.True(cutter.Join(NetRig.Patience));
        Assert.True(cut);
        // The fetch that finds nothing gives the last fetched frames' buffers back.
        Assert.Equal(-1, manager.FetchMessage(info));
        Assert.Equal(1, manager.Pools.Sum(p => p.Count - p.FreeCount));

        // A stop while waiting gives up without queueing more.
        bool? stopped = null;
        // The same receiver goes on with its read area still in hand, so again six frames fit
        // before it waits.
        var blocked = new Thread(() => stopped = receiver.OnReceived(stream));
        blocked.Start();
        NetRig.WaitUntil(() => manager.QueuedCount == servable);
        stop.Cancel();
        Assert.True(blocked.Join(NetRig.Patience));
        Assert.False(stopped);
        Assert.Equal(servable, manager.QueuedCount);
    }

    [Theory]
    // frame length, frames before the broken header: a short run copied into one buffer, runs long
    // enough to travel in the read area itself (one read, and several reads), long frames received
    // straight into their buffers
    [InlineData(64, 3)]
    [InlineData(64, 900)]
    [InlineData(1000, 200)]
    [InlineData(40_000, 2)]
    public void Frames_before_a_broken_header_arrive_intact_and_nothing_stays_held(int length, int count)
    {
        var manager = NewManager(1);
        var receiver = new StreamReceiver(manager, 6, 2, CancellationToken.None);
        // A sound 30-byte frame but for its marker, 0x7E, which the error text gives in decimal as
        // 126.
        var broken = Frame(30, 0);
        broken[0] = 0x7E;
        var stream = Enumerable.Range(0, count).SelectMany(n => Frame(length, (byte)n)).Concat(broken).ToArray();

        var info = new MessageInfo();
        var fetched = 0;
        bool? sound = null;
        var cutter = new Thread(() => sound = receiver.OnReceived(stream));
        cutter.Start();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The thread is looked at before the queue: once it has ended nothing more can be queued,
        // so an empty queue then really is the end.
        while (cutter.IsAlive || manager.QueuedCount > 0)
        {
            Assert.True(clock.Elapsed < NetRig.Patience, "the cutter did not finish");
            var size = manager.FetchMessage(info);
            if (size < 0)
                continue;
            // Marks wrap at 256 on both sides: frame 300 carries 44 in the stream and in the
            // expected copy.
            var expected = Frame(length, (byte)fetched++);
            expected[FrameHeader.ConnectionOffset] = 6;
            Assert.Equal(expected, _state.MessageBuffer(1).Span[..size].ToArray());
            Assert.Equal((6, 2, -1), (info.ConnectionId, info.SeqNo, info.SysMessageId));
        }

        Assert.False(sound);
        Assert.Equal("bad marker 126", receiver.Error);
        Assert.Equal(count, fetched);
        Assert.Equal(-1, manager.FetchMessage(info));
        Assert.All(manager.Pools, p => Assert.Equal(p.Count, p.FreeCount));
    }

    // A frame of that length whose body bytes all hold the mark.
    private static byte[] Frame(int length, byte mark)
    {
        var frame = new byte[length];
        // With a length of 18 there is no body and the fill covers zero bytes.
        Array.Fill(frame, mark, FrameHeader.Size, length - FrameHeader.Size);
        FrameHeader.Write(frame, length);
        return frame;
    }
}
