/*
 * Turns a shader payload into checked pass descriptions and builds Shader objects from them on
 * request. TryRead reads the name, queue, instancing flag and keywords, then has ReadPass check
 * each pass, and returns null with a reason at the first problem. Before accepting the asset it
 * builds a trial shader with CreateShader and asks its passes for a layout per keyword, so a set
 * of sources those classes reject fails at load. The asset holds only source text and settings,
 * and its properties do not change after construction.
 */
using System.Text.Json;
using Platform.Rendering;

namespace Platform.Assets;

/// <summary>
/// A shader of a shader bundle, as JSON with its GLSL 330 sources written in:
/// <code>
/// { "name": "World/Lit",                         // the name materials find it by; required
///   "queue": 2000,                               // render queue of its materials (absent: 2000)
///   "instancing": true,                          // can draw instanced (absent: true)
///   "keywords": ["FOG_ON"],                      // keywords its sources test with #ifdef (absent: none)
///   "passes": [ { "name": "Forward",             // at least one
///                 "vertex": "...", "fragment": "...",          // sources, without "#version"
///                 "blend": "off",                // off | alpha | additive | premultiplied
///                 "zwrite": "on",                // on | off | [_Property] (a material float: non-zero on)
///                 "ztest": "lequal",             // lequal | always
///                 "cull": "off" } ] }            // off | back | front
/// </code>
/// The content builder writes these from the shader descriptions and source files of content/shaders.
/// </summary>
public sealed class ShaderAsset : Asset
{
    private ShaderAsset(string name, string shaderName, int queue, bool instancing, IReadOnlyList<string> keywords,
        IReadOnlyList<PassSource> passes, IReadOnlyDictionary<string, string>? metadata)
        : base(name, metadata)
    {
        ShaderName = shaderName;
        Queue = queue;
        Instancing = instancing;
        Keywords = keywords;
        PassSources = passes;
    }

    public override AssetKind Kind => AssetKind.Shader;

    public string ShaderName { get; }

    public int Queue { get; }

    public bool Instancing { get; }

    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyList<PassSource> PassSources { get; }

    /// <summary>A new shader object with these passes; its variants compile on first draw.</summary>
    public Shader CreateShader()
    {
        // Each call makes new ShaderPass objects, so two shaders created from the same asset do
        // not share passes. TryRead uses this for its trial shader as well.
        var passes = new ShaderPass[PassSources.Count];
        for (var i = 0; i < passes.Length; i++)
        {
            var source = PassSources[i];
            // The property name becomes its id here. An id of -1 marks a pass whose depth writing
            // is fixed by ZWrite and not read from a material.
            passes[i] = new ShaderPass(source.Name, source.Vertex, source.Fragment)
            {
                Blend = source.Blend,
                ZWrite = source.ZWrite,
                ZWritePropertyId = source.ZWriteProperty == null ? -1 : Shader.PropertyToID(source.ZWriteProperty),
                ZTest = source.ZTest,
                Cull = source.Cull,
            };
        }
        return new Shader(ShaderName, passes, Keywords, Queue, Instancing);
    }

    /// <summary>Reads a shader payload; null with the reason when it is not one.</summary>
    public static ShaderAsset? TryRead(string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata, out string? reason)
    {
        using var document = JsonRead.Parse(payload, out reason);
        if (document == null)
            return null;
        var root = document.RootElement;
        reason = JsonRead.RequireObject(root, "a shader");
        if (reason != null)
            return null;
        string? shaderName = null;
        if (!JsonRead.String(root, "name", "name", ref shaderName, out reason))
            return null;
        if (string.IsNullOrEmpty(shaderName))
        {
            reason = "\"name\" is missing";
            return null;
        }
        // The defaults are set first and passed by ref, so an absent member leaves them in place.
        var queue = MaterialAsset.DefaultRenderQueue;
        var instancing = true;
        if (!JsonRead.Integer(root, "queue", "queue", ref queue, out reason) || !JsonRead.Bool(root, "instancing", "instancing", ref instancing, out reason))
            return null;
        var keywords = new List<string>();
        // An absent member means no keywords, but one that is present must be an array, so an
        // explicit null is refused.
        if (root.TryGetProperty("keywords", out var keywordArray))
        {
            if (keywordArray.ValueKind != JsonValueKind.Array)
            {
                reason = "\"keywords\" must be an array";
                return null;
            }
            foreach (var item in keywordArray.EnumerateArray())
            {
                // Anything but a string becomes null and falls into the same refusal as an empty
                // or malformed name.
                var keyword = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
                if (string.IsNullOrEmpty(keyword) || !IsIdentifier(keyword))
                {
                    reason = "\"keywords\" must hold identifiers";
                    return null;
                }
                // Repeats are dropped without an error and before the limit is checked: ["FOG_ON",
                // "FOG_ON"] counts as one keyword. The comparison is case-sensitive.
                if (!keywords.Contains(keyword))
                    keywords.Add(keyword);
            }
            if (keywords.Count > Shader.MaxKeywords)
            {
                reason = "a shader declares at most " + Shader.MaxKeywords + " keywords";
                return null;
            }
        }
        // Missing, not an array and empty share one reason, since a shader needs a pass to draw
        // with. The order matters: GetArrayLength throws on an element that is not an array.
        if (!root.TryGetProperty("passes", out var passArray) || passArray.ValueKind != JsonValueKind.Array || passArray.GetArrayLength() == 0)
        {
            reason = "\"passes\" must be an array of at least one pass";
            return null;
        }
        var passes = new List<PassSource>();
        foreach (var pass in passArray.EnumerateArray())
        {
            // A failed pass ends the read, so the number of passes read so far is also the index
            // of this one, as in "passes[1]" for the second.
            var source = ReadPass(pass, "passes[" + passes.Count + "]", out reason);
            if (source == null)
                return null;
            passes.Add(source);
        }
        var asset = new ShaderAsset(name, shaderName, queue, instancing, keywords, passes, metadata);
        // The trial shader is thrown away; it serves to bring out an ArgumentException from the
        // constructors or from LayoutFor, which becomes the load reason. With no keywords the
        // inner loop does nothing, but the shader is still constructed.
        try
        {
            // Each keyword alone must leave room for its per-instance inputs.
            foreach (var pass in asset.CreateShader().Passes)
            {
                foreach (var keyword in keywords)
                    pass.LayoutFor([keyword]);
            }
        }
        catch (ArgumentException e)
        {
            reason = "shader \"" + shaderName + "\": " + e.Message;
            return null;
        }
        return asset;
    }

