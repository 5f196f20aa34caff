namespace Platform.IO;

/// <summary>
/// Writes a file so that a reader (or the next start after a crash) sees either the old content or the
/// new, never part of it: the bytes go to target + ".tmp" beside it, are flushed (to the disk too when
/// asked), and the temporary file is moved over the target. On any failure the temporary file is removed
/// and the exception propagates; the target keeps its old content.
/// </summary>
public static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    /// <summary>The temporary file a write to <paramref name="path"/> goes through.</summary>
    public static string TemporaryPathOf(string path) => path + TemporarySuffix;

    /// <summary>Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>, creating its folder.</summary>
    /// <param name="flushToDisk">Also make the bytes durable before the move (slower; for files a crash must not lose).</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = false)
    {
        var temporary = Begin(path);
        try
        {
            using (var stream = Create(temporary))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temporary);
            throw;
        }
    }

    /// <summary>Writes the content that <paramref name="write"/> puts into the stream as the whole content of <paramref name="path"/>.</summary>
    public static void Write(string path, Action<Stream> write, bool flushToDisk = false)
    {
        ArgumentNullException.ThrowIfNull(write);
        var temporary = Begin(path);
        try
        {
            using (var stream = Create(temporary))
            {
                write(stream);
                stream.Flush(flushToDisk);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temporary);
            throw;
        }
    }

    /// <summary>
    /// Deletes a file if it is there; a file that is absent, locked or not ours to delete is left without
    /// a word. True when no file is at the path afterwards.
    /// </summary>
    public static bool DeleteQuietly(string path) => TryDelete(path, out _);

    /// <summary>
    /// Deletes a file if it is there. True when no file is at the path afterwards; otherwise false with
    /// the reason, for callers that log it in their own words.
    /// </summary>
    public static bool TryDelete(string path, out string? error)
    {
        error = null;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!File.Exists(path))
                return true;
            error = e.Message;
            return false;
        }
    }

    private static string Begin(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        return TemporaryPathOf(path);
    }

    private static FileStream Create(string temporary) =>
        new(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 64 * 1024);
}
