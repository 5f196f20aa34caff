using System.Runtime.InteropServices;
using System.Text;

namespace Platform.IO;

/// <summary>
/// Makes everything written to one file system durable at once (Linux <c>syncfs</c>): one barrier for a
/// batch of files instead of one flush per file. Callers that write many files stage them, call
/// <see cref="TrySync"/>, and only then move them into place, so a crash leaves each target with its old
/// or its new content. <see cref="TrySyncFolder"/> makes one folder's entries durable, for callers that
/// flush a few files of their own instead of the whole file system.
/// </summary>
public static unsafe partial class FileSystemSync
{
    private const string LibraryName = "libc.so.6";

    private const int O_RDONLY = 0;
    private const int O_CLOEXEC = 0x80000;
    private const int O_DIRECTORY = 0x10000;

    /// <summary>
    /// Writes back every dirty page and every metadata change of the file system holding
    /// <paramref name="path"/> (a file or a folder that exists) and waits for it. False, with the reason,
    /// where the system has no such call or it failed; the caller then flushes its files one by one.
    /// </summary>
    public static bool TrySync(string path, out string? reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!OperatingSystem.IsLinux())
        {
            reason = "no syncfs on this system";
            return false;
        }
        return TryFlush(path, O_RDONLY | O_CLOEXEC, folder: false, out reason);
    }

    /// <summary>
    /// Makes the entries of the folder <paramref name="folder"/> durable (Linux <c>fsync</c> of the folder):
    /// after a file was created or moved into it, the name survives a crash. False, with the reason, where
    /// the system has no such call or it failed.
    /// </summary>
    public static bool TrySyncFolder(string folder, out string? reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!OperatingSystem.IsLinux())
        {
            reason = "no folder flush on this system";
            return false;
        }
        return TryFlush(folder, O_RDONLY | O_DIRECTORY | O_CLOEXEC, folder: true, out reason);
    }

    // Opens path with flags, then fsync (folder) or syncfs (not folder) of the descriptor.
    private static bool TryFlush(string path, int flags, bool folder, out string? reason)
    {
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        try
        {
            int descriptor;
            fixed (byte* name = bytes)
                descriptor = open(name, flags);
            if (descriptor < 0)
            {
                reason = "open failed, errno " + Marshal.GetLastPInvokeError();
                return false;
            }
            try
            {
                if ((folder ? fsync(descriptor) : syncfs(descriptor)) != 0)
                {
                    reason = (folder ? "fsync" : "syncfs") + " failed, errno " + Marshal.GetLastPInvokeError();
                    return false;
                }
            }
            finally
            {
                close(descriptor);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return false;
        }
        reason = null;
        return true;
    }

    /// <summary>int open(const char *path, int flags).</summary>
    [LibraryImport(LibraryName, SetLastError = true)]
    private static partial int open(byte* path, int flags);

    /// <summary>int syncfs(int fd).</summary>
    [LibraryImport(LibraryName, SetLastError = true)]
    private static partial int syncfs(int fd);

    /// <summary>int fsync(int fd).</summary>
    [LibraryImport(LibraryName, SetLastError = true)]
    private static partial int fsync(int fd);

    /// <summary>int close(int fd).</summary>
    [LibraryImport(LibraryName)]
    private static partial int close(int fd);
}
