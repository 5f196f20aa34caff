/*
 * Pins two ConfigLoader text helpers through tables of inputs and results: one picks a countdown
 * length from a comma-separated list, the other splits a button caption at its parentheses.
 */
using Assets.Script.Config;

namespace Shell.Tests.Config;

public sealed class ConfigTextHelperTests
{
    /// <summary>
    /// The index is clamped to the list, so -1 gives the first entry, 10. Null, empty or
    /// non-integer text gives 5.
    /// </summary>
    [Theory]
    [InlineData("10,5,3", 0, 10)]
    [InlineData("10,5,3", 1, 5)]
    [InlineData("10,5,3", 2, 3)]
    [InlineData("10,5,3", 7, 3)] // past the end: the last entry
    [InlineData("10,5,3", -1, 10)]
    [InlineData("3", 4, 3)]
    [InlineData("soon", 0, 5)]
    [InlineData("1.5", 0, 5)]
    [InlineData("", 0, 5)]
    [InlineData(null, 0, 5)]
    public void Confirm_tick_count_takes_the_entry_for_this_showing(string? time, int count, int expected)
    {
        Assert.Equal(expected, ConfigLoader.ConfirmTickCount(time, count));
    }

    /// <summary>
    /// With confirm set, the text inside the first brackets is returned; without it, the part
    /// before the parenthesis. "[OK]" gives OK both ways.
    /// </summary>
    [Theory]
    [InlineData("Retry(3s)", true, "3s")]
    [InlineData("Retry(3s)", false, "Retry")]
    [InlineData("{0}s(Retry)", true, "Retry")]
    [InlineData("{0}s(Retry)", false, "{0}s")]
    [InlineData("[OK]", true, "OK")]
    [InlineData("[OK]", false, "OK")]
    [InlineData("(a)(b)", true, "a")]
    [InlineData("(a)(b)", false, "(a)(b)")] // a "(" at the very start is not cut
    [InlineData("Plain text", true, "Plain text")]
    [InlineData("Plain text", false, "Plain text")]
    [InlineData("", true, "")]
    public void Tips_text_splits_into_the_countdown_format_and_the_final_text(string text, bool confirm, string expected)
    {
        Assert.Equal(expected, ConfigLoader.FormatTipsText(text, confirm));
    }
}
