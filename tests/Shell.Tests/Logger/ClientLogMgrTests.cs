/*
 * Checks the bar-separated records that ClientLogMgr builds and the way it posts them. Record
 * tests call the Get methods and compare fields by index. Posting tests start a LocalServerHost
 * with a LogServerModule, point LogServer at it, send, and let TestDevice.RunUntil wait for
 * PendingPosts to return to 0. SdkData and ClientLogMgr.Instance are static state, so the class
 * belongs to the Engine collection, whose tests do not run in parallel with one another.
 */
using Assets.Script.Data;
using Assets.Script.Logger;
using LocalServers;
using Shell.Tests.Patch;

namespace Shell.Tests.Logger;

[Collection("Engine")]
public sealed class ClientLogMgrTests
{
    [Fact]
    public void A_step_record_has_its_29_fields_and_the_statistics_in_map_order()
    {
        using var device = new TestDevice(appVersion: "1.2.3");
        SdkData.GameId = "g7";
        SdkData.Uid = "123_456";
        SdkData.RoleId = "r9";
        SdkData.SubChannelId = "5";
        SdkData.RoleCreateTime = "2023-12-31 23:59:58";

        var record = ClientLogMgr.Instance.GetAccountLoginLog("lua_init", 10300, "reg_detail", "dynamic_define", "unused",
            new Dictionary<string, string> { ["result"] = "0", ["address"] = "http://x/y" });

        var fields = record.Split('|');
        Assert.Equal(30, fields.Length); // 29 fields, each followed by "|"
        // The record carries this time at indexes 0 and 3, so the test relies on TestDevice
        // holding the log clock still.
        var now = "2024-03-05 14:05:09";
        var imei = ClientLogMgr.GetIMEI();
        // The third argument lands at index 4 and the fourth at index 1, while the fifth appears
        // nowhere. The map's entries follow step_code and sequence in one field, index 27, in the
        // order they were added.
        Assert.Equal(
            [now, "dynamic_define", "g7", now, "reg_detail", "0", "123_456", "456", "r9", "5", "5", "4",
             "2023-12-31 23:59:58", "2023-12-31 23:59:58", "1.2.3", "", "", "", "", "", "", "", imei, "", "lua_init", "1.2.3", "1",
             "step_code:lua_init#sequence:10300#result:0#address:http://x/y#" + ClientLogMgr.AdLink, "", ""],
            fields);
    }

    /// <summary>
    /// The account is the whole SDK uid, or 0 when that is empty. The uid is the second piece
    /// between underscores, or 0 when there is none: a_b_c gives b, and 123 gives 0.
    /// </summary>
    [Theory]
    [InlineData("123_456", "123_456", "456")]
    [InlineData("123", "123", "0")]
    [InlineData("", "0", "0")]
    [InlineData("a_b_c", "a_b_c", "b")]
    public void Account_and_uid_come_from_the_sdk_uid(string sdkUid, string account, string uid)
    {
        SdkData.Uid = sdkUid;
        try
        {
            Assert.Equal((account, uid), (ClientLogMgr.GetAccount(), ClientLogMgr.GetUid()));
        }
        finally
        {
            // This test has no TestDevice to dispose, so it resets the services itself, in a
            // finally block so that a failed assertion does not leave the uid behind.
            ProcessServices.ResetForTests();
        }
    }

    [Fact]
    public void The_wire_form_is_one_envelope_in_an_array_without_blanks()
    {
        var data = new ClientLogData(ClientLogMgr.Project, ClientLogMgr.Versions, "a|\"b\"|é<UnKnow>");

        Assert.Equal("[{\"headers\":{\"project\":\"vek\",\"versions\":\"wuz\"},\"body\":\"a|\\\"b\\\"|é<UnKnow>\"}]", data.ToJson());
        // ToString loses the word UnKnow and keeps its brackets, while the JSON above keeps the
        // marker whole.
        Assert.Equal("a|\"b\"|é<>", data.ToString());
    }

