/*
 * Exercises WebFileCache against a real temporary folder: eviction, reopening, damaged files, a
 * damaged index and the naming of files. Calling Open again builds a second cache over the same
 * folder, which stands for a restart, since it can know only what the first one left on disk.
 * Notes from every cache a test opens gather in one list.
 */
using System.Text;
using GameHall.Shell.Web;

namespace GameHall.Shell.Tests.Web;

public sealed class WebFileCacheTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("webcache").FullName;
    private readonly List<string> _notes = [];

    public void Dispose()
    {
        // A cache that drops everything may take the folder with it, and deleting a missing folder
        // would throw.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }

    private WebFileCache Open(int max = 10) => new(_folder, "info.txt", max, _notes.Add);

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Stored_files_survive_a_reopen_and_the_oldest_leave_first_when_full()
    {
        var cache = Open(3);
        for (var i = 1; i <= 5; i++)
            cache.Put($"http://127.0.0.1/p{i}.png", Bytes("picture " + i), "image/png");
        // Five files go into room for three, so p1 and p2 leave and the rest stay in the order
        // they were stored.
        Assert.Equal(["http://127.0.0.1/p3.png", "http://127.0.0.1/p4.png", "http://127.0.0.1/p5.png"], cache.Entries.Select(e => e.Url));
        Assert.Equal(4, Directory.GetFiles(_folder).Length); // three files and the index
        Assert.Contains("cache full (3), evicted: http://127.0.0.1/p1.png", _notes);

        var again = Open(3);
        Assert.Equal(3, again.Count);
        var hit = again.TryGet("http://127.0.0.1/p4.png");
        Assert.Equal(("picture 4", "image/png"), (Encoding.UTF8.GetString(hit!.Value.Body), hit.Value.ContentType));
        Assert.Null(again.TryGet("http://127.0.0.1/p1.png"));
    }

    [Fact]
    public void A_file_changed_or_lost_on_disk_is_dropped_and_not_served()
    {
        var cache = Open();
        cache.Put("http://127.0.0.1/a.png", Bytes("aaaa"), "image/png");
        cache.Put("http://127.0.0.1/b.png", Bytes("bbbb"), "image/png");
        var entries = cache.Entries;
        // The new text is as long as the old "aaaa", so a check of the size alone would miss the
        // change.
        File.WriteAllText(Path.Combine(_folder, entries[0].File), "aaab");
        File.Delete(Path.Combine(_folder, entries[1].File));

        Assert.Null(cache.TryGet("http://127.0.0.1/a.png"));
        Assert.Null(cache.TryGet("http://127.0.0.1/b.png"));
        // A fresh open finds neither entry, so the dropped files do not come back through the
        // index.
        Assert.Equal(0, Open().Count);
        Assert.Contains("cache file damaged, dropped: http://127.0.0.1/a.png", _notes);
    }

    /// <summary>
    /// An empty index, a wrong first line, a line with three fields, and a line with five fields
    /// whose third is "x".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a cache index\n")]
    [InlineData("webcache 1\nonly|three|fields\n")]
    [InlineData("webcache 1\n0123|image/png|x|0123456789abcdef0123456789abcdef|http://127.0.0.1/a.png\n")]
    public void A_damaged_index_drops_the_whole_cache(string index)
    {
        // Stores a good file first, so there is something on disk that the damaged index must take
        // down with it.
        Open().Put("http://127.0.0.1/a.png", Bytes("aaaa"), "image/png");
        File.WriteAllText(Path.Combine(_folder, "info.txt"), index);

        var cache = Open();
        Assert.Equal(0, cache.Count);
        // Either outcome is accepted: the folder is gone, or it is there without files.
        Assert.False(Directory.Exists(_folder) && Directory.EnumerateFiles(_folder).Any());
        Assert.Contains(_notes, n => n.StartsWith("cache index damaged, dropped:", StringComparison.Ordinal));
        // The emptied cache must work again at once, and what it stores must survive another open.
        cache.Put("http://127.0.0.1/a.png", Bytes("new"), "image/png");
        Assert.Equal("new", Encoding.UTF8.GetString(Open().TryGet("http://127.0.0.1/a.png")!.Value.Body));
    }

    [Fact]
    public void Urls_with_queries_are_separate_entries_and_file_names_keep_only_a_plain_extension()
    {
        // The query counts towards the name, so two versions of one picture do not overwrite each
        // other.
        Assert.NotEqual(WebFileCache.FileName("http://h/a.png?v=1"), WebFileCache.FileName("http://h/a.png?v=2"));
        // The extension is lowered and taken from the path, without the query after it.
        Assert.EndsWith(".png", WebFileCache.FileName("http://h/A.PNG?v=1"), StringComparison.Ordinal);
        Assert.DoesNotContain("/", WebFileCache.FileName("http://h/x.p/../../ng"), StringComparison.Ordinal);
    }
}
