/*
 * Checks that PropertySheet.DifferingRange gives one range, with its end exclusive, that covers
 * all changed entries; with no change both ends equal the length.
 */
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class DifferingRangeTests
{
    [Theory]
    [InlineData(1000, new int[0], 1000, 1000)]
    [InlineData(1000, new[] { 0 }, 0, 1)]
    [InlineData(1000, new[] { 999 }, 999, 1000)]
    [InlineData(1000, new[] { 500 }, 500, 501)]
    [InlineData(1000, new[] { 3, 940 }, 3, 941)]
    [InlineData(40, new[] { 1, 39 }, 1, 40)]
    [InlineData(1, new[] { 0 }, 0, 1)]
    public void The_differing_range_runs_from_the_first_to_the_last_changed_entry(int length, int[] changed, int first, int end)
    {
        var stored = Enumerable.Range(0, length).Select(i => (float)i).ToArray();
        var incoming = (float[])stored.Clone();
        // Stored entries are 0 and up, so -1 differs from each of them.
        foreach (var index in changed)
            incoming[index] = -1;
        Assert.Equal((first, end), PropertySheet.DifferingRange<float>(stored, incoming));
    }
}