    /// <summary>
    /// Reads one pass and returns null with the reason when a member is refused. The path, such as
    /// "passes[0]", is put in front of member names so the reason points at the right pass.
    /// </summary>
    private static PassSource? ReadPass(JsonElement pass, string path, out string? reason)
    {
        reason = JsonRead.RequireObject(pass, path);
        if (reason != null)
            return null;
        // The last four start with the values used when the member is absent, so a pass with only
        // its two sources is opaque, writes depth, tests less-or-equal and culls nothing. The
        // first three stay null.
        string? passName = null, vertex = null, fragment = null, blend = "off", zwrite = "on", ztest = "lequal", cull = "off";
        if (!JsonRead.String(pass, "name", path + ".name", ref passName, out reason)
            || !JsonRead.String(pass, "vertex", path + ".vertex", ref vertex, out reason)
            || !JsonRead.String(pass, "fragment", path + ".fragment", ref fragment, out reason)
            || !JsonRead.String(pass, "blend", path + ".blend", ref blend, out reason)
            || !JsonRead.String(pass, "zwrite", path + ".zwrite", ref zwrite, out reason)
            || !JsonRead.String(pass, "ztest", path + ".ztest", ref ztest, out reason)
            || !JsonRead.String(pass, "cull", path + ".cull", ref cull, out reason))
            return null;
        // The name may be missing, but both sources must hold more than white space.
        if (string.IsNullOrWhiteSpace(vertex) || string.IsNullOrWhiteSpace(fragment))
        {
            reason = "\"" + path + "\" needs vertex and fragment sources";
            return null;
        }
        // An unknown word maps to null here and in the two switches below, so a single check
        // further down can refuse them all.
        BlendMode? blendMode = blend switch
        {
            "off" => BlendMode.Off, "alpha" => BlendMode.Alpha, "additive" => BlendMode.Additive, "premultiplied" => BlendMode.Premultiplied, _ => null,
        };
        DepthTest? depthTest = ztest switch { "lequal" => DepthTest.LessEqual, "always" => DepthTest.Always, _ => null };
        CullMode? cullMode = cull switch { "off" => CullMode.Off, "back" => CullMode.Back, "front" => CullMode.Front, _ => null };
        string? zwriteProperty = null;
        // False for "off" and also for the bracketed form, where zwriteProperty carries the
        // choice.
        var zwriteOn = zwrite == "on";
        // "[_DepthWrite]" gives the property "_DepthWrite". The length check asks for at least one
        // character between the brackets, so "[]" is not a property and counts as unknown. Any
        // other word clears blendMode, which is how a bad zwrite reaches the shared refusal below.
        if (zwrite!.Length > 2 && zwrite[0] == '[' && zwrite[^1] == ']' && IsIdentifier(zwrite[1..^1]))
            zwriteProperty = zwrite[1..^1];
        else if (zwrite is not ("on" or "off"))
            blendMode = null;
        if (blendMode == null || depthTest == null || cullMode == null)
        {
            reason = "\"" + path + "\" has an unknown blend, zwrite, ztest or cull value";
            return null;
        }
        return new PassSource(passName ?? string.Empty, vertex, fragment, blendMode.Value, zwriteOn, zwriteProperty, depthTest.Value, cullMode.Value);
    }

    /// <summary>
    /// Accepts ASCII letters, digits and underscores with no digit in front: "_Fog2" passes, "2Fog"
    /// and "FOG-ON" do not. It guards both keywords and the property name of zwrite.
    /// </summary>
    private static bool IsIdentifier(string text)
    {
        // The length test comes first because text[0] would throw on an empty string.
        if (text.Length == 0 || char.IsAsciiDigit(text[0]))
            return false;
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                return false;
        }
        return true;
    }

    /// <summary>One pass as read from the payload.</summary>
    public sealed record PassSource(string Name, string Vertex, string Fragment, BlendMode Blend, bool ZWrite,
        string? ZWriteProperty, DepthTest ZTest, CullMode Cull);
}
