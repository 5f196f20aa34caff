/*
 * Turns an authored package folder into compiled description bytes plus a list of the resource
 * files that go with them. TryCompile reads package.json in source form, then CompileResource and
 * ReadTranslations fill in that same UiPackageDescription, and UiPackageWriter serialises it. The
 * order matters: the writer must run after both steps, because they supply the asset names,
 * texture sizes and texts. The finished bytes are read back in compiled form before a package is
 * handed out. Expected failures come back as a reason string, and the first one ends the compile.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Platform.IO;

namespace Platform.Ui;

/// <summary>
/// Compiles a package source folder (content/ui/&lt;package&gt;: "package.json", the files its resources
/// name, and "translations/&lt;branch&gt;.json") into description bytes and the list of resource files
/// to ship with them. Every resource file is decoded to prove it is usable and to measure textures.
/// </summary>
public static class UiPackageCompiler
{
    public const string SourceFileName = "package.json";
    public const string TranslationsFolder = "translations";

    /// <summary>Compiles <paramref name="sourceFolder"/>; the package is named by its "name" field, else by the folder.</summary>
    public static bool TryCompile(string sourceFolder, [NotNullWhen(true)] out UiCompiledPackage? package, [NotNullWhen(false)] out string? reason)
    {
        package = null;
        var sourcePath = Path.Combine(sourceFolder, SourceFileName);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(sourcePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = SourceFileName + " cannot be read: " + e.Message;
            return false;
        }
        // Source mode drops the demand for format fields, asset names and texture sizes, which
        // this folder's file need not have yet.
        var description = UiPackageReader.Read(bytes, source: true, out reason);
        if (description == null)
        {
            reason = SourceFileName + ": " + reason;
            return false;
        }
        // Trimming the trailing separator matters: "content/ui/shop/" would otherwise give an
        // empty file name instead of "shop". GetFullPath first turns a relative path such as "."
        // into one that ends in a real folder name.
        if (description.Name.Length == 0)
            description.Name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(sourceFolder)));

        var resources = new List<UiCompiledResource>();
        foreach (var resource in description.Resources)
        {
            // Fills the definition inside the description as well as adding to the list, so the
            // bytes written below carry the derived values.
            reason = CompileResource(sourceFolder, description.Name, resource, resources);
            if (reason != null)
            {
                reason = "resource " + resource.Name + ": " + reason;
                return false;
            }
        }

        reason = ReadTranslations(sourceFolder, description);
        if (reason != null)
            return false;

        // Compiled mode also applies the asset name and texture size checks that the source read
        // skipped.
        var compiled = UiPackageWriter.Write(description);
        // What the game reads must pass the same rules as any package it is given.
        if (UiPackageReader.Read(compiled, out reason) == null)
        {
            reason = "the compiled description is refused: " + reason;
            return false;
        }
        package = new UiCompiledPackage(description.Name, compiled, resources);
        return true;
    }

    /// <summary>
    /// Returns null on success, or the reason without the resource's name, which the caller puts in
    /// front.
    /// </summary>
    private static string? CompileResource(string sourceFolder, string packageName, UiResourceDefinition resource, List<UiCompiledResource> into)
    {
        if (!ContainedPath.TryJoin(sourceFolder, resource.SourceFile, out var path, out var refused))
            return "file " + resource.SourceFile + " is refused (" + refused + ")";
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "file " + resource.SourceFile + " cannot be read: " + e.Message;
        }
        // For package "shop", the file "icons/Coin.PNG" gets extension "png" and asset
        // "shop_Coin". Values written in package.json are kept, since only empty ones are filled.
        var extension = Path.GetExtension(path).TrimStart('.').ToLowerInvariant();
        if (resource.Extension.Length == 0)
            resource.Extension = extension;
        if (resource.Asset.Length == 0)
            resource.Asset = packageName + "_" + Path.GetFileNameWithoutExtension(path);
        if (resource.Kind == UiResourceKind.Texture)
        {
            if (!UiImageDecoder.TryDecode(data, out var width, out var height, out _, out var reason))
                return "file " + resource.SourceFile + ": " + reason;
            // The measured size replaces any width and height the author wrote, so the description
            // agrees with the image.
            resource.Width = width;
            resource.Height = height;
        }
        else if (!UiFont.TryLoad(resource.Name, data, out _, out var reason))
        {
            return "file " + resource.SourceFile + ": " + reason;
        }
        // Records the path, not the bytes read above, so the file must still be there when the
        // package's resources are shipped.
        into.Add(new UiCompiledResource(resource.Asset, resource.Extension, resource.Kind, path));
        return null;
    }

    private static string? ReadTranslations(string sourceFolder, UiPackageDescription description)
    {
        var folder = Path.Combine(sourceFolder, TranslationsFolder);
        if (!Directory.Exists(folder))
            return null;
        // Sorting by ordinal makes the order, and so which bad file is reported first, independent
        // of how the file system lists them.
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var branch = Path.GetFileNameWithoutExtension(file);
            try
            {
                using var document = JsonText.Parse(File.ReadAllBytes(file), JsonText.Authored, out var textError);
                if (document == null)
                    return TranslationsFolder + "/" + Path.GetFileName(file) + ": " + textError;
                // A branch already present in package.json is extended rather than replaced, and
                // where both define a key, the text from the file wins.
                var table = description.Translations.TryGetValue(branch, out var existing) ? existing : new SortedDictionary<string, string>(StringComparer.Ordinal);
                var reason = UiPackageReader.ReadTranslationTable(document.RootElement, table);
                if (reason != null)
                    return TranslationsFolder + "/" + Path.GetFileName(file) + ": " + reason;
                description.Translations[branch] = table;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return TranslationsFolder + "/" + Path.GetFileName(file) + " cannot be read: " + e.Message;
            }
        }
        return null;
    }
}
