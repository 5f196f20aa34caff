using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Platform.IO;

namespace Assets.Script.Patch;

/// <summary>
/// The resumable side of one download's temporary file, used by the worker that runs the download. A body
/// that arrived in part stays in the temporary file (never under the target's name) with a sidecar beside
/// it, temporary + ".resume", written by temp-and-move: the server's entity tag, the whole file's length
/// and the digest the file is expected to have. The next attempt asks only for the rest
/// ("Range: bytes=N-") guarded by that tag ("If-Range"), so a file that changed on the server comes whole
/// instead of being spliced onto the old part.
/// </summary>
/// <remarks>
/// A part is kept only while its sidecar vouches for it: a strong tag, the length and digest expected now,
/// and a part shorter than the whole. Anything else (no tag from the server, a part of another version, a
/// lone sidecar) is deleted and the attempt asks for the whole file. The sidecar is deleted before the part
/// it describes, so a crash in between leaves a part without a sidecar, which is never resumed.
/// </remarks>
internal sealed class DownloadResume
{
    public const string SidecarSuffix = ".resume";

    private const int MaxSidecarBytes = 1024;
    private const int MaxTagLength = 256;
    private const int HashBlockSize = 256 * 1024;

    private readonly string _temp;
    private readonly string _sidecar;
    private readonly string _md5;
    private readonly long _expectedSize;
    private string? _tag;
    private long _total;

    /// <param name="tempFile">The download's temporary file.</param>
    /// <param name="expectedMd5">The digest the finished file must have (either case); null or empty when none is known.</param>
    /// <param name="expectedSize">The finished file's length when the caller knows it; 0 when not.</param>
    public DownloadResume(string tempFile, string? expectedMd5, long expectedSize)
    {
        ArgumentException.ThrowIfNullOrEmpty(tempFile);
        _temp = tempFile;
        _sidecar = SidecarOf(tempFile);
        _md5 = (expectedMd5 ?? string.Empty).ToLowerInvariant();
        _expectedSize = Math.Max(0, expectedSize);
    }

    /// <summary>Bytes kept from an earlier attempt, which the request asks to continue after; 0 asks for the whole file.</summary>
    public long Offset { get; private set; }

    /// <summary>The whole file's length as the server named it; 0 while unknown.</summary>
    public long Total => _total;

    /// <summary>What <see cref="Take"/> made of the last answer; null before the first.</summary>
    public RangeAnswer? LastAnswer { get; private set; }

    /// <summary>The last answer continued the kept part: the file is spliced from two attempts.</summary>
    public bool Resumed => LastAnswer == RangeAnswer.Rest;

    /// <summary>The sidecar of the temporary file <paramref name="tempFile"/>.</summary>
    public static string SidecarOf(string tempFile) => tempFile + SidecarSuffix;

    /// <summary>
    /// Before a request: keeps the part an earlier attempt left when its sidecar vouches for it
    /// (<see cref="Offset"/> becomes its length) and deletes anything else. Returns <see cref="Offset"/>.
    /// </summary>
    public long Prepare()
    {
        LastAnswer = null;
        var kept = KeptPart();
        if (kept == null)
        {
            Discard();
            return 0;
        }
        (_tag, _total, Offset) = kept.Value;
        return Offset;
    }

