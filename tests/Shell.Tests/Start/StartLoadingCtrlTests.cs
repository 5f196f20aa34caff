/*
 * Checks two start-up decisions: whether the UI is scaled to the screen's width or height, and
 * which language the game starts in. The first depends only on the two sizes passed in. The second
 * reads process-wide state, namely the config items, the environment reader and the engine
 * language, so the test sets these before it creates the controller and resets them in a finally
 * block.
 */
using Assets.Script.Start;
using Platform.Android;
using Platform.Engine;
using Platform.Ui;

namespace Shell.Tests.Start;

[Collection("Engine")]
public sealed class StartLoadingCtrlTests
{
    /// <summary>
    /// The limit is height divided by width, and 1.75 itself still counts as Width: 700 / 400 =
    /// 1.75 gives Width, 699 / 400 = 1.7475 gives Height.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, UiScreenMatch.Width)] // 1.78
    [InlineData(1536, 2048, UiScreenMatch.Height)] // 1.33
    [InlineData(400, 700, UiScreenMatch.Width)] // exactly 1.75
    [InlineData(400, 699, UiScreenMatch.Height)]
    [InlineData(540, 960, UiScreenMatch.Width)] // the desktop window
    public void ContentScaleMatchesTheHeightOnlyBelowTheRatio(int width, int height, UiScreenMatch expected) =>
        Assert.Equal(expected, GameStart.ContentMatch(width, height));

    [Theory]
    // Without an SDK the answer is never asked for.
    [InlineData("sdk=0", "zh_CN.UTF-8", SystemLanguage.English, SystemLanguage.English)]
    // An SDK answer of "zh" wins over the engine's language; any other code falls back to it.
    [InlineData("sdk=1", "zh_CN.UTF-8", SystemLanguage.English, SystemLanguage.ChineseSimplified)]
    [InlineData("sdk=1", "en_GB.UTF-8", SystemLanguage.ChineseSimplified, SystemLanguage.English)]
    [InlineData("sdk=1", "fr_FR.UTF-8", SystemLanguage.ChineseSimplified, SystemLanguage.ChineseSimplified)]
    // An empty answer (no locale) keeps the engine's language.
    [InlineData("sdk=1", null, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseSimplified)]
    public void SystemLanguageComesFromTheSdkOnlyWhenItIsOnAndKnown(string items, string? locale, int engineLanguage, int expected)
    {
        var readEnvironment = SdkAdapterMethods.ReadEnvironment;
        try
        {
            ProcessServices.ResetForTests();
            StartupConfig.Instance.SetItemsForTests(items + "\n");
            // Answers for LANG alone and reports other variables as unset, so the locale of the
            // machine running the tests cannot change the result.
            SdkAdapterMethods.ReadEnvironment = name => name == "LANG" ? locale : null;
            SystemLanguage.Override = engineLanguage;

            Assert.Equal(expected, new StartLoadingCtrl().GetSystemLanguage());
        }
        finally
        {
            SystemLanguage.Override = null;
            SdkAdapterMethods.ReadEnvironment = readEnvironment;
            ProcessServices.ResetForTests();
        }
    }
}
