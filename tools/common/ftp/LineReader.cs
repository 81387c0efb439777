using System.Text;

namespace FtpTest1;

/// <summary>
/// Reads lines ended by a line feed (a carriage return before it is dropped) from a stream of
/// server data, refusing a line longer than the bound instead of buffering it without end.
/// </summary>
internal sealed class LineReader
{
    private readonly Stream _stream;
    private readonly int _maxLineBytes;
    private readonly byte[] _buffer = new byte[4096];
    private readonly MemoryStream _line = new();
    private int _start;
    private int _end;

    public LineReader(Stream stream, int maxLineBytes)
    {
        _stream = stream;
        _maxLineBytes = maxLineBytes;
    }

    /// <summary>The next line, or none at the end of the stream (a last line without a line feed counts).</summary>
    public string? ReadLine()
    {
        _line.SetLength(0);
        while (true)
        {
            if (_start == _end)
            {
                _start = 0;
                _end = _stream.Read(_buffer, 0, _buffer.Length);
                if (_end <= 0)
                {
                    _end = 0;
                    return _line.Length == 0 ? null : Finish();
                }
            }
            int lf = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
            int take = (lf < 0 ? _end : lf) - _start;
            if (_line.Length + take > _maxLineBytes)
                throw new IOException("服务器发送的行过长");
            _line.Write(_buffer, _start, take);
            if (lf >= 0)
            {
                _start = lf + 1;
                return Finish();
            }
            _start = _end;
        }
    }

    private string Finish()
    {
        var bytes = _line.GetBuffer().AsSpan(0, (int)_line.Length);
        if (bytes.Length > 0 && bytes[^1] == (byte)'\r')
            bytes = bytes[..^1];
        return Encoding.UTF8.GetString(bytes);
    }
}
