namespace Platform.IO;

/// <summary>
/// The room left on the file system that holds a folder, as the platform's folder facility reports it:
/// the space this user may still write there. A folder that does not exist yet is answered for its
/// nearest existing parent, which lies on the same file system.
/// </summary>
public static class DriveSpace
{
    private static Func<string, long?>? _override;

    /// <summary>
    /// When set, answers <see cref="AvailableBytes"/> in place of the file system (folder → free bytes,
    /// null = cannot tell), so a test can stand for a nearly full disk without filling one. Any thread may read it.
    /// </summary>
    public static Func<string, long?>? Override
    {
        get => Volatile.Read(ref _override);
        set => Volatile.Write(ref _override, value);
    }

    /// <summary>Bytes free for this user on the file system of <paramref name="folder"/>; null when it cannot tell.</summary>
    public static long? AvailableBytes(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var answer = Override;
        if (answer != null)
            return answer(folder);
        try
        {
            var existing = NearestExisting(folder);
            return existing == null ? null : new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary><paramref name="folder"/> itself or its nearest parent that exists; null when none does.</summary>
    public static string? NearestExisting(string folder)
    {
        var existing = folder;
        while (!Directory.Exists(existing))
        {
            existing = Path.GetDirectoryName(existing);
            if (string.IsNullOrEmpty(existing))
                return null;
        }
        return existing;
    }
}
