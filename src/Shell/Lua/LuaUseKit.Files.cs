using System.Text;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Assets.Script.Utils;
using Platform.Bundles;
using Platform.Engine;
using Platform.IO;
using Platform.Lua;

namespace Assets.Script.Lua;

/// <summary>
/// Files of the download folder and its small cache protocol. A download-folder file holds the data with
/// every byte combined by exclusive-or with <see cref="FileMask"/>, followed, when the writer had one, by the
/// 32 ASCII characters of a verification text (not masked). Names from scripts are joined under their
/// folder with the contained join: a name that would leave it is logged and the operation does nothing.
/// </summary>
public static partial class LuaUseKit
{
    /// <summary>The one-byte mask of download-folder files, the same on writing and reading.</summary>
    public const byte FileMask = 0x5A;

    /// <summary>Characters of the verification text kept after the data.</summary>
    public const int TagLength = 32;

    /// <summary>Largest body a download may bring into memory.</summary>
    public const long MaxDownloadBytes = 64L * 1024 * 1024;

    public const string DeletionCompleted = "Deletion process completed successfully.";

    /// <summary>
    /// Gives <paramref name="func"/> the content of <paramref name="name"/> from the download folder, or
    /// downloads it from <paramref name="remoteUrl"/> + "/" + name + <paramref name="remoteSuffix"/> and
    /// keeps it there. With <paramref name="md5Verify"/>, a cached file whose tag differs (ignoring case) is
    /// deleted and fetched again. A failed download calls <paramref name="func"/> with an empty text; a file
    /// that is not cached, with no address to fetch it from, calls nothing.
    /// </summary>
    public static void GetFile(string name, string? remoteUrl, string? remoteSuffix, LuaFunction? func, bool isText, string? md5Verify) =>
        GetFile(name, remoteUrl, remoteSuffix, md5Verify, content => CallWithContent(func, content, isText));

    /// <summary>The same for the host: <paramref name="deliver"/> receives the bytes (empty after a failed download).</summary>
    [ScriptHidden]
    public static void GetFile(string name, string? remoteUrl, string? remoteSuffix, string? md5Verify, Action<byte[]> deliver)
    {
        ArgumentNullException.ThrowIfNull(deliver);
        try
        {
            var path = DownloadPath(name, "GetFile");
            if (path == null)
                return;
            var cached = ReadCached(path, md5Verify);
            if (cached != null)
            {
                deliver(cached);
                return;
            }
            if (string.IsNullOrEmpty(remoteUrl))
                return;
            Download(remoteUrl + "/" + name + remoteSuffix, body =>
            {
                deliver(body ?? Array.Empty<byte>());
                if (body is { Length: > 0 })
                    SaveFile(name, body, md5Verify);
            });
        }
        catch (Exception e)
        {
            EngineLog.Error("[GetFile] " + name + ": " + e.Message);
        }
    }

    /// <summary>
    /// Writes the download-folder form of <paramref name="data"/> on a worker thread (with the tag when
    /// <paramref name="md5Verify"/> is given), unless a file of that name exists: it is never replaced.
    /// </summary>
    public static void SaveFile(string name, byte[] data, string? md5Verify) => _ = SaveFileAsync(name, data, md5Verify);

    /// <summary>As <see cref="SaveFile"/>; the task ends when the file is written (or was refused).</summary>
    [ScriptHidden]
    public static Task SaveFileAsync(string name, byte[] data, string? md5Verify)
    {
        ArgumentNullException.ThrowIfNull(data);
        var path = DownloadPath(name, "SaveFile");
        if (path == null || File.Exists(path))
            return Task.CompletedTask;
        var content = EncryptFile(data, 0);
        var tag = string.IsNullOrEmpty(md5Verify) ? null : Tag(md5Verify);
        return Task.Run(() =>
        {
            try
            {
                WriteNew(path, content, tag, replace: false);
            }
            catch (Exception e)
            {
                EngineLog.Error("[SaveFile] " + name + ": " + e.Message);
            }
        });
    }

    /// <summary>
    /// Writes the masked form (without tag) of the file at <paramref name="srcPath"/>, which must lie in the
    /// device folder, to the download folder under <paramref name="name"/>, replacing any file there.
    /// </summary>
    public static void MoveFileToDownloadFolder(string srcPath, string name)
    {
        try
        {
            var source = DevicePath(srcPath, "MoveFileToDownloadFolder");
            var target = DownloadPath(name, "MoveFileToDownloadFolder");
            if (source == null || target == null)
                return;
            if (!File.Exists(source))
            {
                EngineLog.Error("[MoveFileToDownloadFolder] Can Not Find Src File, Path = " + srcPath);
                return;
            }
            WriteNew(target, EncryptFile(File.ReadAllBytes(source), 0), null, replace: true);
        }
        catch (Exception e)
        {
            EngineLog.Error("[MoveFileToDownloadFolder] " + e.Message);
        }
    }

