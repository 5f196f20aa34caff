using Platform.Assets;
using Platform.Engine;

namespace Platform.Rendering;

/// <summary>
/// The shaders known by name. A shader bundle registers each of its shader assets (<see cref="RegisterAll"/>);
/// registering a name again replaces the shader. Main thread only.
/// </summary>
public static class ShaderRegistry
{
    private static readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

    public static int Count => _shaders.Count;

    public static IEnumerable<string> Names => _shaders.Keys;

    public static Shader? Find(string name) => name != null && _shaders.TryGetValue(name, out var shader) ? shader : null;

    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        MainThread.Assert("Registering a shader");
        _shaders[shader.Name] = shader;
    }

    /// <summary>Registers the shader of a shader asset; returns it.</summary>
    public static Shader Register(ShaderAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var shader = asset.CreateShader();
        Register(shader);
        return shader;
    }

    /// <summary>Registers every shader asset of <paramref name="assets"/>; returns how many.</summary>
    public static int RegisterAll(IEnumerable<Asset> assets)
    {
        var count = 0;
        foreach (var asset in assets)
        {
            if (asset is ShaderAsset shader)
            {
                Register(shader);
                count++;
            }
        }
        return count;
    }

    /// <summary>Loads and registers every shader entry of an open bundle; returns how many (refused entries are logged).</summary>
    public static int RegisterBundle(Bundles.BundleFile bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var count = 0;
        foreach (var entry in bundle.Entries)
        {
            if (entry.Kind != AssetKind.Shader)
                continue;
            if (bundle.LoadAsset(entry.Name, AssetKind.Shader, out var error) is ShaderAsset shader)
            {
                Register(shader);
                count++;
            }
            else
            {
                EngineLog.Error("Shader " + entry.Name + " of bundle " + bundle.Name + " is refused: " + error);
            }
        }
        return count;
    }

    /// <summary>
    /// Compiles, for every registered shader and pass, the variant without keywords and the variant of each
    /// keyword alone, so a shader that does not compile is logged at start-up rather than at its first draw.
    /// Returns the variants that compiled.
    /// </summary>
    public static int WarmUp()
    {
        MainThread.Assert("Warming up the shaders");
        var usable = 0;
        foreach (var shader in _shaders.Values)
        {
            for (var pass = 0; pass < shader.PassCount; pass++)
            {
                for (var bit = -1; bit < shader.Keywords.Count; bit++)
                {
                    if (shader.GetVariant(pass, bit < 0 ? 0UL : 1UL << bit).IsUsable)
                        usable++;
                }
            }
        }
        return usable;
    }

    internal static void Clear() => _shaders.Clear();
}
