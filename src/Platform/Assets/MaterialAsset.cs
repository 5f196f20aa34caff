/*
 * Turns a JSON payload into an immutable-looking description of a material, checked as it is read.
 * TryRead goes through the shader, properties, keywords and render queue in that order, and the
 * first problem ends it with null and a reason, so no partly read asset gets out. ReadValue picks
 * the kind of each property from the JSON type of its value. Names and numbers are copied out of
 * the document, which is disposed when TryRead returns.
 */
using System.Numerics;
using System.Text.Json;

namespace Platform.Assets;

/// <summary>
/// A material description: which shader draws it, its property values and its keywords. The payload is
/// JSON:
/// <code>
/// { "shader": "HUD/HUDDefault",                  // required
///   "properties": { "_Color": [1, 1, 1, 1],     // a number, 2..4 numbers, or a texture name
///                   "_Threshold": 0.5,
///                   "_Texture": "atlas" },
///   "keywords": ["FOG_ON"],                      // absent: none
///   "renderQueue": 3000 }                        // absent: 2000
/// </code>
/// The description holds names only; the drawing code resolves the shader and textures.
/// </summary>
public sealed class MaterialAsset : Asset
{
    public const int DefaultRenderQueue = 2000;

    /// <summary>
    /// Checks nothing and keeps the given collections as they are; TryRead has validated them and
    /// holds no reference after it returns.
    /// </summary>
    private MaterialAsset(string name, string shaderName, IReadOnlyDictionary<string, MaterialValue> properties,
        IReadOnlyList<string> keywords, int renderQueue, IReadOnlyDictionary<string, string>? metadata)
        : base(name, metadata)
    {
        ShaderName = shaderName;
        Properties = properties;
        Keywords = keywords;
        RenderQueue = renderQueue;
    }

    public override AssetKind Kind => AssetKind.Material;

    public string ShaderName { get; }

    /// <summary>Property name → value, compared by ordinal.</summary>
    public IReadOnlyDictionary<string, MaterialValue> Properties { get; }

    /// <summary>Shader keywords in file order, without duplicates.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public int RenderQueue { get; }

    /// <summary>
    /// Returns null exactly when it leaves a reason; on success the last read has set the reason to
    /// null.
    /// </summary>
    internal static MaterialAsset? TryRead(string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata, out string? reason)
    {
        using var document = JsonRead.Parse(payload, out reason);
        if (document == null)
            return null;
        var root = document.RootElement;
        // The member reads below throw on a root that is not an object, so this has to come first.
        reason = JsonRead.RequireObject(root, "a material");
        if (reason != null)
            return null;

        string? shader = null;
        if (!JsonRead.String(root, "shader", "shader", ref shader, out reason))
            return null;
        // An absent, null or empty shader ends here, since the read above accepts all three; a
        // wrong type has already failed with its own reason.
        if (string.IsNullOrEmpty(shader))
        {
            reason = "\"shader\" is missing";
            return null;
        }

        var properties = new Dictionary<string, MaterialValue>(StringComparer.Ordinal);
        if (!JsonRead.Object(root, "properties", "properties", out var propertiesElement, out var hasProperties, out reason))
            return null;
        if (hasProperties)
        {
            foreach (var member in propertiesElement.EnumerateObject())
            {
                var value = ReadValue(member, out reason);
                if (value == null)
                    return null;
                // Assigning by index lets a repeated property name through, and the last one wins;
                // Add would throw on it.
                properties[member.Name] = value.Value;
            }
        }

        var keywords = new List<string>();
        if (!JsonRead.Array(root, "keywords", "keywords", out var keywordArray, out var hasKeywords, out reason))
            return null;
        if (hasKeywords)
        {
            foreach (var item in keywordArray.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(item.GetString()))
                {
                    reason = "\"keywords\" must hold non-empty strings";
                    return null;
                }
                var keyword = item.GetString()!;
                // The first occurrence keeps its place, so ["A", "B", "A"] gives A, B. The
                // comparison is case-sensitive.
                if (!keywords.Contains(keyword))
                    keywords.Add(keyword);
            }
        }

        // The default has to be set before the read, which leaves it alone when the member is
        // absent or null. Any int is accepted, negative ones included.
        var renderQueue = DefaultRenderQueue;
        if (!JsonRead.Integer(root, "renderQueue", "renderQueue", ref renderQueue, out reason))
            return null;
        return new MaterialAsset(name, shader, properties, keywords, renderQueue, metadata);
    }

    /// <summary>
    /// Null means failure with a reason, not an empty value. The property name is put into the
    /// path, so a bad third component of "_Color" is reported as "properties._Color[2]".
    /// </summary>
    private static MaterialValue? ReadValue(JsonProperty member, out string? reason)
    {
        var path = "properties." + member.Name;
        var value = member.Value;
        reason = null;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                return JsonRead.Number(value, path, out var number, out reason) ? MaterialValue.FromNumber(number) : null;
            // An empty string fails the condition and falls through to the default case, as does
            // an array of one or five items.
            case JsonValueKind.String when !string.IsNullOrEmpty(value.GetString()):
                return MaterialValue.FromTexture(value.GetString()!);
            case JsonValueKind.Array when value.GetArrayLength() is >= 2 and <= 4:
                // Four slots cover the longest array the case admits, so count cannot run past the
                // span.
                Span<float> numbers = stackalloc float[4];
                var count = 0;
                foreach (var item in value.EnumerateArray())
                {
                    if (!JsonRead.Number(item, path + "[" + count + "]", out numbers[count], out reason))
                        return null;
                    count++;
                }
                // The count is passed along because the vector alone cannot tell [1, 0.5] from [1,
                // 0.5, 0, 0]; the first gives 2 components, the second 4.
                return MaterialValue.FromVector(new Vector4(numbers[0], numbers[1], numbers[2], numbers[3]), count);
            // JSON null also lands here, so a property set to null is an error, unlike a null
            // member at the root.
            default:
                reason = "\"" + path + "\" must be a number, an array of 2 to 4 numbers, or a texture name";
                return null;
        }
    }
}
