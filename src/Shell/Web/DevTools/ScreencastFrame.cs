/*
 * Turns a screencast event's raw UTF-8 into a picture, an acknowledgement number and a page size
 * in one forward pass over the JSON tokens. TryRead recognises members by name and object depth,
 * so their order does not matter, and Decode turns the base64 into bytes. On false,
 * DevToolsConnection.Dispatch parses the same message as a document tree instead.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Text.Json;

namespace GameHall.Shell.Web.DevTools;

/// <summary>One screencast frame: the encoded picture (PNG or JPEG), the acknowledgement number and the page size it shows.</summary>
public sealed record ScreencastFrame(byte[] Picture, int AckId, int PageWidth, int PageHeight)
{
    /// <summary>
    /// Reads a "Page.screencastFrame" event straight from its UTF-8 text: the picture's base64 is decoded from
    /// the bytes as they stand, so a frame costs one copy instead of a string, a tree and a copy.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, out ScreencastFrame frame, out string? sessionId)
    {
        frame = null!;
        sessionId = null;
        byte[]? picture = null;
        // Depth counts open objects: 1 is the message, 2 an object such as its params, 3 an object
        // inside that. A number or size that never appears stays 0 and does not fail the read.
        int ack = 0, width = 0, height = 0, depth = 0;
        string? method = null;
        var reader = new Utf8JsonReader(utf8);
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        depth++;
                        continue;
                    case JsonTokenType.EndObject:
                        depth--;
                        continue;
                    case JsonTokenType.PropertyName:
                        break;
                    default:
                        continue;
                }
                if (depth == 1 && reader.ValueTextEquals("method"u8))
                {
                    reader.Read();
                    method = reader.GetString();
                }
                else if (depth == 1 && reader.ValueTextEquals("sessionId"u8))
                {
                    reader.Read();
                    sessionId = reader.GetString();
                }
                else if (depth == 2 && reader.ValueTextEquals("data"u8))
                {
                    reader.Read();
                    // An escaped value, such as one with "\/" for a slash, must be unescaped into
                    // a string first, because the raw span still holds the backslashes.
                    picture = reader.ValueIsEscaped ? Convert.FromBase64String(reader.GetString()!) : Decode(reader.ValueSpan);
                }
                else if (depth == 2 && reader.ValueTextEquals("sessionId"u8))
                {
                    // The same name at depth 1 is the text that routes the event; here it is an
                    // integer, kept as the acknowledgement number.
                    reader.Read();
                    ack = reader.GetInt32();
                }
                else if (depth == 3 && reader.ValueTextEquals("deviceWidth"u8))
                {
                    reader.Read();
                    // Fractions are cut off, so 1280.75 becomes 1280.
                    width = (int)reader.GetDouble();
                }
                else if (depth == 3 && reader.ValueTextEquals("deviceHeight"u8))
                {
                    reader.Read();
                    height = (int)reader.GetDouble();
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            // Broken JSON, bad base64 or a value of the wrong kind ends here; sessionId may
            // already be set, but frame is still null.
            return false;
        }
        if (method != "Page.screencastFrame" || picture is null)
            return false;
        frame = new ScreencastFrame(picture, ack, width, height);
        return true;
    }

    private static byte[] Decode(ReadOnlySpan<byte> base64)
    {
        var bytes = new byte[Base64.GetMaxDecodedFromUtf8Length(base64.Length)];
        if (Base64.DecodeFromUtf8(base64, bytes, out _, out var written) != OperationStatus.Done)
            throw new FormatException("the frame is not base64");
        // Padding makes the maximum too large: "TQ==" allows 3 bytes but yields 1, so the array is
        // trimmed.
        return written == bytes.Length ? bytes : bytes[..written];
    }
}
