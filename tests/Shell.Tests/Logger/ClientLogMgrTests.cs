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
        var now = "2024-03-05 14:05:09";
        var imei = ClientLogMgr.GetIMEI();
        Assert.Equal(
            [now, "dynamic_define", "g7", now, "reg_detail", "0", "123_456", "456", "r9", "5", "5", "4",
             "2023-12-31 23:59:58", "2023-12-31 23:59:58", "1.2.3", "", "", "", "", "", "", "", imei, "", "lua_init", "1.2.3", "1",
             "step_code:lua_init#sequence:10300#result:0#address:http://x/y#" + ClientLogMgr.AdLink, "", ""],
            fields);
    }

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
            SdkData.ResetForTests();
        }
    }

    [Fact]
    public void The_wire_form_is_one_envelope_in_an_array_without_blanks()
    {
        var data = new ClientLogData(ClientLogMgr.Project, ClientLogMgr.Versions, "a|\"b\"|é<UnKnow>");

        Assert.Equal("[{\"headers\":{\"project\":\"vek\",\"versions\":\"wuz\"},\"body\":\"a|\\\"b\\\"|é<UnKnow>\"}]", data.ToJson());
        Assert.Equal("a|\"b\"|é<>", data.ToString());
    }

    [Fact]
    public async Task A_step_is_posted_with_its_context_sequence_and_a_map_that_has_one_already_is_refused()
    {
        using var device = new TestDevice();
        var log = new RecordingLogModule();
        await using var server = new LocalServerHost(0, [log]);
        await server.StartAsync();
        ClientLogMgr.Instance.LogServer = server.BaseUrl + RecordingLogModule.Path;

        ClientLogMgr.Instance.SendStartStepLog("lua_init", 10300, (Dictionary<string, string>?)null);
        Assert.Throws<ArgumentException>(() => ClientLogMgr.Instance.SendStartStepLog("x", 1,
            new Dictionary<string, string> { [ClientLogMgr.ContextSequenceKey] = "7" }));
        device.RunUntil(() => ClientLogMgr.PendingPosts == 0 && log.Records.Length == 1);

        Assert.Contains("|step_code:lua_init#sequence:10300#context_sequence:-1#" + ClientLogMgr.AdLink + "||", log.Records[0], StringComparison.Ordinal);
        Assert.StartsWith("[{\"headers\":{\"project\":\"vek\",\"versions\":\"wuz\"},\"body\":", log.Posts[0], StringComparison.Ordinal);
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
        Assert.Equal(9, failures.Length);
        Assert.EndsWith("remainTime  1", failures[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_log_server_nothing_is_posted()
    {
        using var device = new TestDevice();
        ClientLogMgr.Instance.SendStartStepLog("start_patch", 10200, (Dictionary<string, string>?)null);
        Assert.Equal(0, ClientLogMgr.PendingPosts);
    }
}
