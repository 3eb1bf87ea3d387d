/*
 * Sends uploads through Util.HttpUploadFile to a loopback web server and compares what the server
 * parsed with what was sent. InitializeAsync maps one route that records the form, one that fails
 * and one that redirects, then keeps the base address for the tests. Accepted uploads land in a
 * queue, which also shows when no request arrived. Failures are expected as the text "bad", not as
 * exceptions. The last test checks the body builder directly, without the server.
 */
using System.Collections.Concurrent;
using System.Text;
using LuaFramework;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameHall.Shell.Tests.Script;

/// <summary>Uploads to a real server on 127.0.0.1 whose form reader parses the body.</summary>
public sealed class UtilUploadTests : IAsyncLifetime, IDisposable
{
    private readonly ShellFixture _fx = new();
    /// <summary>
    /// Filled on the server's request threads and read by the test, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<Received> _received = new();
    private WebApplication? _app;
    private string _base = "";

    private sealed record Received(string ContentType, string[] Parts, string FileName, byte[] FileBytes, string ExtParam, string[] FileHeaders);

    public async Task InitializeAsync()
    {
        _app = LoopbackWebApp.Create();
        _app.MapPost("/upload", async (HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            var file = form.Files["file"]!;
            using var content = new MemoryStream();
            await file.CopyToAsync(content);
            // The form reader puts ordinary fields in Keys and parts with a file name in Files, so
            // both are joined to list the parts received.
            _received.Enqueue(new Received(ctx.Request.ContentType ?? "", [.. form.Keys, .. form.Files.Select(f => f.Name)],
                file.FileName, content.ToArray(), form["extParam"].ToString(), [.. file.Headers.Keys]));
            return Results.Text("收到 " + file.FileName, "text/plain; charset=utf-8");
        });
        _app.MapPost("/fail", () => Results.StatusCode(500));
        // A temporary redirect that preserves the method is status 307: the client has to send the
        // POST and its body again to /upload.
        _app.MapPost("/moved", () => Results.Redirect("/upload", permanent: false, preserveMethod: true));
        _base = (await LoopbackWebApp.StartAsync(_app)).TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // Null when InitializeAsync failed before the server was created.
        if (_app is not null)
            await _app.DisposeAsync();
    }

    public void Dispose() => _fx.Dispose();

    private string WriteFile(string name, byte[] bytes)
    {
        var path = _fx.DataRoot + "/" + name;
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Upload_SendsFileAndExtParam_RenamingTxtToPng_AndReturnsTheBody()
    {
        // Line breaks, a line starting with dashes, a NUL and a non-ASCII character show that the
        // content passes through unchanged and is not taken for a boundary.
        var bytes = Encoding.UTF8.GetBytes("log line 1\r\n--not a boundary\r\n\0\xff");
        var path = WriteFile("report.txt.txt", bytes);

        var reply = Util.HttpUploadFile(_base + "/upload", path, "{\"uid\":7,\"名\":\"x\"}");

        // Both occurrences of .txt are replaced, not just the extension at the end.
        Assert.Equal("收到 report.png.png", reply);
        var got = Assert.Single(_received);
        // The boundary is the local time's tick count in upper-case hex. The fake clock stands
        // still during the upload, so the same value can be worked out here.
        var boundary = _fx.Clock.GetLocalNow().Ticks.ToString("X", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("multipart/form-data;charset=utf-8;boundary=" + boundary, got.ContentType);
        Assert.Equal(["extParam", "file"], got.Parts.Order());
        Assert.Equal("report.png.png", got.FileName);
        Assert.Equal(bytes, got.FileBytes);
        Assert.Equal("{\"uid\":7,\"名\":\"x\"}", got.ExtParam);
    }

    [Fact]
    public void Upload_FollowsARedirect()
    {
        var path = WriteFile("b.txt", [1, 2]);
        Assert.Equal("收到 b.png", Util.HttpUploadFile(_base + "/moved", path, "p"));
        Assert.Equal([1, 2], Assert.Single(_received).FileBytes);
    }

    [Fact]
    public void Upload_OfAMissingFile_IsBad_WithoutAnyRequest()
    {
        Assert.Equal("bad", Util.HttpUploadFile(_base + "/upload", _fx.DataRoot + "/none.txt", "p"));
        Assert.Empty(_received);
    }

    [Fact]
    public void Upload_WithAnErrorStatusOrNoServer_IsBad()
    {
        var path = WriteFile("a.txt", [1, 2, 3]);
        Assert.Equal("bad", Util.HttpUploadFile(_base + "/fail", path, "p"));
        Assert.Equal("bad", Util.HttpUploadFile("http://127.0.0.1:1/upload", path, "p"));
    }

    [Fact]
    public void Upload_FileNameCannotEndItsQuotesOrAddHeaders()
    {
        var path = WriteFile("x\";evil=\"1\r\nX-Injected: yes\n.txt", [9]);
        Assert.NotEqual("bad", Util.HttpUploadFile(_base + "/upload", path, "p"));
        var got = Assert.Single(_received);
        // Quotes and line breaks are dropped from the name, so the rest stays inside the quoted
        // value as plain text and starts no header of its own.
        Assert.Equal("x;evil=1X-Injected: yes.png", got.FileName);
        Assert.DoesNotContain("X-Injected", got.FileHeaders);
    }

    [Fact]
    public void Body_IsLaidOutByteForByte()
    {
        // The layout is fixed: the file part comes first, then extParam, each delimiter starts
        // with a line break, and the last one ends in two dashes.
        var body = MultipartUploadBody.Build("1A2B", "f.png", [0x41, 0x42], "ext");
        Assert.Equal(
            "\r\n--1A2B\r\nContent-Disposition:form-data;name=\"file\";filename=\"f.png\"\r\nContent-Type:application/octet-stream\r\n\r\nAB"
            + "\r\n--1A2B\r\nContent-Disposition:form-data;name=\"extParam\"\r\n\r\next\r\n--1A2B--\r\n",
            Encoding.UTF8.GetString(body));
    }
}
