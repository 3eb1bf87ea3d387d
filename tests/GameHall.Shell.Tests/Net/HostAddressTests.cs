/*
 * Checks how host text is told apart as an address literal or a name, and how each becomes an IPv4
 * address.
 */
using System.Net;
using GameHall.Shell.Net;

namespace GameHall.Shell.Tests.Net;

public sealed class HostAddressTests
{
    [Theory]
    [InlineData("1.2.3.4", true)]
    [InlineData("10.0.0.5", true)]
    [InlineData("1.2.3", false)]
    [InlineData("a.b.c.d", false)]
    [InlineData("1.2.3.4.5", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsIp_TakesFourIntegerParts(string? text, bool expected) => Assert.Equal(expected, HostAddress.IsIp(text));

    /// <summary>
    /// A leading zero does not mean octal: 010 must give 10, not 8.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5", "10.0.0.5")]
    [InlineData("010.0.0.5", "10.0.0.5")]
    [InlineData("localhost", "127.0.0.1")]
    public void Resolve_ReadsLiteralsAsDecimal_AndLooksNamesUpForIPv4(string host, string expected) =>
        Assert.Equal(IPAddress.Parse(expected), HostAddress.Resolve(host));

    /// <summary>
    /// Four integer parts count as a literal, so 999 is an error and no name lookup follows.
    /// </summary>
    [Fact]
    public void Resolve_AMalformedLiteral_Throws() => Assert.Throws<FormatException>(() => HostAddress.Resolve("1.2.3.999"));
}
