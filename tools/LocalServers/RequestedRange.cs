using System.Globalization;
using Microsoft.Net.Http.Headers;

namespace LocalServers;

/// <summary>
/// What part of a file of a known length and entity tag one GET asks for: the whole file, one byte range,
/// or a range that lies beyond the end (answered 416). Only a single range in bytes is served; several
/// ranges, another unit or a header that does not parse fall back to the whole file, as a server is
/// free to do. An If-Range that is not exactly the file's current strong entity tag (a stale tag, a weak
/// tag, a date) also asks for the whole file: the client's part belongs to another version of it.
/// </summary>
internal readonly record struct RequestedRange(RequestedRangeKind Kind, long First, long Last)
{
    public static readonly RequestedRange Whole = new(RequestedRangeKind.Whole, 0, -1);

    public static readonly RequestedRange Unsatisfiable = new(RequestedRangeKind.Unsatisfiable, 0, -1);

    /// <summary>Bytes the answer's body carries.</summary>
    public long Length => Last - First + 1;

    /// <summary>The selection for a request with headers <paramref name="range"/> and <paramref name="ifRange"/> (either may be empty).</summary>
    public static RequestedRange Select(string? range, string? ifRange, long fileLength, string entityTag)
    {
        if (string.IsNullOrEmpty(range))
            return Whole;
        if (!string.IsNullOrEmpty(ifRange) && !string.Equals(ifRange.Trim(), entityTag, StringComparison.Ordinal))
            return Whole;
        if (!RangeHeaderValue.TryParse(range, out var parsed)
            || !string.Equals(parsed.Unit.Value, "bytes", StringComparison.OrdinalIgnoreCase)
            || parsed.Ranges.Count != 1)
            return Whole;
        var item = parsed.Ranges.First();
        if (item.From is { } from)
        {
            if (item.To is { } to && to < from)
                return Whole;
            if (from >= fileLength)
                return Unsatisfiable;
            var last = item.To is { } end && end < fileLength ? end : fileLength - 1;
            return new RequestedRange(RequestedRangeKind.Part, from, last);
        }
        // A suffix: the last N bytes.
        if (item.To is not { } suffix)
            return Whole;
        if (suffix == 0 || fileLength == 0)
            return Unsatisfiable;
        return new RequestedRange(RequestedRangeKind.Part, Math.Max(0, fileLength - suffix), fileLength - 1);
    }

    /// <summary>The Content-Range of a part (bytes FIRST-LAST/LENGTH), or of a 416 answer (bytes */LENGTH).</summary>
    public string ContentRange(long fileLength) =>
        Kind == RequestedRangeKind.Part
            ? "bytes " + First.ToString(CultureInfo.InvariantCulture) + "-" + Last.ToString(CultureInfo.InvariantCulture) + "/"
                + fileLength.ToString(CultureInfo.InvariantCulture)
            : "bytes */" + fileLength.ToString(CultureInfo.InvariantCulture);
}
