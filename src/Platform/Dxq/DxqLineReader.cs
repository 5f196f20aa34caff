using System.Text;

namespace Platform.Dxq;

/// <summary>Reads "\n"-ended UTF-8 lines from a stream, refusing a line longer than <see cref="DxqProtocol.MaxLineBytes"/>.</summary>
internal sealed class DxqLineReader
{
    private readonly Stream _stream;
    private readonly byte[] _buffer = new byte[64 * 1024];
    private readonly MemoryStream _line = new();
    private int _start;
    private int _end;

    public DxqLineReader(Stream stream)
    {
        _stream = stream;
    }

    /// <summary>The next line without its break; null at the end of the stream. A line past the limit throws <see cref="InvalidDataException"/>.</summary>
    public string? ReadLine()
    {
        _line.SetLength(0);
        while (true)
        {
            if (_start == _end)
            {
                _start = 0;
                _end = _stream.Read(_buffer, 0, _buffer.Length);
                if (_end == 0)
                    return null;
            }
            var newline = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
            var stop = newline < 0 ? _end : newline;
            if (_line.Length + (stop - _start) >= DxqProtocol.MaxLineBytes)
                throw new InvalidDataException("a debug line is longer than " + DxqProtocol.MaxLineBytes + " bytes");
            _line.Write(_buffer, _start, stop - _start);
            _start = newline < 0 ? _end : newline + 1;
            if (newline >= 0)
                return Encoding.UTF8.GetString(_line.GetBuffer(), 0, (int)_line.Length).TrimEnd('\r');
        }
    }
}
