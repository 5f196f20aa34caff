using Platform.Engine;
using Platform.IO;

namespace Assets.Script.Unzip;

/// <summary>
/// The files of one unpack on their way in. Each target is first written completely as target + ".tmp";
/// only when every file of the unpack is written are they made durable together, moved over their
/// targets (each move an atomic replace), and the moves made durable in turn. A roll back deletes the
/// temporary files not yet moved and the folders this unpack created that are still empty, so a failed
/// unpack leaves no trace but the files it already moved.
/// </summary>
/// <remarks>
/// A kill or power loss at any point leaves each target with its old or its whole new content: no move
/// happens before every staged byte is on the disk. Moves fail only on a file system fault. Targets moved
/// before such a fault keep their new content; the caller keeps its archive until <see cref="Commit"/>
/// returns, so the next attempt writes every target again and ends in the same state as an unpack that
/// never failed.
/// </remarks>
internal sealed class UnpackStaging
{
    public const string TempSuffix = ".tmp";

    /// <summary>Unpacks of at most this many files flush each file instead of the whole file system.</summary>
    public const int FileByFileLimit = 64;

    private static readonly ParallelOptions FlushOptions = new() { MaxDegreeOfParallelism = 8 };

    private readonly string _root;

    private readonly List<string> _targets = new();
    private readonly HashSet<string> _staged = new(StringComparer.Ordinal);
    private readonly List<string> _createdFolders = new();

    // Targets [0, _committed) are moved into place.
    private int _committed;

    /// <param name="root">The unpack folder; every target lies below it, on its file system.</param>
    public UnpackStaging(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        _root = root;
    }

    /// <summary>
    /// Creates the missing folders of <paramref name="target"/> and returns the temporary path to write
    /// (created or truncated by the writer, so a file left by an interrupted run needs no delete first).
    /// Staging a target again returns the same path.
    /// </summary>
    public string Stage(string target)
    {
        var folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder))
            CreateFolders(folder);
        if (_staged.Add(target))
            _targets.Add(target);
        return target + TempSuffix;
    }

    /// <summary>
    /// Makes every staged file durable, moves them into place in staging order, and makes the moves
    /// durable; on a failure rolls back what is left and throws. When it returns, nothing of this unpack
    /// depends on its source any more.
    /// </summary>
    public void Commit()
    {
        try
        {
            if (_targets.Count == 0)
                return;
            MakeDurable(staged: true);
            for (; _committed < _targets.Count; _committed++)
            {
                var target = _targets[_committed];
                File.Move(target + TempSuffix, target, overwrite: true);
            }
            MakeDurable(staged: false);
        }
        catch
        {
            RollBack();
            throw;
        }
    }

    /// <summary>Deletes the temporary files not moved yet and the created folders left empty; never throws.</summary>
    public void RollBack()
    {
        for (var i = _committed; i < _targets.Count; i++)
            TryDelete(_targets[i] + TempSuffix);
        for (var i = _createdFolders.Count - 1; i >= 0; i--)
            TryDeleteEmptyFolder(_createdFolders[i]);
        _createdFolders.Clear();
    }

    /// <summary>
    /// Null when the file system holding <paramref name="root"/> has room for <paramref name="bytes"/> more
    /// bytes (or cannot tell), otherwise the reason.
    /// </summary>
    public static string? CheckFreeSpace(string root, long bytes)
    {
        // Without an answer the writes themselves report a full disk.
        var free = DriveSpace.AvailableBytes(root);
        return bytes > free ? bytes + " bytes to unpack, " + free + " free" : null;
    }

    // An unpack of a few files flushes just those, all at once: their bytes before the moves, the folders
    // that name them after, so it never waits for what other programs left unwritten on the same disk. An
    // unpack of many files takes one file system barrier instead, cheaper than a flush each. Where the
    // system has neither barrier nor folder flush, each file (staged, or moved into place) is flushed.
    private void MakeDurable(bool staged)
    {
        if (_targets.Count > FileByFileLimit && FileSystemSync.TrySync(_root, out _))
            return;
        if (staged)
        {
            FlushFiles(TempSuffix);
            return;
        }
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var target in _targets)
            folders.Add(Path.GetDirectoryName(target) ?? _root);
        foreach (var created in _createdFolders)
            folders.Add(Path.GetDirectoryName(created) ?? _root);
        var flushed = true;
        Parallel.ForEach(folders, FlushOptions, folder =>
        {
            if (!FileSystemSync.TrySyncFolder(folder, out _))
                Volatile.Write(ref flushed, false);
        });
        if (!flushed)
            FlushFiles(string.Empty);
    }

    // Flushes every target + suffix to the disk, several at a time.
    private void FlushFiles(string suffix) =>
        Parallel.ForEach(_targets, FlushOptions, target =>
        {
            using var file = new FileStream(target + suffix, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            file.Flush(flushToDisk: true);
        });

    private void CreateFolders(string folder)
    {
        var missing = new List<string>();
        for (var current = folder; !string.IsNullOrEmpty(current) && !Directory.Exists(current); current = Path.GetDirectoryName(current))
            missing.Add(current);
        for (var i = missing.Count - 1; i >= 0; i--)
        {
            Directory.CreateDirectory(missing[i]);
            _createdFolders.Add(missing[i]);
        }
    }

    private static void TryDelete(string path)
    {
        if (!AtomicFile.TryDelete(path, out var error))
            EngineLog.Warning("Unpack temporary file not deleted: " + path + ": " + error);
    }

    private static void TryDeleteEmptyFolder(string path)
    {
        try
        {
            if (Directory.Exists(path) && !Directory.EnumerateFileSystemEntries(path).Any())
                Directory.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Unpack folder not removed: " + path + ": " + e.Message);
        }
    }
}
