using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Platform.Lua;

namespace Assets.Script.Patch;

/// <summary>
/// MD5 digests as 32 upper-case hexadecimal digits (two per byte, in byte order). Patch lists hold
/// lower-case digits, so callers that compare with list entries lower the result first. Every member
/// keeps its state on the stack or in pooled buffers, so any thread may call them.
/// </summary>
[ScriptFacing]
public static class Md5Util
{
    /// <summary>Block size for digests of files.</summary>
    public const int FileBlockSize = 1024 * 1024;

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="msg"/>.</summary>
    public static string GetMd5(string msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        return GetMd5(Encoding.UTF8.GetBytes(msg));
    }

    public static string GetMd5(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return GetMd5(bytes, 0, bytes.Length);
    }

    /// <summary>MD5 of <paramref name="size"/> bytes of <paramref name="data"/> from <paramref name="offset"/>.</summary>
    public static string GetMd5(byte[] data, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(data.AsSpan(offset, size), digest);
        return Convert.ToHexString(digest);
    }

    /// <summary>MD5 of a file's content, read in blocks of <see cref="FileBlockSize"/> bytes.</summary>
    /// <exception cref="ArgumentException">The file does not exist.</exception>
    public static string GetMd5HashFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
            throw new ArgumentException("<" + path + ">, 不存在"); // the message alone, without a parameter suffix
        var buffer = ArrayPool<byte>.Shared.Rent(FileBlockSize);
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1))
            {
                int read;
                while ((read = stream.Read(buffer, 0, FileBlockSize)) > 0)
                    hash.AppendData(buffer, 0, read);
            }
            Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
            hash.GetHashAndReset(digest);
            return Convert.ToHexString(digest);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
