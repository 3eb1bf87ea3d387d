using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace GameHall.Shell.Net;

/// <summary>Turns the host text that scripts give into the IPv4 address both socket clients connect to.</summary>
public static class HostAddress
{
    /// <summary>True for exactly four dot-separated parts that each read as a 32-bit integer (1.2.3.4, not 1.2.3 or a.b.c.d).</summary>
    public static bool IsIp(string? addr)
    {
        if (string.IsNullOrEmpty(addr))
            return false;
        var parts = addr.Split('.');
        if (parts.Length != 4)
            return false;
        foreach (var part in parts)
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                return false;
        }
        return true;
    }

    /// <summary>
    /// An address literal is read as four decimal bytes (no name lookup); anything else is looked up by DNS
    /// and its first IPv4 address taken. Null when the name has no IPv4 address; a bad literal or a failed
    /// lookup throws to the caller.
    /// </summary>
    public static IPAddress? Resolve(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (IsIp(host))
            return ParseLiteral(host);
        foreach (var address in Dns.GetHostAddresses(host))
        {
            if (address.AddressFamily == AddressFamily.InterNetwork)
                return address;
        }
        return null;
    }

    /// <summary>An end point for <paramref name="host"/>; a name without an IPv4 address fails here, as the caller's error.</summary>
    public static IPEndPoint EndPoint(string host, int port)
    {
        var address = Resolve(host) ?? throw new SocketException((int)SocketError.HostNotFound);
        return new IPEndPoint(address, port);
    }

    // Decimal parts only: the platform parser would read "010" as octal, which no script means.
    private static IPAddress ParseLiteral(string text)
    {
        var parts = text.Split('.');
        var bytes = new byte[4];
        for (var i = 0; i < 4; i++)
        {
            var value = int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (value is < 0 or > 255)
                throw new FormatException($"\"{text}\" is not an IPv4 address");
            bytes[i] = (byte)value;
        }
        return new IPAddress(bytes);
    }
}