    [Fact]
    public async Task A_step_is_posted_with_its_context_sequence_and_a_map_that_has_one_already_is_refused()
    {
        using var device = new TestDevice();
        var file = Path.Combine(device.Root, "log", "client_log.jsonl");
        var log = new LogServerModule(file);
        // Port 0 lets the system pick a free port, so BaseUrl is read only after StartAsync.
        await using var server = new LocalServerHost(0, [log]);
        await server.StartAsync();
        ClientLogMgr.Instance.LogServer = server.BaseUrl + LogServerModule.Path;

        // The cast settles which overload a null argument means. Even without a map the record
        // gets a context sequence, here -1.
        ClientLogMgr.Instance.SendStartStepLog("lua_init", 10300, (Dictionary<string, string>?)null);
        // The manager puts this key into the record itself, so a map that already holds it is
        // refused with an exception. Nothing is sent for it: the wait below ends at exactly one
        // record.
        Assert.Throws<ArgumentException>(() => ClientLogMgr.Instance.SendStartStepLog("x", 1,
            new Dictionary<string, string> { [ClientLogMgr.ContextSequenceKey] = "7" }));
        device.RunUntil(() => ClientLogMgr.PendingPosts == 0 && log.Records.Length == 1);

        Assert.Contains("|step_code:lua_init#sequence:10300#context_sequence:-1#" + ClientLogMgr.AdLink + "||", log.Records[0], StringComparison.Ordinal);
        Assert.StartsWith("[{\"headers\":{\"project\":\"vek\",\"versions\":\"wuz\"},\"body\":", log.Posts[0], StringComparison.Ordinal);
        // The module was given a file as well, and reading it back must yield the same headers and
        // body as the record held in memory.
        var stored = Assert.Single(LogServerModule.ReadFile(file));
        Assert.Equal((ClientLogMgr.Project, ClientLogMgr.Versions, log.Records[0]), (stored.Project, stored.Versions, stored.Body));
    }

