/*
 * Pins down two ways of reading version text, as tables of inputs and expected results. IsBelow
 * compares an application version with the lowest allowed one and is lenient about malformed
 * parts, while ResVersion parses a data version strictly and orders it only against versions of
 * the same package. The tests pass plain text and need no device.
 */
using Assets.Script.Patch;

namespace Shell.Tests.Patch;

public sealed class VersionRulesTests
{
    /// <summary>
    /// Parts are compared from the left and the first difference decides: 1.2.0 against 1.3 ties on
    /// 1, then 2 is under 3, so it is below. Equal versions are not below.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.3", true)]
    [InlineData("1.3.0", "1.3", false)] // extra parts of the longer text are ignored
    [InlineData("1.9.0", "1.10", true)] // numbers, not text
    [InlineData("2.0.0", "1.5", false)] // an earlier greater part decides: not below
    [InlineData("1.5.9", "1.5.10", true)]
    [InlineData("1.6.0", "1.5.10", false)]
    [InlineData("0.0.0", "0.0", false)]
    [InlineData("3.1.4", "0.0", false)]
    [InlineData("1.x.0", "1.1", true)] // a part that does not parse counts as 0
    [InlineData("1.2.0", "1.y", false)]
    [InlineData("1.2.0", "1.2.0", false)]
    public void The_application_needs_an_upgrade_only_when_below_the_lowest_version(string application, string lowest, bool below)
    {
        Assert.Equal(below, VersionManager.IsBelow(application, lowest));
    }

    /// <summary>
    /// Unlike in IsBelow, one bad part spoils the whole version: 3.x.7 gives 0, 0, 0 and invalid,
    /// not 3, 0, 7. Fewer than three parts are invalid too, and a fourth is ignored.
    /// </summary>
    [Theory]
    [InlineData("2.5", 0, 0, 0, false)]
    [InlineData("2.5.1.9", 2, 5, 1, true)]
    [InlineData("3.12.7", 3, 12, 7, true)]
    [InlineData("3.12.7\n", 3, 12, 7, true)] // a trailing line break is tolerated
    [InlineData("3.x.7", 0, 0, 0, false)]
    [InlineData("", 0, 0, 0, false)]
    public void A_data_version_reads_three_integers(string text, int package, int major, int minor, bool valid)
    {
        var version = new ResVersion(text);
        Assert.Equal((package, major, minor, valid),
            (version.PackageVersion, version.MajorVersion, version.MinorVersion, version.IsValid));
    }

    [Theory]
    [InlineData("3.5.0", "3.4.9", true)]
    [InlineData("3.4.10", "3.4.9", true)]
    [InlineData("3.4.9", "3.4.9", false)]
    [InlineData("3.4.8", "3.4.9", false)]
    [InlineData("4.0.0", "3.4.9", false)] // another package version: not comparable
    [InlineData("2.9.9", "3.4.9", false)]
    public void A_patch_is_newer_only_within_one_package_version(string patch, string local, bool newer)
    {
        Assert.Equal(newer, new ResVersion(patch).IsNewerThan(new ResVersion(local)));
    }
}