    /// <summary>Asks for the rest of the kept part, guarded by its tag; asks for nothing more without one.</summary>
    public void AskForRest(HttpRequestMessage request)
    {
        if (Offset <= 0 || _tag == null)
            return;
        request.Headers.Range = new RangeHeaderValue(Offset, null);
        request.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue(_tag));
    }

    /// <summary>
    /// Decides from the answer's headers how its body is written (see <see cref="RangeAnswer"/>). For a
    /// whole body the old part and sidecar are deleted and, when the server named a strong tag and a
    /// length, a new sidecar is written before the first byte, so a cut body can be resumed.
    /// </summary>
    public RangeAnswer Take(HttpResponseMessage response)
    {
        ArgumentNullException.ThrowIfNull(response);
        LastAnswer = Decide(response);
        return LastAnswer.Value;
    }

    /// <summary>Adds the kept part's bytes to <paramref name="hash"/>, so it covers the whole file once the rest is added.</summary>
    /// <exception cref="IOException">The kept part is shorter than it was.</exception>
    public void HashKeptPart(IncrementalHash? hash)
    {
        if (hash == null || Offset <= 0)
            return;
        var block = ArrayPool<byte>.Shared.Rent(HashBlockSize);
        try
        {
            using var input = new FileStream(_temp, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            var left = Offset;
            while (left > 0)
            {
                var read = input.Read(block, 0, (int)Math.Min(HashBlockSize, left));
                if (read <= 0)
                    throw new IOException("kept part of " + _temp + " is shorter than " + Offset + " bytes");
                hash.AppendData(block, 0, read);
                left -= read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
    }

    /// <summary>The temporary file opened for writing the rest after the kept part.</summary>
    /// <exception cref="IOException">The kept part is no longer <see cref="Offset"/> bytes long.</exception>
    public FileStream OpenForRest()
    {
        var output = new FileStream(_temp, FileMode.Open, FileAccess.Write, FileShare.None, bufferSize: 0);
        if (output.Length != Offset)
        {
            output.Dispose();
            throw new IOException("kept part of " + _temp + " changed length while the rest was asked for");
        }
        output.Seek(Offset, SeekOrigin.Begin);
        return output;
    }

    /// <summary>After a failed attempt: keeps the part when its sidecar still vouches for it, deletes it otherwise.</summary>
    public void KeepOrDiscard()
    {
        if (KeptPart() == null)
            Discard();
    }

    /// <summary>Deletes the sidecar, then the part; the next request asks for the whole file.</summary>
    public void Discard()
    {
        AtomicFile.DeleteQuietly(_sidecar);
        AtomicFile.DeleteQuietly(_temp);
        Offset = 0;
        _tag = null;
        _total = 0;
    }

    /// <summary>After the finished file was moved into place: deletes the sidecar.</summary>
    public void Completed()
    {
        AtomicFile.DeleteQuietly(_sidecar);
        Offset = 0;
    }

    private RangeAnswer Decide(HttpResponseMessage response)
    {
        var status = response.StatusCode;
        if (Offset > 0 && status == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            Discard();
            return RangeAnswer.StartOver;
        }
        if (Offset > 0 && status == HttpStatusCode.PartialContent)
        {
            if (IsTheRest(response))
                return RangeAnswer.Rest;
            Discard();
            return RangeAnswer.StartOver;
        }
        if (status != HttpStatusCode.OK)
            return RangeAnswer.NotServed;
        Discard();
        var tag = response.Headers.ETag;
        var length = response.Content.Headers.ContentLength ?? 0;
        if (tag is { IsWeak: false } && tag.Tag.Length <= MaxTagLength && length > 0 && length <= FileDownloader.MaxFileSize)
            Record(tag.Tag, length);
        return RangeAnswer.Whole;
    }

    // A 206 continues the part only when it is exactly the rest of the same version of the file.
    private bool IsTheRest(HttpResponseMessage response)
    {
        var range = response.Content.Headers.ContentRange;
        if (range is not { HasRange: true, HasLength: true } || !string.Equals(range.Unit, "bytes", StringComparison.OrdinalIgnoreCase))
            return false;
        if (range.From != Offset || range.Length != _total || range.To != _total - 1)
            return false;
        if (response.Content.Headers.ContentLength is { } length && length != _total - Offset)
            return false;
        var tag = response.Headers.ETag;
        return tag == null || (!tag.IsWeak && string.Equals(tag.Tag, _tag, StringComparison.Ordinal));
    }

    private void Record(string tag, long total)
    {
        var text = "tag " + tag + "\nlength " + total.ToString(CultureInfo.InvariantCulture) + "\nmd5 " + _md5 + "\n";
        try
        {
            AtomicFile.WriteAllBytes(_sidecar, Encoding.ASCII.GetBytes(text));
            _tag = tag;
            _total = total;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without its sidecar the part is simply not resumed.
            AtomicFile.DeleteQuietly(_sidecar);
        }
    }

    // The part on disk with the tag and length its sidecar names, when the sidecar matches what is
    // expected now and the part is neither empty nor complete; null otherwise.
    private (string Tag, long Total, long Length)? KeptPart()
    {
        try
        {
            var sidecar = new FileInfo(_sidecar);
            var part = new FileInfo(_temp);
            if (!sidecar.Exists || !part.Exists || sidecar.Length > MaxSidecarBytes)
                return null;
            var lines = File.ReadAllText(_sidecar, Encoding.ASCII).Split('\n');
            if (lines.Length != 4 || lines[3].Length != 0
                || !TryValue(lines[0], "tag ", out var tag) || !TryValue(lines[1], "length ", out var lengthText)
                || !TryValue(lines[2], "md5 ", out var md5))
                return null;
            if (!EntityTagHeaderValue.TryParse(tag, out var parsed) || parsed.IsWeak || parsed.Tag != tag)
                return null;
            if (!long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var total) || total <= 0)
                return null;
            if (!string.Equals(md5, _md5, StringComparison.Ordinal) || (_expectedSize > 0 && total != _expectedSize))
                return null;
            var length = part.Length;
            return length > 0 && length < total ? (tag, total, length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool TryValue(string line, string key, out string value)
    {
        value = line.StartsWith(key, StringComparison.Ordinal) ? line[key.Length..] : string.Empty;
        return value.Length > 0 || line == key;
    }
}
