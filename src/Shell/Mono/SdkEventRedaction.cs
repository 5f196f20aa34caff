using System.Text.Json;
using System.Text.Json.Nodes;

namespace Assets.Script.Mono;

/// <summary>
/// Hides secrets in SDK event texts before they are logged. Login and payment events carry tokens, keys,
/// passwords and signatures, often inside a member whose string value is itself JSON; every member whose
/// name marks a secret has its value replaced by <see cref="Mask"/>, at any depth and inside nested JSON
/// texts. A text that is not JSON is not echoed at all, only its length.
/// </summary>
public static class SdkEventRedaction
{
    public const string Mask = "***";

    /// <summary>Deepest nesting (objects, arrays and JSON inside strings together) that is walked.</summary>
    private const int MaxDepth = 32;

    private static readonly string[] _secretWords =
    [
        "token", "password", "passwd", "pwd", "secret", "sign", "ticket", "session", "cookie", "credential", "auth", "key",
    ];

    /// <summary>The text with secret values masked; for text that is not JSON, a note of its length.</summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        try
        {
            var node = JsonNode.Parse(text);
            if (node == null)
                return text;
            return Walk(node, 0) ? node.ToJsonString() : text;
        }
        catch (JsonException)
        {
            return "(not JSON, " + text.Length + " characters)";
        }
    }

    /// <summary>Whether a member of this name holds a secret.</summary>
    public static bool IsSecretName(string name)
    {
        foreach (var word in _secretWords)
        {
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>Masks secrets below <paramref name="node"/>; true when anything changed.</summary>
    private static bool Walk(JsonNode node, int depth)
    {
        if (depth > MaxDepth)
            return false;
        var changed = false;
        switch (node)
        {
            case JsonObject members:
                foreach (var name in members.Select(m => m.Key).ToList())
                {
                    var value = members[name];
                    if (IsSecretName(name) && value != null)
                    {
                        members[name] = Mask;
                        changed = true;
                    }
                    else if (value != null)
                    {
                        changed |= WalkValue(value, depth, replacement => members[name] = replacement);
                    }
                }
                break;
            case JsonArray items:
                for (var i = 0; i < items.Count; i++)
                {
                    var index = i;
                    if (items[i] is { } item)
                        changed |= WalkValue(item, depth, replacement => items[index] = replacement);
                }
                break;
        }
        return changed;
    }

    private static bool WalkValue(JsonNode value, int depth, Action<JsonNode> replace)
    {
        if (value is JsonObject or JsonArray)
            return Walk(value, depth + 1);
        if (value is not JsonValue scalar || !scalar.TryGetValue<string>(out var text) || !LooksLikeJson(text))
            return false;
        // A JSON text inside a string: mask inside it and put it back as a string.
        try
        {
            var inner = JsonNode.Parse(text);
            if (inner == null || !Walk(inner, depth + 1))
                return false;
            replace(JsonValue.Create(inner.ToJsonString())!);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool LooksLikeJson(string text)
    {
        var trimmed = text.AsSpan().TrimStart();
        return trimmed.Length > 1 && (trimmed[0] == '{' || trimmed[0] == '[');
    }
}
