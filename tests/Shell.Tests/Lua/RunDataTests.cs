using Assets.Script.AssetLoader;
using Assets.Script.Lua;
using Platform.Engine;
using Assets.Script.Sdk;
using Assets.Script.Start;
using Shell.Tests.Logger;
using Shell.Tests.Patch;

namespace Shell.Tests.Lua;

[Collection("Engine")]
public sealed class RunDataTests : IDisposable
{
    private const string NameKey = "TestNameKey0123456789";
    private const string LogUrl = "http://127.0.0.1:47820/log?channel=demo";

    private static readonly Dictionary<string, string> Build = new()
    {
        [ScriptArchiveKeys.ProjectNameSetting] = "QA01",
        [ScriptArchiveKeys.SplitStringSetting] = "-",
        [ScriptArchiveKeys.EncTypeSetting] = "tst",
        [ScriptArchiveKeys.EncNameSetting] = NameKey,
        [ScriptArchiveKeys.WordSetting] = "WORD",
        [ScriptArchiveKeys.S520Setting] = "777",
        [ScriptArchiveKeys.SuffixSetting] = "sufx",
    };

    private readonly AppSettings _settings = AppFacts.Settings;
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        AppFacts.UseSettings(_settings);
    }

    private static void UseMetadata(Dictionary<string, string> metadata, IReadOnlyDictionary<string, string>? build = null) =>
        AppFacts.UseSettings(new AppSettings("1.0.0", "test.rundata", metadata, build ?? Build));

    [Fact]
    public void Plain_values_pass_unchanged_encrypted_ones_decrypt_and_missing_ones_are_null()
    {
        UseMetadata(new()
        {
            ["plain"] = "http://127.0.0.1:1/x",
            ["secret"] = RunData.Encrypt(NameKey, LogUrl),
            ["utf8"] = RunData.Encrypt(NameKey, "港澳台"),
        });

        Assert.Equal("http://127.0.0.1:1/x", RunData.GetLowLevelConfig("plain"));
        Assert.StartsWith("HALVOE", AppFacts.Settings.Metadata["secret"], StringComparison.Ordinal);
        Assert.Equal(LogUrl, RunData.GetLowLevelConfig("secret"));
        Assert.Equal("港澳台", RunData.GetLowLevelConfig("utf8"));
        Assert.Null(RunData.GetLowLevelConfig("absent"));
        Assert.DoesNotContain(LogUrl, _log.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("wrong key")]
    [InlineData("not base64")]
    [InlineData("no key pieces")]
    public void A_value_that_cannot_be_decrypted_gives_null_and_is_logged_without_it(string fault)
    {
        var value = fault switch
        {
            "wrong key" => RunData.Encrypt("AnotherNameKey9876543", LogUrl),
            "not base64" => RunData.EncryptedPrefix + "%%%",
            _ => RunData.Encrypt(NameKey, LogUrl),
        };
        UseMetadata(new() { ["qk_log_url"] = value }, fault == "no key pieces" ? new Dictionary<string, string>() : null);

        Assert.Null(RunData.GetLowLevelConfig("qk_log_url"));

        Assert.Single(_log.LinesWith("Low-level setting qk_log_url cannot be read"));
        Assert.DoesNotContain(LogUrl, _log.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(value[RunData.EncryptedPrefix.Length..], _log.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_demo_settings_carry_the_local_log_server_encrypted_with_their_own_key()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Shell.slnx")))
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("repository root not found");
        var demo = AppSettings.Parse(File.ReadAllBytes(Path.Combine(folder, "content", AppSettings.FileName)), out var error);
        Assert.True(demo != null, error);
        AppFacts.UseSettings(demo);

        Assert.StartsWith(RunData.EncryptedPrefix, demo.Metadata["qk_log_url"], StringComparison.Ordinal);
        Assert.Equal("http://127.0.0.1:47820/log", RunData.GetLowLevelConfig("qk_log_url"));
    }

    [Fact]
    public void Of_the_low_level_settings_only_the_two_addresses_reach_the_log_without_query()
    {
        using var device = new TestDevice();
        UseMetadata(new()
        {
            ["qk_log_url"] = RunData.Encrypt(NameKey, "http://127.0.0.1:1/log?token=LogToken1"),
            ["qk_crash_url"] = RunData.Encrypt(NameKey, "http://crash-user:CrashPass2@127.0.0.1:2/crash"),
            ["qk_game_id"] = RunData.Encrypt(NameKey, "GameId3"),
            ["qk_app_key"] = RunData.Encrypt(NameKey, "AppKey4"),
            ["sdk_type"] = RunData.Encrypt(NameKey, "0"),
        });
        try
        {
            GameStart.InitLowLevelConfig();

            Assert.Single(device.Log.LinesWith("Game LogServerUrl:http://127.0.0.1:1/log?…"));
            Assert.Single(device.Log.LinesWith("Init CrashSdk,Url is:http://127.0.0.1:2/crash"));
            foreach (var secret in new[] { "LogToken1", "CrashPass2", "GameId3", "AppKey4" })
                Assert.DoesNotContain(secret, device.Log.Text, StringComparison.Ordinal);
        }
        finally
        {
            CrashSdkStub.ResetForTests();
        }
    }

    [Theory]
    [InlineData(8, 0, "08_00")]
    [InlineData(-5, 0, "-05_00")]
    [InlineData(5, 30, "05_30")]
    [InlineData(-3, -30, "-03_30")]
    [InlineData(0, 0, "00_00")]
    public void The_time_zone_reads_signed_hours_and_absolute_minutes(int hours, int minutes, string expected) =>
        Assert.Equal(expected, LuaUseKit.FormatTimezone(new TimeSpan(hours, minutes, 0)));

    [Fact]
    public void Rc4_matches_the_published_test_vector()
    {
        // Key "Key", plain text "Plaintext": BBF316E8D940AF0AD3.
        Span<byte> data = "Plaintext"u8.ToArray();
        Rc4.Transform("Key"u8, data);
        Assert.Equal("BBF316E8D940AF0AD3", Convert.ToHexString(data));
        Assert.Throws<ArgumentException>(() => Rc4.Encrypt_utf8("", "x"));
    }
}
