namespace Assets.Script.Patch;

/// <summary>
/// A downloaded patch list read whole (<see cref="PatchParser.ReadPatchList"/>): the bytes as received,
/// their text, the entries kept, and every line the reader ignored or refused. A list is taken only when
/// <see cref="Reason"/> is null.
/// </summary>
public sealed class PatchListReading
{
    internal PatchListReading(byte[] bytes, string text, OrderedDictionary<string, PatchData> entries,
        List<string> ignored, List<string> refused, string? reason)
    {
        Bytes = bytes;
        Text = text;
        Entries = entries;
        Ignored = ignored;
        Refused = refused;
        Reason = reason;
    }

    /// <summary>The list exactly as received; this is what the device keeps once the patch completes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text; empty when they are not UTF-8.</summary>
    public string Text { get; }

    /// <summary>The entries by key, in line order.</summary>
    public OrderedDictionary<string, PatchData> Entries { get; }

    /// <summary>Lines with fewer than three fields; the format ignores them.</summary>
    public IReadOnlyList<string> Ignored { get; }

    /// <summary>Each refused line with its reason, as "reason: line", in line order.</summary>
    public IReadOnlyList<string> Refused { get; }

    /// <summary>Null when the list can be taken whole; otherwise why it cannot.</summary>
    public string? Reason { get; }

    /// <summary>True for a list of no bytes, or of line breaks only: a version without files.</summary>
    public bool IsEmpty => Reason == null && Entries.Count == 0;
}
