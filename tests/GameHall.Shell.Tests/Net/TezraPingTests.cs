/*
 * Checks how a ping coroutine sorts its outcomes into success, server error and time-out, and how
 * host names become addresses. PingAsync starts the coroutine on the fixture's engine and steps
 * the boot loop until it finishes, so the ping's flags are final when a test reads them. The
 * servers are local: one answers, one stalls halfway through a body, and a dead endpoint stays
 * silent.
 */
using GameHall.Engine.Logging;
using GameHall.Shell.Net;
using GameHall.Shell.Tests.Core;
using Microsoft.AspNetCore.Http;

namespace GameHall.Shell.Tests.Net;

public sealed class TezraPingTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private async Task<TezraPing> PingAsync(string url, float timeOut, DeadEndpoint? dead = null)
    {
        var ping = new TezraPing();
        var task = _fx.Engine.Tasks.Start(null, ping.Ping(url, timeOut));
        await BootLoop.RunUntilAsync(_fx, () => task.IsDone, dead);
        return ping;
    }

    [Fact]
    public async Task Ping_TellsAnswersFromErrorsAndTimeOuts()
    {
        await using var server = await BootServer.StartAsync();
        server.Serve("/ok", "");
        server.Serve("/broken", "", 500);

        var good = await PingAsync(server.BaseUrl + "ok", 3);
        Assert.False(good.IsBad);
        Assert.Equal("", good.errorTip);

        var bad = await PingAsync(server.BaseUrl + "broken", 3);
        Assert.True(bad.bError);
        Assert.False(bad.bOutTime);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", bad.errorTip);

        using var dead = new DeadEndpoint();
        // The engine's own clock is read around the ping: a 2 second limit must end no earlier
        // than 2 seconds and within 3.
        var start = _fx.Engine.RealtimeSinceStartup;
        var silent = await PingAsync(dead.BaseUrl + "ping.txt", 2, dead);
        Assert.True(silent.bOutTime);
        Assert.True(silent.IsBad);
        Assert.InRange((_fx.Engine.RealtimeSinceStartup - start).TotalSeconds, 2.0, 3.0);
    }

    [Fact]
    public async Task Ping_CountsAServerThatStartedSending()
    {
        await using var server = await BootServer.StartAsync();
        // Asynchronous continuations keep TrySetResult from running the rest of the server handler
        // inline on the test's thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Serve("/big", async ctx =>
        {
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(new byte[100]);
            // The flush pushes the headers and the first 100 of 1000 bytes out, while the other
            // 900 wait for the release. The ping therefore has to succeed on an unfinished body.
            await ctx.Response.Body.FlushAsync();
            await release.Task;
            await ctx.Response.Body.WriteAsync(new byte[900]);
        });
        try
        {
            var ping = await PingAsync(server.BaseUrl + "big", 3);
            Assert.False(ping.IsBad);
            Assert.True(ping.time >= 0);
        }
        finally
        {
            // Released even when an assertion fails, or the handler would go on waiting.
            release.TrySetResult();
        }
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("10.1.2.3", "10.1.2.3")]
    [InlineData("1.2.3.999", "1.2.3.999")]
    public void GetIp_ReturnsNumbersAsTheyAre(string host, string expected) => Assert.Equal(expected, TezraPing.GetIp(host));

    [Fact]
    public void GetIp_LooksUpNamesAndLogsFailures()
    {
        // localhost may resolve to the IPv6 loopback, so both forms are brought to one before
        // comparing.
        Assert.Equal("127.0.0.1", TezraPing.GetIp("localhost").Replace("::1", "127.0.0.1"));
        Assert.False(TezraPing.IsIp("1.2.3"));
        Assert.False(TezraPing.IsIp("a.b.c.d"));
        using var log = new LogCapture();
        // The .invalid top-level domain is reserved and does not resolve, so this lookup fails on
        // any properly set up network.
        Assert.Equal("", TezraPing.GetIp("no-such-host.invalid"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error);
    }
}
