using System.Reflection;
using Platform.Assets;

namespace Platform.Rendering;

/// <summary>
/// The engine's own shaders (full-screen copy, world-space UI), built from the same GLSL files of
/// content/shaders/Engine that the shader bundle carries, embedded in the engine so they work before any
/// bundle is loaded. A registered shader of the same name takes precedence.
/// </summary>
internal static class BuiltinShaders
{
    public const string BlitCopy = "Hidden/BlitCopy";
    public const string WorldUi = "Hidden/WorldUi";
    public const string Skinned = "World/Skinned";

    private const string ResourcePrefix = "Platform.Shaders.";
    private static readonly Dictionary<string, Shader?> _shaders = new(StringComparer.Ordinal);

    public static Shader? Find(string name)
    {
        if (Shader.Find(name) is { } registered)
            return registered;
        if (_shaders.TryGetValue(name, out var cached))
            return cached;
        var shader = Load(name);
        _shaders[name] = shader;
        return shader;
    }

    private static Shader? Load(string name)
    {
        var assembly = typeof(BuiltinShaders).Assembly;
        var description = Read(assembly, name.Replace('/', '_') + ShaderSource.DescriptionSuffix);
        if (description == null)
        {
            Engine.EngineLog.Error("The engine has no built-in shader " + name);
            return null;
        }
        var payload = ShaderSource.Compose(description, file => Read(assembly, file), out var error);
        var asset = payload == null ? null : ShaderAsset.TryRead(name, payload, null, out error);
        if (asset == null)
        {
            Engine.EngineLog.Error("The built-in shader " + name + " is unusable: " + error);
            return null;
        }
        return asset.CreateShader();
    }

    private static string? Read(Assembly assembly, string file)
    {
        using var stream = assembly.GetManifestResourceStream(ResourcePrefix + file);
        if (stream == null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
