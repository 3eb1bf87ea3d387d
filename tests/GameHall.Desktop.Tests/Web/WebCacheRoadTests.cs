/*
 * Measures the file cache by counting what the server is asked for when the same picture page is
 * opened again and again. Visit makes a view, gives it a cache if one is passed, loads the page
 * and returns the widths the browser really shows; Close then destroys the view, which releases
 * its lock. Request counts add up over a whole test, so each expected number includes the visits
 * before it. Every answer is marked "no-store", which leaves the shell's cache as the only thing
 * that can spare a request.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Web;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Web;

/// <summary>The native cache on the real browser: a page of pictures served by a local server, loaded twice.</summary>
[Needs(Outside.Browser)]
public sealed class WebCacheRoadTests : IClassFixture<BrowserFixture>, IAsyncLifetime
{
    private const int Pictures = 10;
    private readonly ShellFixture _fx = new();
    private PageServer _server = null!;

    public WebCacheRoadTests(BrowserFixture browser) => _ = browser;

    public async Task InitializeAsync()
    {
        _server = await PageServer.StartAsync();
        var imgs = string.Concat(Enumerable.Range(0, Pictures).Select(i => $"<img src=\"img/p{i}.png?v=1\" width=\"40\" height=\"40\">"));
        // The GIF is outside the cached kinds and serves as a control that must be fetched on each
        // visit.
        _server.Serve("pics.html", $"<html><body style=\"margin:0\">{imgs}<img src=\"img/not-cached.gif\"></body></html>");
        // Each picture has its own width, 8 to 17, so a missing or swapped one changes the result.
        // The colour value reaches at most 180 and fits a byte.
        for (var i = 0; i < Pictures; i++)
            _server.Serve($"img/p{i}.png", "image/png", WebTestPictures.Png(8 + i, 8, (byte)(20 * i), 100, 200));
        _server.Serve("img/not-cached.gif", "image/gif", Convert.FromBase64String("R0lGODlhAQABAIAAAAAAAP///ywAAAAAAQABAAACAUwAOw=="));
    }

    public async Task DisposeAsync()
    {
        _fx.Dispose();
        await _server.DisposeAsync();
    }

    private void Step(int frames = 1)
    {
        Log.ClaimMainThread();
        _fx.Step(frames);
    }

    /// <summary>Opens the picture page in a fresh cached view (as scripts do) and waits for it; returns the widths shown.</summary>
    private async Task<(WebView View, string Widths)> Visit(UniWebViewCache? cache = null)
    {
        var view = new Node("H5MainGame").AddComponent<WebView>();
        // Must come before the first frame. Without a cache of its own the view gets a default one
        // when it starts.
        if (cache is not null)
            view.AddCache(cache);
        var loaded = view.NextLoadAsync();
        new UniWebViewHelper().CreateUniWebView(view.Node, _server.Url("pics.html"), "", (WebMessageCallback?)null);
        Step(20); // the cache locks after half a second; the page's loads wait for it
        await loaded.Within();
        // A picture that failed to load or decode has a natural width of 0, so the list shows more
        // than that the tags exist.
        var widths = await view.EvaluateAsync("[...document.images].map(i => i.naturalWidth).join()").Within();
        return (view, widths!);
    }

    /// <summary>
    /// Gives "8,9,10,11,12,13,14,15,16,17,1"; the last 1 is the GIF, one pixel wide.
    /// </summary>
    private static string ExpectedWidths => string.Join(",", Enumerable.Range(0, Pictures).Select(i => 8 + i)) + ",1";

    /// <summary>
    /// The pages ask for "?v=1", but the server logs the path without the query, so the plain names
    /// match.
    /// </summary>
    private int PictureRequests => Enumerable.Range(0, Pictures).Sum(i => _server.CountOf($"img/p{i}.png"));

    private void Close(WebView view)
    {
        EngineObject.Destroy(view.Node);
        Step();
    }

    [Fact]
    public async Task The_second_visit_asks_the_server_for_none_of_the_pictures_and_still_shows_them()
    {
        var (first, widths) = await Visit();
        Assert.Equal(ExpectedWidths, widths);
        Assert.Equal(Pictures, PictureRequests);
        var cache = WqWrap.CacheOf(first.CacheID)!;
        Assert.Equal(Pictures, cache.Count);
        Assert.StartsWith(WqWrap.Folder(""), cache.Folder, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(cache.Folder, "info.txt")));
        Close(first);

        var (second, again) = await Visit();
        Assert.Equal(ExpectedWidths, again);
        // Still the ten of the first visit: the second view took all its pictures from the cache
        // folder.
        Assert.Equal(Pictures, PictureRequests);
        // Files of other kinds still come from the server.
        Assert.Equal(2, _server.CountOf("img/not-cached.gif"));
        Assert.Equal(2, _server.CountOf("pics.html"));
        Close(second);
    }

    [Fact]
    public async Task A_cache_of_three_files_keeps_the_last_three()
    {
        var (view, widths) = await Visit(new UniWebViewCache { type = "small", fileNum = 3 });
        Assert.Equal(ExpectedWidths, widths);
        var folder = WqWrap.Folder("small");
        // Counts only pictures, as the folder also holds the index file. The limit applies to the
        // files on disk as well as to the entries in memory.
        Assert.Equal(3, Directory.GetFiles(folder).Count(f => f.EndsWith(".png", StringComparison.Ordinal)));
        Assert.Equal(3, WqWrap.CacheOf(view.CacheID)!.Count);
        Close(view);
    }

    [Fact]
    public async Task Switched_off_or_cleared_the_cache_serves_nothing_and_a_damaged_file_is_fetched_again()
    {
        var (view, _) = await Visit(new UniWebViewCache { type = "road" });
        var cache = view.cache!;
        Close(view);

        // Called on the cache of a closed view, yet it affects the next view with another cache
        // object of the same type: the switch is not kept in one object. All ten pictures are
        // fetched again, 20 in total.
        cache.EnableCache(false);
        (view, var widths) = await Visit(new UniWebViewCache { type = "road" });
        Assert.Equal(ExpectedWidths, widths);
        Assert.Equal(2 * Pictures, PictureRequests);
        Close(view);
        // Switched on again before the file is damaged, so that the next visit fetches only what
        // the damage costs.
        cache.EnableCache(true);

        // Closing the view removed its entry, so the folder is normally opened again here from its
        // index.
        var stored = WqWrap.CacheOf(view.CacheID) ?? new WebFileCache(WqWrap.Folder("road"), "info.txt", 8000);
        var victim = stored.Entries[0];
        // Three bytes are no PNG. The cache must notice this and fetch that one picture anew, 20 +
        // 1 = 21, while the other nine are still served from disk.
        File.WriteAllBytes(Path.Combine(stored.Folder, victim.File), [1, 2, 3]);
        (view, widths) = await Visit(new UniWebViewCache { type = "road" });
        Assert.Equal(ExpectedWidths, widths);
        Assert.Equal(2 * Pictures + 1, PictureRequests);
        Close(view);

        cache.ClearCache();
        Assert.False(Directory.Exists(WqWrap.Folder("road")));
        (view, _) = await Visit(new UniWebViewCache { type = "road" });
        // Clearing removed the folder, so all ten are fetched once more: 21 + 10 = 31.
        Assert.Equal(3 * Pictures + 1, PictureRequests);
        Close(view);
    }

    [Fact]
    public async Task A_cache_that_cannot_be_written_costs_the_cache_and_not_the_page()
    {
        // A file where the cache's folder should be: every store fails.
        var folder = WqWrap.Folder("blocked");
        // Only the parent is made, because the cache folder's own path must stay free for the
        // file.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "not a folder");
        var lines = new List<string>();
        // Carries the helper's lines into the log; without it the failure message looked for below
        // would not arrive.
        new Node("GuiCamera").AddComponent<LuaFramework.TezraLogAgent>();
        Log.MessageReceived += Add;
        try
        {
            var (view, widths) = await Visit(new UniWebViewCache { type = "blocked" });
            Assert.Equal(ExpectedWidths, widths);
            // Nothing was stored, yet the widths above are complete, so the page got its pictures
            // from the server.
            Assert.Equal(0, WqWrap.CacheOf(view.CacheID)!.Count);
            Step();
            Assert.Contains(lines, l => l.StartsWith("[WqWrap] cache store failed:", StringComparison.Ordinal));
            Close(view);
        }
        finally
        {
            Log.MessageReceived -= Add;
        }

        void Add(LogEntry e) => lines.Add(e.Message);
    }
}
