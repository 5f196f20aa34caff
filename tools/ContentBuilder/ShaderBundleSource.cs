/*
 * Fills the asset lists of bundles with composed shaders, changing the passed BundleSource objects
 * in place. Expand walks the bundles, finds the descriptions on disk and hands each to
 * ShaderSource.Compose, which gets its GLSL text through ReadSource. It returns null on success,
 * else the reason for the first failure, which ends the walk.
 */
using Platform.Assets;
using Platform.IO;
using Platform.Rendering;

namespace ContentBuilder;

/// <summary>
/// Expands a bundle's "shaders" folder: every "NAME.shader.json" below it becomes a shader asset named
/// "shader_" + its path below the folder (without the suffix, "/" turned into "_"), with the GLSL files
/// its passes name (relative to the description, inside the folder) written into the payload.
/// </summary>
public static class ShaderBundleSource
{
    public const string AssetPrefix = "shader_";

    public static string? Expand(BuildContext context, List<BundleSource> bundles)
    {
        foreach (var bundle in bundles)
        {
            if (bundle.Shaders == null)
                continue;
            if (!ContainedPath.TryJoin(context.ContentRoot, bundle.Shaders, out var folder, out var refused))
                return "bundle \"" + bundle.Name + "\": shaders \"" + bundle.Shaders + "\" is refused (" + refused + ")";
            if (!Directory.Exists(folder))
                return "bundle \"" + bundle.Name + "\": the shader folder " + folder + " does not exist";
            var files = Directory.GetFiles(folder, "*" + ShaderSource.DescriptionSuffix, SearchOption.AllDirectories);
            // GetFiles promises no order, so the ordinal sort keeps the asset order the same from
            // run to run.
            Array.Sort(files, StringComparer.Ordinal);
            var added = new List<BundleAssetSource>();
            foreach (var file in files)
            {
                var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
                var directory = Path.GetDirectoryName(file)!;
                var payload = ShaderSource.Compose(File.ReadAllText(file), source => ReadSource(folder, directory, source), out var error);
                if (payload == null)
                    return "bundle \"" + bundle.Name + "\": " + relative + ": " + error;
                // A description at "water/lit" plus the suffix is named "shader_water_lit".
                added.Add(new BundleAssetSource
                {
                    Name = AssetPrefix + relative[..^ShaderSource.DescriptionSuffix.Length].Replace('/', '_'),
                    Kind = AssetKind.Shader,
                    Bytes = payload,
                });
            }
            if (added.Count == 0)
                return "bundle \"" + bundle.Name + "\": no shader description in " + folder;
            // Shaders go ahead of the assets already listed, and only once all have composed, so a
            // failing bundle keeps its list unchanged.
            bundle.Assets.InsertRange(0, added);
        }
        return null;
    }

    private static string? ReadSource(string root, string directory, string name)
    {
        // GetFullPath resolves "..": from the subfolder "water", "../common.glsl" stays inside the
        // root, while "../../common.glsl" leaves it and gives null, as a missing file does.
        var path = Path.GetFullPath(Path.Combine(directory, name));
        // Without the trailing separator, a sibling folder "shaders2" would pass the prefix test
        // for "shaders".
        var rootPath = Path.GetFullPath(root) + Path.DirectorySeparatorChar;
        return path.StartsWith(rootPath, StringComparison.Ordinal) && File.Exists(path) ? File.ReadAllText(path) : null;
    }
}
