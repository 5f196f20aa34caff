using Platform.Engine;

namespace Assets.Script.Unzip;

/// <summary>
/// The files of one unpack on their way in. Each target is first written completely as target + ".tmp";
/// only when every file of the unpack is written are they moved over their targets, each move an atomic
/// replace. A roll back deletes the temporary files not yet moved and the folders this unpack created
/// that are still empty, so a failed unpack leaves no trace but the files it already moved.
/// </summary>
/// <remarks>
/// Moves fail only on a file system fault. Targets moved before such a fault keep their new content;
/// the caller keeps its archive, so the next attempt writes every target again and ends in the same
/// state as an unpack that never failed.
/// </remarks>
internal sealed class UnpackStaging
{
    public const string TempSuffix = ".tmp";

    private readonly List<string> _targets = new();
    private readonly HashSet<string> _staged = new(StringComparer.Ordinal);
    private readonly List<string> _createdFolders = new();

    // Targets [0, _committed) are moved into place.
    private int _committed;

    /// <summary>
    /// Creates the missing folders of <paramref name="target"/>, deletes a temporary file left by an earlier
    /// run, and returns the temporary path to write. Staging a target again returns the same path.
    /// </summary>
    public string Stage(string target)
    {
        var folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder))
            CreateFolders(folder);
        if (_staged.Add(target))
            _targets.Add(target);
        var temp = target + TempSuffix;
        File.Delete(temp);
        return temp;
    }

    /// <summary>Moves every staged file into place, in staging order; on a failure rolls back what is left and throws.</summary>
    public void Commit()
    {
        try
        {
            for (; _committed < _targets.Count; _committed++)
            {
                var target = _targets[_committed];
                File.Move(target + TempSuffix, target, overwrite: true);
            }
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
        try
        {
            var existing = root;
            while (!Directory.Exists(existing))
            {
                existing = Path.GetDirectoryName(existing);
                if (string.IsNullOrEmpty(existing))
                    return null;
            }
            var free = new DriveInfo(existing).AvailableFreeSpace;
            return bytes > free ? bytes + " bytes to unpack, " + free + " free" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Without an answer the writes themselves report a full disk.
            return null;
        }
    }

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
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Unpack temporary file not deleted: " + path + ": " + e.Message);
        }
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
