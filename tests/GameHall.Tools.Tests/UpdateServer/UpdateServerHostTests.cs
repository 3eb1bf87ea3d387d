/*
 * Runs the update server host inside the test process and checks its replies over real HTTP. For
 * each test xUnit makes a new instance, so InitializeAsync gives it a fresh folder, host and port,
 * and DisposeAsync takes them down. Requests go through GetAsync, which appends a relative path to
 * the URL that StartAsync returned. Tests set faults and throttling on the host's Faults and read
 * what was served from its Requests log.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using GameHall.UpdateServer;

namespace GameHall.Tools.Tests.UpdateServer;

public sealed class UpdateServerHostTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("us").FullName;
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly byte[] _file = new byte[100000];
    private UpdateServerHost _host = null!;
    private string _url = "";

    public async Task InitializeAsync()
    {
        // The fixed seed gives the same bytes on each run, and varied content lets a range read
        // from the wrong offset show up in the comparison.
        new Random(3).NextBytes(_file);
        Directory.CreateDirectory(Path.Combine(_root, "Android", "g"));
        await File.WriteAllBytesAsync(Path.Combine(_root, "Android", "g", "f.bin"), _file);
        // This file lies beside the served Android folder, not in it, so a request that reached it
        // would prove that a path had left the root.
        await File.WriteAllTextAsync(Path.Combine(_root, "outside.txt"), "x");
        _host = new UpdateServerHost(Path.Combine(_root, "Android"));
        _url = await _host.StartAsync(0);
    }

    public async Task DisposeAsync()
    {
        // The host stops before its folder is deleted, so it is no longer serving files from it.
        await _host.StopAsync();
        _client.Dispose();
        Directory.Delete(_root, true);
    }

    private async Task<HttpResponseMessage> GetAsync(string path, string? range = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, _url + path);
        // The header is added without validation so that the server sees the range text exactly as
        // the test wrote it.
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);
        return await _client.SendAsync(request);
    }

    /// <summary>
    /// Positions are inclusive and the file has 100000 bytes, so the last one is 99999. The suffix
    /// form "bytes=-5" means the final five bytes, 99995 to 99999, and an end of 200000 is cut back
    /// to 99999.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 0, 9)]
    [InlineData("bytes=99990-", 99990, 99999)]
    [InlineData("bytes=-5", 99995, 99999)]
    [InlineData("bytes=99000-200000", 99000, 99999)]
    public async Task Range_IsAnsweredWithTheBytesAsked(string range, int first, int last)
    {
        using var response = await GetAsync("g/f.bin?v=abc", range);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(first, last, _file.Length), response.Content.Headers.ContentRange);
        Assert.Equal(_file[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
        // The server records a request once it has answered it, which may be just after the client has read it.
        Assert.True(SpinWait.SpinUntil(() => _host.Requests.Count > 0, TimeSpan.FromSeconds(5)));
        // The log keeps the path without its query, so the lookup uses the bare path and the query
        // is checked separately.
        var seen = Assert.Single(_host.Requests.For("g/f.bin"));
        Assert.Equal(range, seen.Range);
        Assert.Equal("?v=abc", seen.Query);
    }

    [Fact]
    public async Task WholeFile_UnsatisfiableRange_MissingAndOutsidePaths()
    {
        using (var whole = await GetAsync("g/f.bin"))
            Assert.Equal(_file, await whole.Content.ReadAsByteArrayAsync());
        // Offset 100000 is one past the last byte, the smallest start that cannot be satisfied.
        using (var beyond = await GetAsync("g/f.bin", "bytes=100000-"))
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, beyond.StatusCode);
        using (var missing = await GetAsync("g/none.bin"))
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        using (var outside = await GetAsync("%2e%2e/outside.txt"))
            Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
    }

    [Fact]
    public async Task PingAndHallConfiguration_AreGeneratedWhenTheLayoutHasNone()
    {
        // The served folder holds only g/f.bin, so the host itself must make up both replies.
        using var ping = await GetAsync("Android/ping.txt?v=1");
        Assert.Equal("ok", await ping.Content.ReadAsStringAsync());
        using var cfg = await GetAsync("app/MyPlat.txt");
        using var json = JsonDocument.Parse(await cfg.Content.ReadAsStringAsync());
        Assert.Equal(_url, json.RootElement.GetProperty("urls")[0].GetString());
        Assert.Equal("1", json.RootElement.GetProperty("ver").GetString());
    }

    [Fact]
    public async Task Faults_HitTheRequestsTheyName()
    {
        // Nth counts requests whatever their path, so this rule takes the ping. The second rule
        // matches by path and, with Times = 1, is used up by the first request for f.bin; the
        // range request after it succeeds.
        _host.Faults.Add(new FaultRule { Nth = 1, Kind = FaultKind.Status500 });
        _host.Faults.Add(new FaultRule { PathContains = "f.bin", Times = 1, Kind = FaultKind.Reset });
        using (var first = await GetAsync("ping.txt"))
            Assert.Equal(HttpStatusCode.InternalServerError, first.StatusCode);
        await Assert.ThrowsAsync<HttpRequestException>(() => GetAsync("g/f.bin"));
        using (var after = await GetAsync("g/f.bin", "bytes=0-9"))
            Assert.Equal(HttpStatusCode.PartialContent, after.StatusCode);

        // Rules can be added while the host runs. With the range ignored, the reply is 200 with
        // all 100000 bytes instead of 206 with ten.
        _host.Faults.Add(new FaultRule { PathContains = "f.bin", Times = 1, Kind = FaultKind.IgnoreRange });
        using (var ignored = await GetAsync("g/f.bin", "bytes=0-9"))
        {
            Assert.Equal(HttpStatusCode.OK, ignored.StatusCode);
            Assert.Equal(_file.Length, (await ignored.Content.ReadAsByteArrayAsync()).Length);
        }
        _host.Faults.Add(new FaultRule { PathContains = "f.bin", Times = 1, Kind = FaultKind.Truncate, TruncateAfter = 10 });
        // The client buffers the body inside GetAsync, so the cut connection may already throw
        // there; any exception type is accepted.
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            using var cut = await GetAsync("g/f.bin");
            await cut.Content.ReadAsByteArrayAsync();
        });
        // Entries are recorded after the answer, so the test waits for all five. Faulted requests
        // are logged too, and the null in the third place is the range request that no rule
        // touched.
        Assert.True(SpinWait.SpinUntil(() => _host.Requests.Count == 5, TimeSpan.FromSeconds(5)));
        Assert.Equal(["ping.txt", "g/f.bin", "g/f.bin", "g/f.bin", "g/f.bin"], _host.Requests.Snapshot().Select(static r => r.Path));
        Assert.Equal(["Status500", "Reset", null, "IgnoreRange", "Truncate"], _host.Requests.Snapshot().Select(static r => r.Fault));
    }

    [Fact]
    public async Task Throttle_HoldsTheResponseToTheRate()
    {
        _host.Faults.ThrottleBytesPerSecond = 200000;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var response = await GetAsync("g/f.bin");
        Assert.Equal(_file, await response.Content.ReadAsByteArrayAsync());
        // 100000 bytes at 200000 bytes per second take about 500 ms; the limit of 400 ms leaves
        // some slack.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(400), $"took {watch.Elapsed}");
    }
}