    /// <summary>Deletes that file of the download folder, if present.</summary>
    public static void DeleteFile(string name)
    {
        try
        {
            var path = DownloadPath(name, "DeleteFile");
            if (path != null && File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e)
        {
            EngineLog.Error("[DeleteFile] " + e.Message);
        }
    }

    /// <summary>Deletes the file at <paramref name="localFile"/>, if present; only files in the device folder are touched.</summary>
    public static void DeleteFile2(string localFile)
    {
        try
        {
            var path = DevicePath(localFile, "DeleteFile2");
            if (path != null && File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e)
        {
            EngineLog.Error("[DeleteFile2] " + e.Message);
        }
    }

    /// <summary>
    /// On a worker thread, deletes every file directly in the download folder last accessed more than
    /// <paramref name="day"/> days ago, then writes <see cref="DeletionCompleted"/> on the info log.
    /// </summary>
    public static void DeleteUnuseDownloadFile(int day) => _ = DeleteUnuseDownloadFileAsync(day);

    /// <summary>As <see cref="DeleteUnuseDownloadFile"/>; the task ends once the sweep and its log line are done.</summary>
    [ScriptHidden]
    public static Task DeleteUnuseDownloadFileAsync(int day)
    {
        var folder = ZBundlePath.DownloadFolderPath;
        var cutoff = DateTime.UtcNow.AddDays(-day);
        return Task.Run(() =>
        {
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder))
                {
                    if (File.GetLastAccessTimeUtc(file) < cutoff)
                        File.Delete(file);
                }
                EngineLog.Info(DeletionCompleted);
            }
            catch (Exception e)
            {
                EngineLog.Error("[DeleteUnuseDownloadFile] " + e.Message);
            }
        });
    }

    /// <summary>A new array: the masked data followed by <paramref name="preserveCount"/> zero bytes.</summary>
    public static byte[] EncryptFile(byte[] data, int preserveCount)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(preserveCount);
        var result = new byte[data.Length + preserveCount];
        for (var i = 0; i < data.Length; i++)
            result[i] = (byte)(data[i] ^ FileMask);
        return result;
    }

    /// <summary>Unmasks <paramref name="data"/> in place and returns it.</summary>
    public static byte[] DecryptFile(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Unmask(data);
        return data;
    }

    /// <summary>
    /// Uploads a file of the device folder (a screenshot, in the scripts' use) through
    /// <see cref="HttpUploader"/>; <paramref name="func"/> hears (url, fileName, success) on a later frame. A
    /// path outside the device folder is refused and answered with failure.
    /// </summary>
    public static void UploadFile(string url, string fileName, LuaTable? lt, LuaFunction? func)
    {
        var path = DevicePath(fileName, "UploadFile");
        if (path != null)
        {
            HttpUploader.Instance.Upload(url, path, fileName, lt, func);
            return;
        }
        lt?.Dispose();
        UnionMonoMgr.Instance.AddInvoke(new InvokeOne<LuaFunction?>(f => CallUploadResult(f, url, fileName, false), func));
    }

    /// <summary>The download-folder path of a script's file name, or null (logged) when the name would leave the folder.</summary>
    internal static string? DownloadPath(string? name, string operation) => Contained(ZBundlePath.DownloadFolderPath, name, operation);

    /// <summary>
    /// A path inside the device folder: an absolute path that lies below it, or a name relative to it;
    /// anything else is logged and gives null.
    /// </summary>
    internal static string? DevicePath(string? path, string operation)
    {
        var root = Path.GetFullPath(ZBundlePath.DeviceFilePath);
        var relative = path != null && Path.IsPathRooted(path) ? Path.GetRelativePath(root, Path.GetFullPath(path)) : path;
        return Contained(root, relative, operation);
    }

    private static string? Contained(string root, string? name, string operation)
    {
        if (ContainedPath.TryJoin(root, name, out var path, out var reason))
            return path;
        EngineLog.Error("[" + operation + "] refused the path " + name + ": " + reason);
        return null;
    }

    /// <summary>The unmasked data of a cached file that passes the tag check, or null (a failing file is deleted).</summary>
    private static byte[]? ReadCached(string path, string? md5Verify)
    {
        if (!File.Exists(path))
            return null;
        if (string.IsNullOrEmpty(md5Verify))
            return DecryptFile(File.ReadAllBytes(path));
        byte[]? data = null;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            var length = stream.Length;
            if (length >= TagLength && length - TagLength <= Array.MaxLength)
            {
                Span<byte> tag = stackalloc byte[TagLength];
                stream.Position = length - TagLength;
                stream.ReadExactly(tag);
                if (TagEquals(tag, md5Verify))
                {
                    data = new byte[length - TagLength];
                    stream.Position = 0;
                    stream.ReadExactly(data);
                    Unmask(data);
                    return data;
                }
            }
            else
            {
                EngineLog.Error("[GetFile] cached file too short for its tag, fetched again: " + path);
            }
        }
        File.Delete(path);
        return data;
    }

    /// <summary>The stored tag against the script's text, ignoring ASCII case.</summary>
    private static bool TagEquals(ReadOnlySpan<byte> tag, string md5Verify)
    {
        if (md5Verify.Length != TagLength)
            return false;
        for (var i = 0; i < TagLength; i++)
        {
            if (char.ToLowerInvariant((char)tag[i]) != char.ToLowerInvariant(md5Verify[i]))
                return false;
        }
        return true;
    }

    private static void Unmask(Span<byte> data)
    {
        for (var i = 0; i < data.Length; i++)
            data[i] ^= FileMask;
    }

    /// <summary>The first 32 characters of the verification text as ASCII, padded with blanks when shorter.</summary>
    private static byte[] Tag(string md5Verify)
    {
        var tag = new byte[TagLength];
        tag.AsSpan().Fill((byte)' ');
        var text = md5Verify.Length > TagLength ? md5Verify[..TagLength] : md5Verify;
        Encoding.ASCII.GetBytes(text, tag);
        return tag;
    }

    /// <summary>Writes under target + ".tmp" and moves it into place; without <paramref name="replace"/> an existing target wins.</summary>
    private static void WriteNew(string path, byte[] content, byte[]? tag, bool replace)
    {
        var temporary = path + ".tmp." + Environment.CurrentManagedThreadId;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                if (tag != null)
                    stream.Write(tag);
            }
            if (!replace && File.Exists(path))
                return;
            File.Move(temporary, path, replace);
        }
        catch (IOException) when (!replace && File.Exists(path))
        {
            // Another writer put the file in place first; the first one stays.
        }
        finally
        {
            AtomicFile.DeleteQuietly(temporary);
        }
    }

    /// <summary>Fetches an address into a temporary file, polled once a frame; <paramref name="done"/> gets the body on status 200, else null.</summary>
    private static void Download(string address, Action<byte[]?> done)
    {
        var temporary = Path.Combine(ZBundlePath.BundleTempPath, "download", Guid.NewGuid().ToString("N"));
        var request = WebFileRequest.Start(address, temporary);
        var host = UnionMonoMgr.Instance;
        OnUpdateDelegate? poll = null;
        poll = () =>
        {
            if (!request.IsDone)
                return;
            host.OnUpdate -= poll;
            byte[]? body = null;
            try
            {
                if (request.Succeeded && request.ResponseCode == 200 && File.Exists(temporary))
                {
                    var length = new FileInfo(temporary).Length;
                    if (length > MaxDownloadBytes)
                        EngineLog.Error("[GetFile] " + address + " is larger than " + MaxDownloadBytes + " bytes");
                    else if (length > 0)
                        body = File.ReadAllBytes(temporary);
                }
                else
                {
                    EngineLog.Error("[GetFile] " + address + " failed: " + (request.Error ?? "status " + request.ResponseCode));
                }
            }
            finally
            {
                AtomicFile.DeleteQuietly(temporary);
            }
            done(body);
        };
        host.OnUpdate += poll;
    }

    private static void CallWithContent(LuaFunction? func, byte[] content, bool isText)
    {
        if (func is not { IsAlive: true })
            return;
        try
        {
            if (isText || content.Length == 0)
            {
                func.Call(Encoding.UTF8.GetString(content));
                return;
            }
            var state = func.State;
            var callBase = state.BeginPCall(func);
            try
            {
                state.PushBytes(content);
                state.PCall(callBase, 1, 0);
            }
            finally
            {
                state.EndPCall(callBase);
            }
        }
        catch (Exception e)
        {
            ConsoleLogger.LogException(e);
        }
    }

    private static void CallUploadResult(LuaFunction? func, string url, string fileName, bool success)
    {
        try
        {
            HttpUploader.CallBack(func, url, fileName, success);
        }
        catch (Exception e)
        {
            ConsoleLogger.LogException(e);
        }
    }
}
