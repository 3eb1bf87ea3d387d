/*
 * Drives web requests through the engine while a small HTTP server in the same process answers
 * them. The constructor starts the server loop, which hands each request to its own task, and the
 * path alone decides the answer. Requests make progress as the engine is stepped, so the tests
 * send them and then call RunUntilDone. Two clocks are at work: the server runs in real time, the
 * requests' time-outs on the engine's fake clock.
 */
using System.Net;
using WebRequest = GameHall.Engine.Net.WebRequest;
using System.Net.Sockets;
using System.Text;
using GameHall.Engine.Net;

namespace GameHall.Engine.Tests.Net;

/// <summary>Runs requests against a tiny HTTP server on 127.0.0.1 and a local file.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _prefix;
    private readonly CancellationTokenSource _stop = new();

    public WebRequestTests()
    {
        var port = FreePort();
        _prefix = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_prefix);
        _listener.Start();
        _ = ServeAsync();
    }

    /// <summary>
    /// Lets the system pick a port by binding to port 0, then releases it. The server needs this
    /// because its prefix must name a port, and the refused request uses it to get an address where
    /// nobody listens.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                // Closing the listener in Dispose makes the pending wait throw, which is how the
                // loop normally ends.
                return;
            }
            // Each request on its own task: a slow one must not hold up the others.
            _ = HandleAsync(ctx);
        }
    }

    private static async Task HandleAsync(HttpListenerContext ctx)
    {
        try
        {
            var path = ctx.Request.Url!.AbsolutePath;
            if (path == "/missing")
                ctx.Response.StatusCode = 404;
            // Any path but /echo-range answers "hello", /missing included, which sends it along
            // with its 404. /echo-range returns the Range header it was sent, so a test can see
            // that the header arrived.
            var body = Encoding.UTF8.GetBytes(path == "/echo-range" ? ctx.Request.Headers["Range"] ?? "none" : "hello");
            // Five real seconds keep the request in flight while a test times it out or aborts it.
            if (path == "/slow")
                await Task.Delay(5000);
            ctx.Response.OutputStream.Write(body);
            ctx.Response.Close();
        }
        catch (HttpListenerException)
        {
            // The client gave up (a time-out test); nothing to answer.
        }
    }

    public void Dispose()
    {
        // The flag is set before the listener closes, so the loop does not start another wait.
        _stop.Cancel();
        _listener.Close();
    }

    /// <summary>
    /// Each round waits about 5 ms for the server and then steps one frame, which moves the
    /// engine's clock by 1/30 s. Engine time therefore runs up to about six times as fast as real
    /// time. The limit of 20 s is measured in real time, so a request that hangs fails the test
    /// instead of blocking it.
    /// </summary>
    private static void RunUntilDone(EngineFixture fx, WebRequest r)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!r.IsDone && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            GameHall.Engine.Timing.FramePacer.Idle(TimeSpan.FromMilliseconds(5));
            fx.Step();
        }
        Assert.True(r.IsDone, "request did not finish");
    }

    [Fact]
    public void Get_ReturnsBody_HeadersSent_ErrorsReported()
    {
        using var fx = new EngineFixture();
        var ok = WebRequest.Get(_prefix + "x").Send();
        var range = WebRequest.Get(_prefix + "echo-range").SetRequestHeader("Range", "bytes=0-9").Send();
        var missing = WebRequest.Get(_prefix + "missing").Send();
        var refused = WebRequest.Get($"http://127.0.0.1:{FreePort()}/").Send();
        // All four requests are already under way, so the steps spent on one also carry the others
        // forward.
        foreach (var r in new[] { ok, range, missing, refused })
            RunUntilDone(fx, r);
        Assert.Equal("hello", ok.Text);
        Assert.Null(ok.Error);
        Assert.Equal(5, ok.DownloadedBytes);
        Assert.Equal("bytes=0-9", range.Text);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Contains("404", missing.Error);
        Assert.NotNull(refused.Error);
        // No response came at all, so the code stays 0 and only the error tells what happened.
        Assert.Equal(0, refused.ResponseCode);
    }

    [Fact]
    public void Timeout_OnEngineClock_AndOverlongBodyIntoBuffer_Fail()
    {
        using var fx = new EngineFixture();
        var slow = WebRequest.Get(_prefix + "slow");
        // Two seconds on the engine's clock, well below the server's five real ones.
        slow.Timeout = 2;
        slow.Send();
        var buffer = new byte[3];
        // The body "hello" has 5 bytes and the buffer has room for 3, so the request must end with
        // an error instead of a cut body.
        var tooLong = WebRequest.Get(_prefix + "x").ReceiveInto(buffer, 0, 3).Send();
        RunUntilDone(fx, tooLong);
        Assert.NotNull(tooLong.Error);
        // Advancing the fake clock past the time-out ends the request without waiting for the server.
        fx.Clock.Advance(TimeSpan.FromSeconds(3));
        RunUntilDone(fx, slow);
        Assert.Equal("Request timeout", slow.Error);
    }

    [Fact]
    public void Abort_BeforeSend_InFlight_AndAfterTheEnd_EndsAsAborted()
    {
        using var fx = new EngineFixture();
        var early = WebRequest.Get(_prefix + "slow");
        early.Abort();
        // Sending after an abort must still bring the request to an end, or code waiting for
        // IsDone would wait forever.
        early.Send();
        var midway = WebRequest.Get(_prefix + "slow").Send();
        var done = WebRequest.Get(_prefix + "x").Send();
        // Waiting for the quick request gives the slow one time to get under way, so the abort
        // below meets it in flight.
        RunUntilDone(fx, done);
        midway.Abort();
        RunUntilDone(fx, early);
        RunUntilDone(fx, midway);
        Assert.Equal("Request aborted", early.Error);
        Assert.Equal("Request aborted", midway.Error);
        // A request that already ended is left as it ended, however often it is aborted or disposed.
        done.Abort();
        done.Dispose();
        done.Abort();
        Assert.Null(done.Error);
        Assert.Equal("hello", done.Text);
    }

    [Fact]
    public void ReceiveInto_WithState_HandsTheStateToTheChooser()
    {
        using var fx = new EngineFixture();
        using var sink = new MemoryStream();
        // The chooser looks at the response code and then names the stream for the body, here with
        // a limit of 100 bytes. It is static and captures nothing, so the stream can reach it only
        // as the state argument.
        var r = WebRequest.Get(_prefix + "x")
            .ReceiveInto(static (request, state) => request.ResponseCode == 200 ? new BodyTarget((Stream)state!, 100) : null, sink)
            .Send();
        RunUntilDone(fx, r);
        Assert.Null(r.Error);
        Assert.Equal("hello", System.Text.Encoding.UTF8.GetString(sink.ToArray()));
        // The body went to the stream, so the request keeps no copy of its own.
        Assert.Empty(r.Data);
    }

    [Fact]
    public void FileUrl_ReadsLocalFile()
    {
        using var fx = new EngineFixture();
        var path = Path.GetTempFileName();
        File.WriteAllText(path, "local");
        try
        {
            var r = WebRequest.Get(new Uri(path).AbsoluteUri).Send();
            RunUntilDone(fx, r);
            Assert.Equal("local", r.Text);
            // A missing file is reported through Error like a failed download, not thrown from
            // Send.
            var missing = WebRequest.Get(new Uri(path + ".none").AbsoluteUri).Send();
            RunUntilDone(fx, missing);
            Assert.NotNull(missing.Error);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
