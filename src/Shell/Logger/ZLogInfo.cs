using System.Globalization;
using System.Text;
using Platform.Engine;

namespace Assets.Script.Logger;

/// <summary>
/// Writer of one log file: each record is "[yyyy-MM-dd HH:mm:ss.fff]" + text + "\n" in UTF-8 without
/// byte-order mark, flushed at once so that readers of the open file see it. One owner; not thread-safe.
/// </summary>
public sealed class ZLogInfo
{
    private static readonly UTF8Encoding _encoding = new(encoderShouldEmitUTF8Identifier: false);

    // Null after a successful close; a failed close keeps it so later writes still try it.
    private Stream? _stream;
    private readonly StringBuilder _sb = new(256);
    private char[] _chars = new char[256];
    private byte[] _bytes = new byte[1024];

    /// <summary>Creates or truncates the file, writable by this writer only and readable by others meanwhile.</summary>
    public ZLogInfo(string fileName, int bufferSize)
        : this(new FileStream(fileName, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize))
    {
    }

    internal ZLogInfo(Stream stream)
    {
        _stream = stream;
    }

    public void Write(string value)
    {
        if (_stream == null)
            return;
        BeginRecord();
        _sb.Append(value);
        EndRecord();
    }

    /// <summary>Composite formatting with numbered placeholders ("{0}", "{1}", ...) in the current culture.</summary>
    public void Write(string fmt, params ReadOnlySpan<object?> args)
    {
        if (_stream == null)
            return;
        BeginRecord();
        _sb.AppendFormat(null, fmt, args);
        EndRecord();
    }

    public void Flush()
    {
        try
        {
            _stream?.Flush();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    public void Close()
    {
        if (_stream == null)
            return;
        try
        {
            _stream.Dispose();
            _stream = null;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void BeginRecord()
    {
        // A record whose formatting failed may have left text behind.
        _sb.Clear();
        _sb.Append('[');
        // The invariant culture keeps ':' and the Gregorian year whatever the user's culture.
        _sb.Append(CultureInfo.InvariantCulture, $"{LogClock.Now():yyyy-MM-dd HH:mm:ss.fff}");
        _sb.Append(']');
    }

    private void EndRecord()
    {
        _sb.Append('\n');
        var length = _sb.Length;
        if (_chars.Length < length)
            _chars = new char[Math.Max(length, _chars.Length * 2)];
        _sb.CopyTo(0, _chars, 0, length);
        _sb.Clear();
        var chars = _chars.AsSpan(0, length);
        var byteCount = _encoding.GetByteCount(chars);
        if (_bytes.Length < byteCount)
            _bytes = new byte[Math.Max(byteCount, _bytes.Length * 2)];
        var written = _encoding.GetBytes(chars, _bytes);
        try
        {
            _stream!.Write(_bytes, 0, written);
            _stream.Flush();
        }
        catch (Exception e)
        {
            // A full disk or a closed file must not stop the caller; the failure shows on the console.
            EngineLog.Exception(e);
        }
    }
}
