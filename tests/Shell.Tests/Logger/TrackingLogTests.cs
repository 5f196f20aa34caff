/*
 * Exercises TrackingLog, which queues records and posts them from a background sender, against a
 * local server that keeps what arrives. InitializeAsync starts the server and then the Lua host
 * before each test, and DisposeAsync takes them down in reverse. SendLog, called from Lua or C#,
 * starts the sender; SetLogServer tells it where to post, and FrameRun.WaitFor waits for the
 * outcome.
 */
using Assets.Script.Logger;
using Assets.Script.Lua;
using LocalServers;
using Shell.Tests.Lua;

namespace Shell.Tests.Logger;

[Collection("Engine")]
public sealed class TrackingLogTests : IAsyncLifetime
{
    private readonly LuaHostFixture _host = new();
    private readonly TrackingLogModule _tracking = new();
    /// <summary>
    /// Filled in by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private LocalServerHost _server = null!;

    private string TrackUrl => _server.BaseUrl + TrackingLogModule.Path;

    public async Task InitializeAsync()
    {
        _server = new LocalServerHost(0, [_tracking]);
        await _server.StartAsync();
        _host.Script("main.lua", "function GameStart() end");
        _host.MapScripts();
        Assert.True(LuaManager.Instance.Start());
    }

    public async Task DisposeAsync()
    {
        // The host resets every service, the sender included, on the test's own thread; the servers after.
        _host.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void The_first_record_starts_the_sender_and_records_arrive_unescaped_in_their_envelope()
    {
        Assert.False(TrackingLog.Instance.IsSending);

        _host.State.DoString("TrackingLog.Instance:SetLogServer('" + TrackUrl + "')"
            + " TrackingLog.Instance:SendLog('battle_end|42') TrackingLog.Instance:SendLog('say \"hi\"')");

        FrameRun.WaitFor(() => _tracking.Posts.Length == 2, "both tracking posts");
        Assert.Equal([
            """{"headers":{"project":"vek","versions":"wuz"},"body":"battle_end|42"}""",
            """{"headers":{"project":"vek","versions":"wuz"},"body":"say "hi""}""",
        ], _tracking.Posts);
        // The quote breaks the envelope's JSON: the record was still sent, as the callers were told.
        Assert.Equal(["battle_end|42"], _tracking.Records);
        Assert.Single(_host.Capture.LinesWith("Send Log:battle_end|42"));

        // Stopping an idle sender wakes it and returns once it has ended.
        var stopper = new Thread(TrackingLog.Instance.Stop);
        // Stop runs on a thread of its own, so that a sender which never ends fails the test after
        // 10 seconds instead of blocking it.
        stopper.Start();
        Assert.True(stopper.Join(TimeSpan.FromSeconds(10)));
        Assert.False(TrackingLog.Instance.IsSending);
    }

    [Fact]
    public void Records_wait_for_an_address()
    {
        TrackingLog.Instance.SetLogServer(null);
        // Without an address the sender still starts, but the record stays queued. Setting the
        // address later is enough to get it sent, with no further SendLog.
        TrackingLog.Instance.SendLog("early");
        Assert.True(TrackingLog.Instance.IsSending);
        Assert.Equal(1, TrackingLog.Instance.QueuedCount);

        TrackingLog.Instance.SetLogServer(TrackUrl);

        FrameRun.WaitFor(() => _tracking.Records.Length == 1, "the waiting record");
        Assert.Equal(["early"], _tracking.Records);
    }

    [Fact]
    public void A_failing_record_is_tried_three_times_then_dropped_for_the_next()
    {
        // The faults cover exactly the tries of the first record, so the second meets a working
        // server: MaxTries failures and one success make up the request count below.
        _server.Faults.For(TrackingLogModule.Path).FirstRequests(TrackingLog.MaxTries, Fault.Status500);
        TrackingLog.Instance.SetLogServer(TrackUrl);

        TrackingLog.Instance.SendLog("first");
        TrackingLog.Instance.SendLog("second");

        FrameRun.WaitFor(() => _tracking.Records.Length == 1, "the second record");
        Assert.Equal(["second"], _tracking.Records);
        Assert.Equal(TrackingLog.MaxTries + 1, _server.RequestCount(TrackingLogModule.Path));
    }

    [Fact]
    public async Task A_stuck_sender_keeps_the_newest_records_and_says_so_once()
    {
        _server.Faults.For(TrackingLogModule.Path).Always(Fault.Stall);
        TrackingLog.Instance.SetLogServer(TrackUrl);
        TrackingLog.Instance.SendLog("stuck");
        // Waits until the stalled record has left the queue; otherwise it would count towards the
        // limit and shift the numbers below.
        FrameRun.WaitFor(() => _server.RequestCount(TrackingLogModule.Path) == 1 && TrackingLog.Instance.QueuedCount == 0, "the first post");

        for (var i = 0; i < TrackingLog.MaxQueuedRecords + 5; i++)
            TrackingLog.Instance.SendLog("record " + i);

        Assert.Equal(TrackingLog.MaxQueuedRecords, TrackingLog.Instance.QueuedCount);
        // Five records over the limit push out records 0 to 4, so the oldest one left is record 5.
        // Those five losses share a single warning.
        Assert.Equal("record 5", TrackingLog.Instance.GetQueueLog());
        Assert.Single(_host.Capture.LinesWith("TrackingLog queue full"));
        // Ends the stalled post, so the sender can stop after its current record.
        await _server.StopAsync();
    }
}
