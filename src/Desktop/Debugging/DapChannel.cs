using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace GameHall.Desktop.Debugging;

/// <summary>
/// The debug protocol's framing over a stream: "Content-Length: N" and a blank line, then N bytes of JSON. Reads on
/// one thread; writes from any thread, one message at a time.
/// </summary>
public sealed class DapChannel(Stream stream) : IDisposable
{
    private const int MaxMessage = 16 << 20;
    private readonly object _writeGate = new();
    private readonly byte[] _one = new byte[1];
    private int _seq;

    /// <summary>The next message, or null at the end of the stream. A malformed header ends the channel.</summary>
    public JsonObject? Read()
    {
        var length = -1;
        while (true)
        {
            var line = ReadHeaderLine();
            if (line is null)
                return null;
            if (line.Length == 0)
                break;
            const string name = "Content-Length:";
            if (line.StartsWith(name, StringComparison.OrdinalIgnoreCase)
                && int.TryParse(line.AsSpan(name.Length).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                length = n;
        }
        if (length is < 0 or > MaxMessage)
            throw new InvalidDataException("a message without a valid Content-Length");
        var body = new byte[length];
        stream.ReadExactly(body);
        return JsonNode.Parse(body) as JsonObject ?? throw new InvalidDataException("a message that is not a JSON object");
    }

    private string? ReadHeaderLine()
    {
        var text = new StringBuilder();
        while (true)
        {
            if (stream.Read(_one, 0, 1) == 0)
                return null;
            var c = (char)_one[0];
            if (c == '\n')
                return text.ToString().TrimEnd('\r');
            if (text.Length > 1024)
                throw new InvalidDataException("a header line that does not end");
            text.Append(c);
        }
    }

    /// <summary>Sends a message, numbering it.</summary>
    public void Write(JsonObject message)
    {
        lock (_writeGate)
        {
            message["seq"] = ++_seq;
            var body = Encoding.UTF8.GetBytes(message.ToJsonString());
            var header = Encoding.ASCII.GetBytes("Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n\r\n");
            stream.Write(header);
            stream.Write(body);
            stream.Flush();
        }
    }

    public void Dispose() => stream.Dispose();
}
