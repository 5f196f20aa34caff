/*
 * Tests what CrashSdkStub hands to the Android side, read back from the report file that
 * AndroidSide writes. Each test points AndroidSide at a folder below its TestDevice, sets the
 * SdkData values it needs, calls Init with an address and then the reporting methods, and inspects
 * the JSON lines in call order. The stub keeps one map of keys across reports, so later reports
 * carry values from earlier ones. All this state is process-wide, hence the Engine collection and
 * the reset in each finally block.
 */
using System.Text.Json;
using Assets.Script.Data;
using Assets.Script.Sdk;
using Platform.Android;
using Shell.Tests.Logger;
using Shell.Tests.Patch;

namespace Shell.Tests.Sdk;

[Collection("Engine")]
public sealed class CrashSdkStubTests
{
    private static JsonElement[] ReadReports()
    {
        var path = AndroidSide.CrashReportPath!;
        // A missing file counts as no reports, which is what the test without an address relies
        // on. Clone detaches each element from the JsonDocument it was parsed from.
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToArray()
            : [];
    }

    [Fact]
    public void Without_an_address_reports_are_dropped()
    {
        using var device = new TestDevice();
        AndroidSide.Configure(Path.Combine(device.Root, "crash"));
        try
        {
            CrashSdkStub.Init("");
            CrashSdkStub.ExceptionReport("lua", "ex", "boom", "at x");

            Assert.False(CrashSdkStub.IsOn);
            Assert.Empty(ReadReports());
        }
        finally
        {
            // Runs before the device is disposed, since the using scope ends after this block, so
            // the services are reset while the report folder still exists.
            ProcessServices.ResetForTests();
        }
    }

    [Fact]
    public void Init_and_an_error_report_reach_the_crash_sdk_and_the_map_keeps_its_keys()
    {
        using var device = new TestDevice(appVersion: "2.1.0", identifier: "com.test.crash");
        AndroidSide.Configure(Path.Combine(device.Root, "crash"));
        SdkData.Uid = "u1";
        // Set only so that the search for it at the end could find it if it reached the report
        // file.
        SdkData.AppKey = "app-key-secret";
        try
        {
            CrashSdkStub.Init("http://127.0.0.1:1/crash");
            CrashSdkStub.ExceptionReport("lua", "ex", "boom", "at main.lua:3");
            // Set after Init on purpose: the first report has the uid u1, and the update has to
            // rebuild it as u1@r9.
            SdkData.RoleId = "r9";
            CrashSdkStub.UpdateGameInfo("7", "Seven", "127.0.0.1:7000");

            var reports = ReadReports();
            Assert.Equal(["initCrash", "errorUpload", "updateGameInfo"], reports.Select(r => r.GetProperty("method").GetString()));
            var init = reports[0].GetProperty("report");
            Assert.Equal(("http://127.0.0.1:1/crash", "com.test.crash", "2.1.0", "android", "u1"),
                (Text(init, "url"), Text(init, "identifier"), Text(init, "version"), Text(init, "platform"), Text(init, "uid")));
            Assert.Equal(GameSetting.Token, Text(init, "batchNo"));
            Assert.Equal(JsonValueKind.Number, init.GetProperty("monoMem").ValueKind);
            Assert.Equal("0", Text(init, "luaMem"));
            // No error has been reported yet, so the map has no origin key; ExceptionReport adds
            // it.
            Assert.False(init.TryGetProperty("from", out _));

            var error = reports[1].GetProperty("report");
            Assert.Equal(("lua", "ex", "boom", "at main.lua:3", CrashSdkStub.ReportTypeError),
                (Text(error, "from"), Text(error, "name"), Text(error, "message"), Text(error, "stackTrace"), Text(error, "reportType")));

            // The error's keys stay in the map; the report type goes back to a game log.
            var update = reports[2].GetProperty("report");
            // The message boom was passed only to ExceptionReport, so finding it here proves that
            // the map is reused and not rebuilt.
            Assert.Equal(("boom", CrashSdkStub.ReportTypeGameLog, "u1@r9", "7", "127.0.0.1:7000"),
                (Text(update, "message"), Text(update, "reportType"), Text(update, "uid"), Text(update, "serverId"), Text(update, "serverIP")));
            Assert.DoesNotContain("app-key-secret", File.ReadAllText(AndroidSide.CrashReportPath!), StringComparison.Ordinal);
        }
        finally
        {
            ProcessServices.ResetForTests();
        }
    }

    [Fact]
    public void The_timestamp_counts_true_milliseconds_since_the_epoch_and_the_key_stays_out_of_the_log()
    {
        using var device = new TestDevice();
        using var capture = new LogCapture();
        AndroidSide.Configure(Path.Combine(device.Root, "crash"));
        SdkData.AppKey = "app-key-secret";
        // Singapore kept its clock at +7:30 in 1970 and has been at +8:00 since 1982.
        CrashSdkStub.LocalZone = TimeZoneInfo.FindSystemTimeZoneById("Asia/Singapore");
        // Local time in the zone above, to be set before Init, which stamps the report. The 45
        // milliseconds show up only in the timestamp, as the time text stops at seconds.
        capture.Time = new DateTime(2024, 3, 5, 14, 5, 9, 45);
        try
        {
            CrashSdkStub.Init("http://127.0.0.1:1/crash");

            var init = ReadReports().Single().GetProperty("report");
            Assert.Equal("2024-03-05 14:05:09", Text(init, "time"));
            Assert.Equal(new DateTimeOffset(2024, 3, 5, 6, 5, 9, 45, TimeSpan.Zero).ToUnixTimeMilliseconds().ToString(), Text(init, "timestamp"));
            // Looks at the captured log, whereas the test above looks for the key in the report
            // file.
            Assert.DoesNotContain("app-key-secret", capture.Text, StringComparison.Ordinal);
        }
        finally
        {
            CrashSdkStub.ResetForTests();
            AndroidSide.Reset();
        }
    }

    private static string? Text(JsonElement report, string key) => report.GetProperty(key).GetString();
}
