/*
 * Drives address ranking from a Lua script through to its callback. Each test calls the script's
 * ping function, which hands a JSON list to PingManager; frames are then run on the host session
 * until the callback has stored its order in a Lua global. That order lists one-based positions in
 * the request, best first. All tests but the loopback one put a ScriptedEcho in PingManager.Echo
 * before they ping, so the replies and their costs are fixed in advance.
 */
using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using Assets.Script.Lua;
using Assets.Script.Network;
using Shell.Tests.Lua;

namespace Shell.Tests.Network;

/// <summary>
/// The tests go through PingManager.Instance and LuaManager.Instance, which are shared by the
/// process; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class PingManagerTests : IDisposable
{
    // The script keeps the last answer in globals: the value passed as self, the id and the order.
    private const string Script = """
        function GameStart() end
        function ranked(self, id, order) gotSelf = self.name; gotId = id; gotOrder = order end
        function ping(list, timeout) PingManager.Instance:Ping(ranked, { name = "gateways" }, 7, list, 64, timeout) end
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own host and
    /// starts with gotOrder unset.
    /// </summary>
    private readonly LuaHostFixture _host = new();

    public PingManagerTests()
    {
        // The notice is static state that outlives a test; without the reset, the test that
        // expects exactly one such line would depend on which tests ran before it.
        PingData.ResetUnavailableNotice();
        _host.Script("main.lua", Script);
        _host.MapScripts();
        Assert.True(LuaManager.Instance.Start());
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loopback_answers_over_icmp_and_an_invalid_address_keeps_its_position_out_of_the_order()
    {
        Ping("""["tcp://127.0.0.1:9000", "not an address", "ws://127.0.0.1:9001"]""", timeout: 1000);

        FrameRun.Until(_host.Session, () => Global("gotOrder") != null, "the ping callback");
        // Positions 1 and 3 are the same host, so either may win. The invalid entry at position 2
        // is left out, yet the third entry is still reported as 3, not 2.
        Assert.Contains(Global("gotOrder"), new[] { "[1,3]", "[3,1]" });
        Assert.Equal(("gateways", 7.0), (Global("gotSelf"), _host.Number("gotId")));
        Assert.Single(_host.Capture.LinesWith("Add GwAddress:not an address Is Invalid"));
        Assert.Equal(2, _host.Capture.LinesWith("PingManager,Address:127.0.0.1,IPAddress:127.0.0.1").Length);
        Assert.Empty(_host.Capture.LinesWith(" Failed:"));
        Assert.Equal(0, PingManager.Instance.GroupCount);
    }

    [Fact]
    public void Addresses_rank_by_cost_and_one_whose_requests_all_throw_ranks_with_the_unreachable()
    {
        // Positions: 1 fails by status, 2 throws on every request, 3 answers slowly, 4 does not resolve, 5 answers fast.
        using var echo = new ScriptedEcho(address => address.ToString() switch
        {
            "127.0.0.1" => new PingEchoReply(IPStatus.DestinationHostUnreachable, 0.001),
            "127.0.0.2" => throw new SocketLikeFailure(),
            "127.0.0.3" => new PingEchoReply(IPStatus.Success, 0.05),
            "127.0.0.5" => new PingEchoReply(IPStatus.Success, 0.001),
            var other => throw new InvalidOperationException("unexpected " + other),
        });
        PingManager.Instance.Echo = echo;

        Ping("""["tcp://127.0.0.1:1", "tcp://127.0.0.2:1", "tcp://127.0.0.3:1", "@tcp://nowhere.test:1", "tcp://127.0.0.5:1"]""", timeout: 100);

        FrameRun.Until(_host.Session, () => Global("gotOrder") != null, "the ping callback");
        // Failures and errors cost 100 each (score 100), equal scores keep the list's order, an unresolved address sent nothing (10000).
        Assert.Equal("[5,3,1,2,4]", Global("gotOrder"));
        // One line per request: a failure does not stop the remaining requests to that address.
        // Its reply carries a cost of 0.001 s, but the failed status makes it count as 100.
        Assert.Equal(10, _host.Capture.LinesWith("Ping:tcp://127.0.0.1:1,ip:127.0.0.1 Failed:DestinationHostUnreachable").Length);
        Assert.Single(_host.Capture.LinesWith("Dns Failed:tcp://nowhere.test:1"));
    }

    [Fact]
    public void Workers_that_finish_early_are_reported_on_the_first_tick_after()
    {
        using var echo = new ScriptedEcho(_ => new PingEchoReply(IPStatus.Success, 0.001));
        PingManager.Instance.Echo = echo;
        Ping("""["tcp://127.0.0.1:1", "tcp://127.0.0.2:1"]""", timeout: 100);

        // This wait gets no session and so runs no frames. The group is still listed when both
        // workers are done, and the single frame after it has to deliver the callback.
        FrameRun.WaitFor(() => PingManager.Instance.Groups[0].Datas.All(data => data.IsDone), "both workers");
        _host.Session.Frames(1);

        Assert.Equal("[1,2]", Global("gotOrder"));
    }

    [Fact]
    public void A_silent_network_is_reported_after_three_seconds_without_holding_the_frame_for_the_workers()
    {
        using var echo = ScriptedEcho.NeverAnswering();
        PingManager.Instance.Echo = echo;
        // The 60 s request time-out lies far beyond the group's limit, so only that limit can end
        // this request.
        Ping("""["tcp://127.0.0.1:1", "tcp://127.0.0.2:1", "tcp://127.0.0.3:1", "tcp://127.0.0.4:1", "tcp://127.0.0.5:1", "tcp://127.0.0.6:1"]""", timeout: 60_000);
        var started = Stopwatch.StartNew();
        var slowestFrame = TimeSpan.Zero;

        // The condition runs the frame itself in order to time it. The callback may come during
        // that frame, hence the second look at the global.
        FrameRun.Until(_host.Session, () =>
        {
            if (Global("gotOrder") != null)
                return true;
            var frame = Stopwatch.StartNew();
            _host.Session.Frames(1);
            slowestFrame = frame.Elapsed > slowestFrame ? frame.Elapsed : slowestFrame;
            return Global("gotOrder") != null;
        }, "the ping callback", TimeSpan.FromSeconds(20));

        Assert.True(started.Elapsed >= TimeSpan.FromSeconds(PingGroup.TimeLimitSeconds));
        // No address has an answer, so all score the same and keep the order of the list.
        Assert.Equal("[1,2,3,4,5,6]", Global("gotOrder"));
        // Waiting 500 ms for each of the six stuck workers would hold that frame for 3 s.
        Assert.True(slowestFrame < TimeSpan.FromSeconds(1.5), "a frame took " + slowestFrame);
    }

    [Fact]
    public void A_request_pings_at_most_its_bound_of_addresses()
    {
        using var echo = new ScriptedEcho(_ => new PingEchoReply(IPStatus.Success, 0.001));
        PingManager.Instance.Echo = echo;
        // Two entries above the bound, which gives the two log lines expected below. The repeated
        // address is not merged: each entry counts.
        var list = "[" + string.Join(",", Enumerable.Range(0, PingManager.MaxAddresses + 2).Select(_ => "\"tcp://127.0.0.1:1\"")) + "]";

        Ping(list, timeout: 100);

        FrameRun.Until(_host.Session, () => Global("gotOrder") != null, "the ping callback");
        Assert.Equal(PingManager.MaxAddresses, Global("gotOrder")!.Split(',').Length);
        Assert.Equal(2, _host.Capture.LinesWith("Is Beyond " + PingManager.MaxAddresses + " Addresses").Length);
    }

    [Fact]
    public void A_machine_that_cannot_ping_says_so_once_and_ranks_its_addresses_last()
    {
        using var echo = new ScriptedEcho(address => address.ToString() == "127.0.0.3"
            ? new PingEchoReply(IPStatus.Success, 0.001)
            : throw new PingUnavailableException(new PlatformNotSupportedException("no ping")));
        PingManager.Instance.Echo = echo;

        Ping("""["tcp://127.0.0.1:1", "tcp://127.0.0.2:1", "tcp://127.0.0.3:1"]""", timeout: 100);

        FrameRun.Until(_host.Session, () => Global("gotOrder") != null, "the ping callback");
        Assert.Equal("[3,1,2]", Global("gotOrder"));
        Assert.Single(_host.Capture.LinesWith("ICMP echo is not available on this machine"));
        // The address that answers uses up its full MaxPingCount; the two that cannot ping stop
        // after one request each, which adds the 2.
        Assert.Equal(PingData.MaxPingCount + 2, echo.Sent);
    }

    /// <summary>
    /// Calls the script's ping function. The list goes over as JSON text, not as a Lua table. The
    /// two pushes must follow the parameter order and match the 2 given to PCall; the 0 asks for no
    /// results.
    /// </summary>
    private void Ping(string list, int timeout)
    {
        using var ping = _host.State.GetFunction("ping")!;
        var state = _host.State;
        var callBase = state.BeginPCall(ping);
        state.PushString(list);
        state.PushNumber(timeout);
        state.PCall(callBase, 2, 0);
        state.EndPCall(callBase);
    }

    /// <summary>
    /// Returns null while the global is unset, which is how the waits above tell that the callback
    /// has not run yet.
    /// </summary>
    private string? Global(string name)
    {
        using var globals = _host.State.Globals;
        return globals.GetString(name);
    }

    /// <summary>
    /// A private type that the ping code cannot catch by name, so it stands for any unexpected
    /// exception from a request.
    /// </summary>
    private sealed class SocketLikeFailure : Exception
    {
        public SocketLikeFailure()
            : base("the echo request could not be sent")
        {
        }
    }
}