    [Fact]
    public async Task Any_answer_of_the_server_ends_the_post_only_a_transport_failure_is_retried()
    {
        using var device = new TestDevice();
        var log = new LogServerModule();
        await using var server = new LocalServerHost(0, [log]);
        await server.StartAsync();
        // The two faults are used up in order: the first request gets a 500, the second is reset,
        // and the third is served normally.
        server.Faults.For(LogServerModule.Path).FirstRequests(1, Fault.Status500).FirstRequests(1, Fault.Refuse);
        ClientLogMgr.Instance.LogServer = server.BaseUrl + LogServerModule.Path;

        // The first post is answered 500: not tried again.
        ClientLogMgr.Instance.SendStartStepLog("start_patch", 10200, (Dictionary<string, string>?)null);
        device.RunUntil(() => ClientLogMgr.PendingPosts == 0);
        Assert.Equal(1, server.RequestCount(LogServerModule.Path));
        Assert.Empty(log.Steps("start_patch"));

        // The second is reset before any answer: a transport failure, tried again and taken.
        ClientLogMgr.Instance.SendStartStepLog("res_init", 10400, (Dictionary<string, string>?)null);
        device.RunUntil(() => ClientLogMgr.PendingPosts == 0);
        // One request belongs to the first post and two to the second, its reset attempt and the
        // retry; the server counts the reset one too.
        Assert.Equal(3, server.RequestCount(LogServerModule.Path));
        Assert.Single(log.Steps("res_init"));
        var failures = device.Log.LinesWith("Post: To :" + server.BaseUrl + LogServerModule.Path + " Failed! remainTime  ");
        // The last character of the line is the number of tries left: ten less the one that failed
        // gives 9.
        Assert.Equal(["9"], failures.Select(line => line[^1..]));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/log")]
    [InlineData("file:///tmp/log")]
    [InlineData("127.0.0.1:47820/log")]
    public void An_address_that_is_not_http_is_refused_and_nothing_is_left_pending(string address)
    {
        using var device = new TestDevice();
        // A valid address is set first, so that the refusal below can be shown to leave it in
        // place.
        ClientLogMgr.Instance.LogServer = "http://127.0.0.1:1/log";

        ClientLogMgr.Instance.LogServer = address;
        // Calling PostToServer directly passes by the LogServer setter and reaches the second
        // address check, which must refuse before the post is counted as pending.
        ClientLogMgr.Instance.PostToServer(address, [1, 2, 3], ClientLogMgr.MaxPostAttempts);

        Assert.Equal("http://127.0.0.1:1/log", ClientLogMgr.Instance.LogServer);
        Assert.Single(device.Log.LinesWith("LogServer refused, not an http or https address:"));
        Assert.Single(device.Log.LinesWith("Post refused, not an http or https address:"));
        Assert.Equal(0, ClientLogMgr.PendingPosts);
    }

    [Fact]
    public async Task Script_steps_take_their_codes_from_the_parts_and_other_part_counts_send_nothing()
    {
        using var device = new TestDevice();
        var log = new LogServerModule();
        await using var server = new LocalServerHost(0, [log]);
        await server.StartAsync();
        ClientLogMgr.Instance.LogServer = server.BaseUrl + LogServerModule.Path;

        // Four parts use the default codes. With six, the fifth part (main) goes to field 4 and
        // the sixth (name) to field 1. Three or eight parts are dropped without an exception.
        ClientLogMgr.Instance.SendClientLog("a|7|x|y");
        ClientLogMgr.Instance.SendClientLog("b|8|x|y|main|name");
        ClientLogMgr.Instance.SendClientLog("c|9|x");
        ClientLogMgr.Instance.SendClientLog("d|1|2|3|4|5|6|7");
        // With an accepted part count the second part must be a number, and the parse failure
        // reaches the caller.
        Assert.Throws<FormatException>(() => ClientLogMgr.Instance.SendClientLog("e|seven|x|y"));
        device.RunUntil(() => ClientLogMgr.PendingPosts == 0 && log.Records.Length == 2);

        // Posts may arrive in either order. Both records open with the same fixed time, so ordinal
        // sorting is decided by field 1, where dynamic_define comes before name.
        var fields = log.Records.OrderBy(r => r, StringComparer.Ordinal).Select(r => r.Split('|')).ToArray();
        Assert.Equal(("dynamic_define", "reg_detail", "a"), (fields[0][1], fields[0][4], fields[0][24]));
        Assert.Equal(("name", "main", "b"), (fields[1][1], fields[1][4], fields[1][24]));
        Assert.StartsWith("step_code:a#sequence:7#" + ClientLogMgr.AdLink, fields[0][27], StringComparison.Ordinal);
    }

    [Fact]
    public void Open_install_and_patch_records_have_their_field_counts_and_fixed_fields()
    {
        using var device = new TestDevice(appVersion: "1.2.3", identifier: "com.test.open");
        SdkData.GameId = "g7";

        var open = ClientLogMgr.Instance.GetFirstOpenLog().Split('|');
        var install = ClientLogMgr.Instance.GetClientInstallLog().Split('|');
        var finish = ClientLogMgr.Instance.GetPatchLog("patch_finish", ["1.0.1", "12s", "300K"]).Split('|');
        var failed = ClientLogMgr.Instance.GetPatchLog("patch_fail", ["timeout", "1.0.1", "300K"]).Split('|');

        Assert.Equal(47, open.Length);
        Assert.Equal(("user_info", "g7", "model_open", "1.2.3", "1.2.3"), (open[1], open[2], open[4], open[16], open[46]));
        Assert.Equal("timezone:" + Assets.Script.Lua.LuaUseKit.GetTimezone() + "#package:com.test.open", open[44]);
        Assert.Equal(ClientLogMgr.AdLink, open[45]);
        Assert.Equal(46, install.Length);
        // The same facts one field earlier; free memory and storage may change between the two reads.
        Assert.Equal(open[6..32], install[5..31]);
        Assert.Equal(open[38..44], install[37..43]);
        // The install record leaves empty the field that holds timezone and package in the open
        // record, index 43 here against 44 there.
        Assert.Equal(("", ClientLogMgr.AdLink, "1.2.3"), (install[43], install[44], install[45]));
        Assert.Equal(28, finish.Length);
        // The event name decides what each position in the array means: the version comes first
        // for patch_finish but second for patch_fail, where the first value is the reason.
        Assert.Equal(("core_client", "patch", "patch_finish", "last_client_version:1.0.1#time_download:12s#size_patch:300K#", ClientLogMgr.AdLink),
            (finish[1], finish[4], finish[23], finish[26], finish[27]));
        Assert.Equal("reasontimeout#last_client_version:1.0.1#size_patch:300K#", failed[26]);
    }

    [Fact]
    public void A_post_that_always_fails_is_tried_ten_times_and_logs_nine_failures()
    {
        using var device = new TestDevice();
        // Nothing listens on port 1 of the loopback address: every attempt is refused at once.
        ClientLogMgr.Instance.LogServer = "http://127.0.0.1:1/log";

        ClientLogMgr.Instance.SendStartStepLog("start_patch", 10200, (Dictionary<string, string>?)null);
        device.RunUntil(() => ClientLogMgr.PendingPosts == 0);

        var failures = device.Log.LinesWith("Post: To :http://127.0.0.1:1/log Failed! remainTime  ");
        // The lines count down from 9 to 1; the tenth failure ends the post without such a line.
        Assert.Equal(9, failures.Length);
        Assert.EndsWith("remainTime  1", failures[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_log_server_nothing_is_posted()
    {
        using var device = new TestDevice();
        ClientLogMgr.Instance.SendStartStepLog("start_patch", 10200, (Dictionary<string, string>?)null);
        // Read at once, with no RunUntil before it: without an address the post is not even
        // queued.
        Assert.Equal(0, ClientLogMgr.PendingPosts);
    }
}
