using System.Globalization;
using Platform.Lua;

namespace Assets.Script.Patch;

/// <summary>
/// A data version "package.major.minor" (for example 3.12.7). A text with fewer than three parts, or whose
/// first three parts are not all decimal integers, reads as 0.0.0 and is <see cref="IsValid"/> false.
/// Further parts are ignored.
/// </summary>
[ScriptFacing]
public sealed class ResVersion
{
    public ResVersion(string? version)
    {
        var parts = (version ?? string.Empty).Split('.');
        if (parts.Length < 3)
            return;
        if (!TryParsePart(parts[0], out var package) || !TryParsePart(parts[1], out var major)
            || !TryParsePart(parts[2], out var minor))
            return;
        PackageVersion = package;
        MajorVersion = major;
        MinorVersion = minor;
        IsValid = true;
    }

    public int PackageVersion { get; }

    public int MajorVersion { get; }

    public int MinorVersion { get; }

    /// <summary>False when the text did not hold three integers (the numbers are then all 0).</summary>
    public bool IsValid { get; }

    /// <summary>Versions are ordered only within one package version.</summary>
    public bool IsComparableWith(ResVersion other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return PackageVersion == other.PackageVersion;
    }

    /// <summary>True when comparable and this has the greater major version, or an equal major and greater minor.</summary>
    public bool IsNewerThan(ResVersion other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!IsComparableWith(other))
            return false;
        return MajorVersion > other.MajorVersion
            || (MajorVersion == other.MajorVersion && MinorVersion > other.MinorVersion);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{PackageVersion}.{MajorVersion}.{MinorVersion}");

    // Surrounding white space is allowed, so a version file that ends in a line break still reads.
    private static bool TryParsePart(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
