using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Norva.Client.common;

/// <summary>A reply the minimal HTTP client cannot read correctly (its framing, codings or sizes); the message says what.</summary>
public sealed class HttpReplyException : IOException
{
    public HttpReplyException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// Reads one HTTP/1.x reply from a byte source: the head (interim 1xx heads skipped), then the body as its framing
/// says: none for 204 and 304, chunked when the transfer coding is chunked (which wins over a length), exactly the
/// Content-Length, else up to the close. It stops at the body's end, so a kept-open connection is no wait. Anything
/// it cannot read correctly is an <see cref="HttpReplyException"/>, never a body of other bytes.
/// </summary>
internal sealed class HttpReplyReader
{
    /// <summary>Longest line of a head (status line, one header, a chunk size).</summary>
    public const int MaxLineBytes = 8 * 1024;

    /// <summary>Most bytes of one head, its lines together.</summary>
    public const int MaxHeadBytes = 64 * 1024;

    /// <summary>Most interim (1xx) heads before the final one.</summary>
    public const int MaxInterimHeads = 8;

    private static readonly Regex s_statusLine = new(@"^HTTP/1\.[0-9] ([0-9]{3})(?: .*)?$", RegexOptions.CultureInvariant | RegexOptions.Singleline);
    private static readonly Regex s_headerLine = new("^([^:]+):(.+)$", RegexOptions.CultureInvariant | RegexOptions.Singleline);

    private readonly Func<byte[], int, int, int> _read;
    private readonly Encoding _encoding;
    private readonly long _maxBody;
    private readonly byte[] _buffer;
    private int _pos;
    private int _len;
    private bool _closed;

    /// <param name="read">Fills the buffer from the source like a stream read; 0 means the source is closed.</param>
    public HttpReplyReader(Func<byte[], int, int, int> read, Encoding encoding, long maxBody, int piece = CSimpleHttp.READ_PIECE)
    {
        _read = read;
        _encoding = encoding;
        _maxBody = maxBody;
        _buffer = new byte[piece];
    }

    /// <summary>A reader over received bytes, from <paramref name="start"/>; the end of the bytes is the close.</summary>
    public static HttpReplyReader Over(byte[] bytes, int start, Encoding encoding, long maxBody)
    {
        int at = Math.Clamp(start, 0, bytes.Length);
        return new HttpReplyReader((b, o, c) =>
        {
            int n = Math.Min(c, bytes.Length - at);
            Array.Copy(bytes, at, b, o, n);
            at += n;
            return n;
        }, encoding, maxBody);
    }

    /// <summary>Bytes taken from the source so far (the head's length once the head is read).</summary>
    public long Consumed { get; private set; }

    /// <summary>
    /// Reads heads until the final one: its status, and its headers into <paramref name="headers"/> (cleared first;
    /// first value of a name wins, lengths and codings are checked and merged). False when the source closed before a byte.
    /// </summary>
    public bool ReadHead(Dictionary<string, string> headers, out int status)
    {
        status = 0;
        for (int interim = 0; ; interim++)
        {
            if (interim == 0 && !Fill())
            {
                return false;
            }
            headers.Clear();
            int headBytes = 0;
            string statusLine = ReadLine("head", ref headBytes);
            Match m = s_statusLine.Match(statusLine);
            if (!m.Success)
            {
                throw Fail("the reply's status line is not HTTP/1.x and a three-digit status: " + ErrorText.Printable(statusLine));
            }
            status = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            string line;
            while ((line = ReadLine("head", ref headBytes)).Length > 0)
            {
                AddHeader(headers, line);
            }
            // an interim answer (100 Continue, 103 Early Hints) is followed by the real one; 101 would switch protocols,
            // which this client never asks for, so it is final (and not a success)
            if (status < 100 || status > 199 || status == 101)
            {
                return true;
            }
            if (interim >= MaxInterimHeads)
            {
                throw Fail("the reply sent more than " + MaxInterimHeads + " interim heads");
            }
        }
    }

    private static void AddHeader(Dictionary<string, string> headers, string line)
    {
        Match h = s_headerLine.Match(line);
        if (!h.Success)
        {
            // not a header line: skipped, as a folded or odd line always was
            return;
        }
        string name = h.Groups[1].Value.Trim();
        string value = h.Groups[2].Value.Trim();
        if (name.Length == 0)
        {
            return;
        }
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
        {
            // one length, however often it is repeated; two different ones leave the body's end unknown
            foreach (string piece in value.Split(','))
            {
                string length = piece.Trim();
                if (!long.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                {
                    throw Fail("the reply's Content-Length is not a whole number: " + ErrorText.Printable(value));
                }
                if (headers.TryGetValue(name, out string known) && known != length)
                {
                    throw Fail("the reply has two different Content-Length values: " + known + " and " + length);
                }
                headers[name] = length;
            }
            return;
        }
        if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase) || name.Equals("Content-Encoding", StringComparison.OrdinalIgnoreCase))
        {
            headers[name] = headers.TryGetValue(name, out string before) ? before + ", " + value : value;
            return;
        }
        headers.TryAdd(name, value);
    }

