using Assets.Script.Data;
using Assets.Script.Patch;
using Assets.Script.Start;
using Platform.Android;
using Platform.Engine;
using Shell.Tests.Logger;
using Shell.Tests.Patch;

namespace Shell.Tests.Data;

[Collection("Engine")]
public sealed class GameSettingTests
{
    [Fact]
    public void The_token_is_built_once_and_then_stays_the_same()
    {
        ProcessServices.ResetForTests();
        try
        {
            var first = GameSetting.Token;
            Assert.Matches("^[0-9A-F]{32}$", first);
            Assert.Equal(first, GameSetting.Token);
            // Another start (another time) gives another token.
            Assert.NotEqual(first, GameSetting.BuildToken(new DateTime(2001, 2, 3, 16, 5, 6, 7)));
        }
        finally
        {
            ProcessServices.ResetForTests();
        }
    }

    [Fact]
    public void The_shown_version_joins_patch_configuration_package_and_application_versions()
    {
        using var device = new TestDevice(appVersion: "2.1.0");
        TestDevice.Write(TestDevice.CacheData + "/startup.dat", "{\"Name\":\"T\",\"Version\":\"1.0\",\"Server\":[]}");
        Assert.True(StartupConfig.Instance.Init());
        VersionManager.Instance.PatchVersion = "1.0.5";

        Assert.Equal("1.0.5(T1.0)_2.1.0", GameSetting.GetShowVersion());
    }

    [Theory]
    // 440 / 300 × 2340 / 1334 ≈ 2.57 device pixels per design unit: 80 pixels are 31 units.
    [InlineData("{\"notch\":\"1\",\"type\":\"hole\",\"inset\":80}", 0, true, "hole", 31)]
    // Without "inset" the stored value, already in design units, stays: dividing it again on every query would shrink it.
    [InlineData("{\"notch\":1,\"type\":\"none\"}", 31, true, "none", 31)]
    [InlineData("{\"notch\":\"0\",\"type\":\"none\",\"inset\":\"0\"}", 50, false, "none", 0)]
    public void Notch_facts_are_read_and_the_inset_is_kept_in_design_units(string answer, int earlierInset,
        bool isNotch, string type, int insetTop)
    {
        ProcessServices.ResetForTests();
        using var log = new LogCapture();
        using var session = new HeadlessSession(new EngineOptions { Width = 1080, Height = 2340 });
        session.Backend.Dpi = 440f;
        GameSetting.SafeInsetTop = earlierInset;
        AndroidSide.NotchAnswer = answer;
        try
        {
            GameSetting.RequestNotchInfo();

            Assert.Equal((isNotch, type, insetTop), (GameSetting.IsNotchScreen, GameSetting.NotchType, GameSetting.SafeInsetTop));
            Assert.Single(log.LinesWith("NotchInfo is:" + answer));
            Assert.Single(log.LinesWith("PhoneData SafeInsetTop:" + insetTop));
        }
        finally
        {
            ProcessServices.ResetForTests();
        }
    }

    [Fact]
    public void A_notch_answer_that_is_not_json_reaches_the_caller()
    {
        using var log = new LogCapture();
        AndroidSide.NotchAnswer = "notch=1";
        try
        {
            Assert.ThrowsAny<System.Text.Json.JsonException>(GameSetting.RequestNotchInfo);
        }
        finally
        {
            ProcessServices.ResetForTests();
        }
    }

    [Theory]
    [InlineData("om", true)]
    [InlineData("nppa", true)]
    [InlineData("OM", false)]
    [InlineData("cn", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_the_nine_area_short_names_are_area_names(string? name, bool isArea) =>
        Assert.Equal(isArea, AreaUtil.IsAreaShortName(name));
}
