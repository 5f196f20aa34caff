/*
 * Checks ToolKitsEx's size formatting, including its edge values and culture, and the rules for
 * opening a URL. Each test holds a LogCapture while it runs, which also takes the culture for the
 * size tests.
 */
using System.Globalization;
using Assets.Script.Utils;
using Platform.Engine;
using Shell.Tests.Logger;

namespace Shell.Tests.Utils;

[Collection("Engine")]
public sealed class ToolKitsExTests
{
    /// <summary>
    /// Each unit is 1024 of the one before, with at most one decimal shown: 1536 / 1024 gives
    /// "1.5KB". Zero, negative and NaN sizes all give "0B".
    /// </summary>
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(-5, "0B")]
    [InlineData(double.NaN, "0B")]
    [InlineData(1023, "1023B")]
    [InlineData(1024, "1KB")]
    [InlineData(1536, "1.5KB")]
    [InlineData(1024 * 1024 - 1, "1024KB")] // 1023.999 rounds up in the format, not in the unit choice
    [InlineData(50_960_793, "48.6MB")]
    [InlineData(1.5 * 1024 * 1024 * 1024 * 1024 * 1024 * 1024 * 1024, "1536EB")] // no unit past EB
    public void FormatSize_picks_the_largest_unit_below_1024(double bytes, string expected)
    {
        using var log = new LogCapture(CultureInfo.InvariantCulture);
        Assert.Equal(expected, ToolKitsEx.FormatSize(bytes));
    }

    [Fact]
    public void FormatSize_uses_the_device_cultures_decimal_separator()
    {
        using var log = new LogCapture(CultureInfo.GetCultureInfo("de-DE"));
        Assert.Equal("1,5KB", ToolKitsEx.FormatSize(1536));
    }

    [Fact]
    public void OpenUrl_in_mode_1_opens_nothing_and_the_platform_opener_refuses_other_schemes_itself()
    {
        using var log = new LogCapture();
        var opened = new List<string>();
        var opener = ToolKitsEx.SystemOpener;
        // The replacement records addresses instead of opening them. It is static, so the finally
        // block restores the real opener.
        ToolKitsEx.SystemOpener = url => { opened.Add(url); return true; };
        try
        {
            Assert.False(ToolKitsEx.OpenUrl("", "https://127.0.0.1/", 1, false));
            Assert.True(ToolKitsEx.OpenUrl("", "https://127.0.0.1/", 0, false));
            // Two calls but one entry: mode 1 returned false without reaching the opener.
            Assert.Equal(["https://127.0.0.1/"], opened);
        }
        finally
        {
            ToolKitsEx.SystemOpener = opener;
        }
        // The opener behind the default is the last line of defence: it starts nothing for a file address.
        Assert.False(AppFacts.OpenUrl("file:///etc/passwd"));
    }
}
