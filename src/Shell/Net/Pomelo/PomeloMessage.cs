using System.Buffers.Binary;

namespace GameHall.Shell.Net.Pomelo;

/// <summary>Kinds of the message layer, carried in bits 1 to 3 of the flag byte.</summary>
public enum PomeloMessageType
{
    Request = 0,
    Notify = 1,
    Response = 2,
    Push = 3,
}

/// <summary>
/// The message layer inside a data package: a flag byte (bit 0 set when the route is a dictionary code,
/// bits 1 to 3 the kind), a base-128 id (least significant group first) for requests and responses, the
/// route (a 2-byte big-endian code, or a length byte and UTF-8 text) for every kind but responses, then the body.
/// </summary>
public static class PomeloMessage
{
    private const byte RouteCodeFlag = 0x01;

    // Bits 4 to 7 carry nothing this client understands; a message that sets them is refused.
    private const byte UnknownFlags = 0xF0;

    /// <summary>A route's text may be at most this many bytes (its length is one byte).</summary>
    public const int MaxRouteBytes = 255;

    /// <summary>An id takes at most five groups of seven bits.</summary>
    public const int MaxIdBytes = 5;

    public static bool HasId(PomeloMessageType type) => type is PomeloMessageType.Request or PomeloMessageType.Response;

    public static bool HasRoute(PomeloMessageType type) => type != PomeloMessageType.Response;

    /// <summary>Writes the flag, id and route of a message; returns the bytes written. <paramref name="destination"/> must hold <see cref="MaxHeadSize"/>.</summary>
    public static int WriteHead(Span<byte> destination, PomeloMessageType type, uint id, ushort? routeCode, ReadOnlySpan<byte> routeText)
    {
        var pos = 0;
        destination[pos++] = (byte)(((int)type << 1) | (routeCode.HasValue ? RouteCodeFlag : 0));
        if (HasId(type))
        {
            do
            {
                var group = (byte)(id & 0x7F);
                id >>= 7;
                destination[pos++] = id != 0 ? (byte)(group | 0x80) : group;
            }
            while (id != 0);
        }
        if (HasRoute(type))
        {
            if (routeCode is { } code)
            {
                BinaryPrimitives.WriteUInt16BigEndian(destination[pos..], code);
                pos += 2;
            }
            else
            {
                if (routeText.Length > MaxRouteBytes)
                    throw new ArgumentException("a route is at most 255 bytes of UTF-8", nameof(routeText));
                destination[pos++] = (byte)routeText.Length;
                routeText.CopyTo(destination[pos..]);
                pos += routeText.Length;
            }
        }
        return pos;
    }

    /// <summary>The most bytes <see cref="WriteHead"/> writes.</summary>
    public const int MaxHeadSize = 1 + MaxIdBytes + 1 + MaxRouteBytes;

    /// <summary>
    /// Reads the head of a received message. False with <paramref name="error"/> set when the message is
    /// malformed: unknown flag bits, an unknown kind, a truncated or overlong id, a truncated route.
    /// </summary>
    public static bool TryReadHead(ReadOnlySpan<byte> message, out Head head, out string? error)
    {
        head = default;
        error = null;
        if (message.IsEmpty)
        {
            error = "empty message";
            return false;
        }
        var flag = message[0];
        var kind = (flag >> 1) & 0x07;
        if ((flag & UnknownFlags) != 0 || kind > (int)PomeloMessageType.Push)
        {
            error = "bad message flag 0x" + flag.ToString("X2", System.Globalization.CultureInfo.InvariantCulture);
            return false;
        }
        var type = (PomeloMessageType)kind;
        var compressed = (flag & RouteCodeFlag) != 0;
        var pos = 1;
        uint id = 0;
        if (HasId(type))
        {
            var shift = 0;
            while (true)
            {
                if (pos >= message.Length)
                {
                    error = "truncated message id";
                    return false;
                }
                if (shift >= 7 * MaxIdBytes)
                {
                    error = "message id longer than five bytes";
                    return false;
                }
                var b = message[pos++];
                if (shift == 28 && (b & 0x70) != 0)
                {
                    error = "message id beyond 32 bits";
                    return false;
                }
                id |= (uint)(b & 0x7F) << shift;
                shift += 7;
                if ((b & 0x80) == 0)
                    break;
            }
        }
        int routeCode = -1, routeStart = 0, routeLength = 0;
        if (HasRoute(type))
        {
            if (compressed)
            {
                if (message.Length - pos < 2)
                {
                    error = "truncated route code";
                    return false;
                }
                routeCode = BinaryPrimitives.ReadUInt16BigEndian(message[pos..]);
                pos += 2;
            }
            else
            {
                if (pos >= message.Length)
                {
                    error = "truncated route length";
                    return false;
                }
                routeLength = message[pos++];
                if (message.Length - pos < routeLength)
                {
                    error = "truncated route";
                    return false;
                }
                routeStart = pos;
                pos += routeLength;
            }
        }
        else if (compressed)
        {
            error = "a response carries no route";
            return false;
        }
        head = new Head(type, id, routeCode, routeStart, routeLength, pos);
        return true;
    }

    /// <summary>What <see cref="TryReadHead"/> found; offsets are into the message.</summary>
    public readonly record struct Head(PomeloMessageType Type, uint Id, int RouteCode, int RouteStart, int RouteLength, int BodyStart);
}
