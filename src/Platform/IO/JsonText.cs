using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Platform.IO;

/// <summary>
/// The one gate for JSON that comes from outside (files on the device, downloads, package files). The
/// base library's readers accept a document whose strings hold bytes that are not UTF-8 or an escape of an
/// unpaired surrogate, and throw <see cref="InvalidOperationException"/> only later, when such a string or
/// member name is read. <see cref="Check"/> finds both (and every syntax error) up front, so a reader that
/// passed the check can read every string without a surprise, and a bad file is refused with a reason
/// like any other malformed input.
/// </summary>
public static class JsonText
{
    /// <summary>Longest unescaped string checked on the stack; longer ones borrow a pooled buffer.</summary>
    private const int StackBytes = 256;

    /// <summary>For files people write by hand: comments are skipped and trailing commas accepted.</summary>
    public static readonly JsonDocumentOptions Authored = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Null when <paramref name="utf8"/> is one well-formed JSON value (under <paramref name="options"/>)
    /// whose every string and member name decodes to text; otherwise the reason it is refused. With
    /// <paramref name="firstValueOnly"/>, whatever follows the first value is not looked at, for readers
    /// that take the first value and ignore the rest.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> utf8, JsonReaderOptions options = default, bool firstValueOnly = false)
    {
        var reader = new Utf8JsonReader(utf8, options);
        try
        {
            while (reader.Read())
            {
                if (firstValueOnly && reader.CurrentDepth == 0 && reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray))
                {
                    // The first value ends here: a closing bracket or a primitive at the top.
                    return reader.TokenType == JsonTokenType.String ? CheckString(ref reader, "a string") : null;
                }
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName))
                    continue;
                var reason = CheckString(ref reader, reader.TokenType == JsonTokenType.String ? "a string" : "a member name");
                if (reason != null)
                    return reason;
            }
            return null;
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
    }

    /// <summary>
    /// Parses a document after <see cref="Check"/>; null with the reason when the text is refused. The
    /// document's strings and names can all be read.
    /// </summary>
    public static JsonDocument? Parse(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options, out string? reason)
    {
        reason = Check(utf8.Span, ReaderOptions(options));
        if (reason != null)
            return null;
        try
        {
            return JsonDocument.Parse(utf8, options);
        }
        catch (JsonException e)
        {
            reason = "not valid JSON: " + e.Message;
            return null;
        }
    }

    /// <summary><see cref="Parse(ReadOnlyMemory{byte}, JsonDocumentOptions, out string?)"/> with the default options.</summary>
    public static JsonDocument? Parse(ReadOnlyMemory<byte> utf8, out string? reason) => Parse(utf8, default, out reason);

    /// <summary>
    /// Parses text already decoded (an unpaired surrogate character in it becomes U+FFFD, as any decoder
    /// gives it); an escape of half a surrogate pair is refused like in bytes.
    /// </summary>
    public static JsonDocument? Parse(string text, JsonDocumentOptions options, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Parse(Encoding.UTF8.GetBytes(text), options, out reason);
    }

    /// <summary>The reader options that accept exactly what a document parsed with <paramref name="options"/> accepts.</summary>
    public static JsonReaderOptions ReaderOptions(JsonDocumentOptions options) => new()
    {
        MaxDepth = options.MaxDepth,
        CommentHandling = options.CommentHandling,
        AllowTrailingCommas = options.AllowTrailingCommas,
    };

    private static string? CheckString(ref Utf8JsonReader reader, string what)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            // Unescaped text is the bytes themselves: only UTF-8 validity can be wrong.
            return Utf8.IsValid(reader.ValueSpan) ? null : what + " at byte " + reader.TokenStartIndex + " is not valid UTF-8";
        }
        var reason = CheckEscaped(ref reader);
        return reason == null ? null : what + " at byte " + reader.TokenStartIndex + " " + reason;
    }

    // An escaped value decodes only while unescaping it: the reader's copy is the check. The copy's only
    // failure for a string token is text that does not transcode (bad UTF-8 or an unpaired surrogate).
    private static string? CheckEscaped(ref Utf8JsonReader reader)
    {
        var length = reader.HasValueSequence ? checked((int)reader.ValueSequence.Length) : reader.ValueSpan.Length;
        byte[]? rented = null;
        var buffer = length <= StackBytes ? stackalloc byte[StackBytes] : (rented = ArrayPool<byte>.Shared.Rent(length));
        try
        {
            var written = reader.CopyString(buffer);
            return Utf8.IsValid(buffer[..written]) ? null : "is not valid UTF-8";
        }
        catch (InvalidOperationException)
        {
            return "is not valid UTF-8 or holds an unpaired surrogate escape";
        }
        finally
        {
            if (rented != null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
