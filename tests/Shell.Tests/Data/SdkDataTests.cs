using Assets.Script.Data;
using Platform.Engine;
using Shell.Tests.Logger;

namespace Shell.Tests.Data;

[Collection("Engine")]
public sealed class SdkDataTests
{
    [Theory]
    [InlineData("12", 12)]
    [InlineData(null, 0)]
    [InlineData("ten", 0)]
    public void Init_reads_the_game_id_app_key_and_sdk_type_from_the_low_level_settings(string? sdkType, int expected)
    {
        var settings = AppFacts.Settings;
        using var log = new LogCapture();
        var metadata = new Dictionary<string, string> { ["qk_game_id"] = "g7" };
        if (sdkType != null)
            metadata["sdk_type"] = sdkType;
        AppFacts.UseSettings(new AppSettings("1.0.0", "test.sdk", metadata, new Dictionary<string, string>()));
        try
        {
            SdkData.Init();

            Assert.Equal(("g7", "", expected), (SdkData.GameId, SdkData.AppKey, SdkData.SdkType));
        }
        finally
        {
            ProcessServices.ResetForTests();
            AppFacts.UseSettings(settings);
        }
    }
}
