using System.Diagnostics.CodeAnalysis;

namespace Platform.IO;

/// <summary>
/// Addresses of files inside the application package: "jar:file://" + package folder + "!assets/" +
/// rest, read from the file package folder/assets/rest. The rest is checked like any outside name, so an
/// address can never reach a file outside the package's assets folder.
/// </summary>
public static class PackageUrl
{
    public const string Scheme = "jar:file://";
    public const string AssetsMarker = "!assets/";
    private const string FileScheme = "file://";

    /// <summary>The package address of <paramref name="rest"/>; the text is joined as is, unchecked.</summary>
    public static string Make(string packageFolder, string rest) => Scheme + packageFolder + AssetsMarker + rest;

    /// <summary>
    /// The file behind a package address. False for any other text, for a package folder that is not an
    /// absolute path, and for a rest that <see cref="ContainedPath"/> refuses.
    /// </summary>
    public static bool TryMapToFile(string? url, [NotNullWhen(true)] out string? filePath)
    {
        filePath = null;
        if (url == null || !url.StartsWith(Scheme, StringComparison.Ordinal))
            return false;
        var marker = url.IndexOf(AssetsMarker, Scheme.Length, StringComparison.Ordinal);
        if (marker < 0)
            return false;
        var packageFolder = url[Scheme.Length..marker];
        if (!IsAbsoluteFolder(packageFolder))
            return false;
        var rest = url[(marker + AssetsMarker.Length)..];
        return ContainedPath.TryJoin(Path.Combine(packageFolder, "assets"), rest, out filePath, out _);
    }

    /// <summary>
    /// The file to read for a plain path, a "file://" address (the absolute path after those seven
    /// characters, taken literally) or a package address. False for any other address and for relative
    /// paths behind "file://".
    /// </summary>
    public static bool TryResolveReadable(string? pathOrUrl, [NotNullWhen(true)] out string? filePath)
    {
        filePath = null;
        if (string.IsNullOrEmpty(pathOrUrl) || ContainsControl(pathOrUrl))
            return false;
        if (pathOrUrl.StartsWith(Scheme, StringComparison.Ordinal))
            return TryMapToFile(pathOrUrl, out filePath);
        if (pathOrUrl.StartsWith(FileScheme, StringComparison.Ordinal))
        {
            var local = pathOrUrl[FileScheme.Length..];
            if (!IsAbsoluteFolder(local))
                return false;
            filePath = Path.GetFullPath(local);
            return true;
        }
        if (HasScheme(pathOrUrl))
            return false;
        filePath = Path.GetFullPath(pathOrUrl);
        return true;
    }

    private static bool IsAbsoluteFolder(string path) =>
        path.Length > 0 && Path.IsPathFullyQualified(path) && !ContainsControl(path);

    private static bool ContainsControl(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c))
                return true;
        }
        return false;
    }

    // "scheme:" with a scheme of two or more characters; a single letter is a drive ("C:\...").
    private static bool HasScheme(string text)
    {
        var colon = text.IndexOf(':');
        if (colon < 2 || !char.IsAsciiLetter(text[0]))
            return false;
        for (var i = 1; i < colon; i++)
        {
            var c = text[i];
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.')
                return false;
        }
        return true;
    }
}