    /// <summary>The body of a reply whose head <see cref="ReadHead"/> just read.</summary>
    public byte[] ReadBody(Dictionary<string, string> headers, int status)
    {
        if (headers.TryGetValue("Content-Encoding", out string contentCoding)
            && contentCoding.Split(',').Any(c => !c.Trim().Equals("identity", StringComparison.OrdinalIgnoreCase)))
        {
            throw Fail("the reply has a content coding the client did not ask for: " + ErrorText.Printable(contentCoding));
        }
        if (status is 204 or 304)
        {
            return Array.Empty<byte>();
        }
        if (headers.TryGetValue("Transfer-Encoding", out string transfer))
        {
            string[] codings = transfer.Split(',').Select(c => c.Trim()).Where(c => c.Length > 0).ToArray();
            if (codings.Length != 1 || !codings[0].Equals("chunked", StringComparison.OrdinalIgnoreCase))
            {
                throw Fail("the reply has a transfer coding the client cannot read: " + ErrorText.Printable(transfer));
            }
            // the transfer coding wins over a length the same reply gives
            headers.Remove("Content-Length");
            return ReadChunked();
        }
        if (headers.TryGetValue("Content-Length", out string lengthText))
        {
            long length = long.Parse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture);
            CheckCap(length);
            return ReadExactly(length);
        }
        byte[] body = ReadToClose();
        headers["Content-Length"] = body.Length.ToString(CultureInfo.InvariantCulture);
        return body;
    }

    /// <summary>A chunked body: size lines (hexadecimal, extensions after ";" ignored), data, CR LF, up to the last chunk and the trailer's end.</summary>
    public byte[] ReadChunked()
    {
        var body = new MemoryStream();
        while (true)
        {
            int lineBytes = 0;
            string line = ReadLine("chunked body", ref lineBytes);
            int semicolon = line.IndexOf(';');
            string sizeText = (semicolon < 0 ? line : line[..semicolon]).TrimEnd(' ', '\t');
            long size = 0;
            if (sizeText.Length == 0 || !sizeText.All(Uri.IsHexDigit))
            {
                throw Fail("a chunk size of the reply is not hexadecimal: " + ErrorText.Printable(line));
            }
            foreach (char c in sizeText)
            {
                size = size * 16 + Uri.FromHex(c);
                if (body.Length + size > _maxBody)
                {
                    throw Fail("the reply's body is more than the limit of " + _maxBody + " bytes");
                }
            }
            if (size == 0)
            {
                // the trailer: fields up to an empty line, none of them used
                int trailerBytes = 0;
                while (ReadLine("chunked body's trailer", ref trailerBytes).Length > 0)
                {
                }
                return body.ToArray();
            }
            Copy(size, body, "a chunk");
            if (ReadByte("a chunk") != '\r' || ReadByte("a chunk") != '\n')
            {
                throw Fail("a chunk of the reply is not followed by CR LF");
            }
        }
    }

    private byte[] ReadExactly(long length)
    {
        var body = new MemoryStream((int)Math.Min(length, 1024 * 1024));
        Copy(length, body, "its body");
        return body.ToArray();
    }

    private byte[] ReadToClose()
    {
        var body = new MemoryStream();
        while (Fill())
        {
            CheckCap(body.Length + (_len - _pos));
            body.Write(_buffer, _pos, _len - _pos);
            Take(_len - _pos);
        }
        return body.ToArray();
    }

    private void Copy(long count, MemoryStream into, string where)
    {
        long left = count;
        while (left > 0)
        {
            if (!Fill())
            {
                throw Fail("the reply ended inside " + where + ", " + (count - left) + " of " + count + " bytes");
            }
            int n = (int)Math.Min(left, _len - _pos);
            into.Write(_buffer, _pos, n);
            Take(n);
            left -= n;
        }
    }

    private void CheckCap(long length)
    {
        if (length > _maxBody)
        {
            throw Fail("the reply's body of " + length + " bytes is more than the limit of " + _maxBody);
        }
    }

    /// <summary>One line ended by CR LF, without it; a bare LF, a line too long or a head too long is an error.</summary>
    private string ReadLine(string where, ref int sectionBytes)
    {
        var line = new MemoryStream();
        while (true)
        {
            if (!Fill())
            {
                throw Fail("the reply ended inside its " + where);
            }
            int lf = Array.IndexOf(_buffer, (byte)'\n', _pos, _len - _pos);
            int piece = (lf < 0 ? _len : lf) - _pos;
            line.Write(_buffer, _pos, piece);
            Take(piece + (lf < 0 ? 0 : 1));
            sectionBytes += piece + (lf < 0 ? 0 : 1);
            if (line.Length > MaxLineBytes || sectionBytes > MaxHeadBytes)
            {
                throw Fail("a line of the reply's " + where + " is longer than " + MaxLineBytes + " bytes, or the lines together longer than " + MaxHeadBytes);
            }
            if (lf >= 0)
            {
                break;
            }
        }
        byte[] bytes = line.ToArray();
        if (bytes.Length == 0 || bytes[^1] != '\r')
        {
            throw Fail("a line of the reply's " + where + " ends in a bare LF instead of CR LF");
        }
        return _encoding.GetString(bytes, 0, bytes.Length - 1);
    }

    private byte ReadByte(string where)
    {
        if (!Fill())
        {
            throw Fail("the reply ended inside " + where);
        }
        byte b = _buffer[_pos];
        Take(1);
        return b;
    }

    private void Take(int n)
    {
        _pos += n;
        Consumed += n;
    }

    private bool Fill()
    {
        if (_pos < _len)
        {
            return true;
        }
        if (_closed)
        {
            return false;
        }
        int n = _read(_buffer, 0, _buffer.Length);
        if (n <= 0)
        {
            _closed = true;
            return false;
        }
        _pos = 0;
        _len = n;
        return true;
    }

    private static HttpReplyException Fail(string why) => new("CSimpleHttp " + why);
}
