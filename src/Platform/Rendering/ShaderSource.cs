using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Rendering;

/// <summary>
/// Turns a shader description of content/shaders ("NAME.shader.json", whose passes name their vertex
/// and fragment files relative to it) into the payload of a shader asset, with the sources written in.
/// The content builder uses it for the shader bundle and the engine for its few built-in shaders.
/// </summary>
public static class ShaderSource
{
    public const string DescriptionSuffix = ".shader.json";

    /// <summary>The payload bytes; null with the reason when the description or a source cannot be read.</summary>
    public static byte[]? Compose(string descriptionJson, Func<string, string?> readSource, out string? error)
    {
        ArgumentNullException.ThrowIfNull(readSource);
        error = null;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(descriptionJson, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return null;
        }
        if (root is not JsonObject shader || shader["passes"] is not JsonArray passes)
        {
            error = "a shader description is an object with a \"passes\" array";
            return null;
        }
        foreach (var node in passes)
        {
            if (node is not JsonObject pass)
            {
                error = "every pass is an object";
                return null;
            }
            foreach (var stage in (ReadOnlySpan<string>)["vertex", "fragment"])
            {
                // A stage names one file, or a list of files written in one after the other (shared
                // functions first), so that shaders can share code without an include mechanism.
                var files = pass[stage] switch
                {
                    JsonArray list => list.Select(item => item is JsonValue value && value.TryGetValue<string>(out var name) ? name : null).ToArray(),
                    JsonValue value when value.TryGetValue<string>(out var name) => [name],
                    _ => [],
                };
                if (files.Length == 0 || Array.Exists(files, string.IsNullOrEmpty))
                {
                    error = "a pass names no " + stage + " file";
                    return null;
                }
                var sources = new string[files.Length];
                for (var i = 0; i < files.Length; i++)
                {
                    if ((sources[i] = readSource(files[i]!)!) == null)
                    {
                        error = "the " + stage + " file \"" + files[i] + "\" cannot be read";
                        return null;
                    }
                }
                pass[stage] = string.Join('\n', sources);
            }
        }
        var bytes = JsonSerializer.SerializeToUtf8Bytes(shader);
        var check = Assets.ShaderAsset.TryRead("check", bytes, null, out error);
        return check == null ? null : bytes;
    }
}
