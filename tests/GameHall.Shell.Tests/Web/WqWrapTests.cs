/*
 * Checks the two places where WqWrap turns a script's text into a path: the index name given to
 * SetCacheParams and the cache type given to Folder and ClearCache. A bad index name is refused
 * with an exception, while a bad type is rewritten into a usable folder name. The tests work on
 * real files under the shell's data path, and WqWrap.Params is static, so each test sets the
 * values it later compares.
 */
using GameHall.Shell.Core;
using GameHall.Shell.Web;

namespace GameHall.Shell.Tests.Web;

/// <summary>The cache helper's guards on names that scripts hand it: nothing it writes or deletes may leave "webcache/".</summary>
public sealed class WqWrapTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Worked out on each use, so it follows the data path in force at that moment.
    /// </summary>
    private static string CacheRoot => ShellPlatform.PersistentDataPath + "/webcache";

    /// <summary>
    /// Serializing escapes the NUL and the backslashes in the test names, so they reach
    /// SetCacheParams as part of valid JSON.
    /// </summary>
    private static string Params(string infoName) =>
        System.Text.Json.JsonSerializer.Serialize(new { type = "t", infoName, fileNum = 5, careExtFormat = "png;" });

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../escape.txt")]
    [InlineData("sub/info.txt")]
    [InlineData("sub\\info.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("/tmp/info.txt")]
    [InlineData("info\0.txt")]
    public void An_index_name_that_is_not_a_plain_file_name_is_refused_and_the_parameters_stay(string infoName)
    {
        // Puts known values in place first, so the refused call has something it could wrongly
        // replace; infoName is the field that differs between the two calls.
        WqWrap.SetCacheParams(Params("kept.txt"));
        var error = Assert.Throws<ArgumentException>(() => WqWrap.SetCacheParams(Params(infoName)));
        Assert.Equal("infoName must be a plain file name: " + infoName, error.Message);
        Assert.Equal(("t", "kept.txt", 5, "png;"), (WqWrap.Params.Type, WqWrap.Params.InfoName, WqWrap.Params.FileNum, WqWrap.Params.CareExtFormat));
    }

    /// <summary>
    /// Dots are fine at the front or inside a name; it is the bare "." and ".." that are refused
    /// above.
    /// </summary>
    [Theory]
    [InlineData("info.txt")]
    [InlineData("..info")]
    [InlineData("info..txt")]
    [InlineData("索引.txt")]
    [InlineData(".hidden")]
    public void A_plain_index_name_is_taken(string infoName)
    {
        WqWrap.SetCacheParams(Params(infoName));
        Assert.Equal(infoName, WqWrap.Params.InfoName);
    }

    /// <summary>
    /// Types are trimmed, and a blank one becomes "default". Letters, digits, ".", "-" and "_" pass
    /// unchanged; each other character turns into "_", and a changed name gets "~" and eight hex
    /// digits, so "../up" gives ".._up~8c722b8a". A name of dots alone also gets a leading "_",
    /// since "." and ".." would otherwise resolve to the root or its parent.
    /// </summary>
    [Theory]
    [InlineData("", "default")]
    [InlineData("   ", "default")]
    [InlineData("h5", "h5")]
    [InlineData(" h5 ", "h5")]
    [InlineData("x.y-z_1", "x.y-z_1")]
    [InlineData("a/b", "a_b~c14cddc0")]
    [InlineData("a\\b", "a_b~c62016d0")]
    [InlineData("a b", "a_b~c8687a08")]
    [InlineData("../up", ".._up~8c722b8a")]
    [InlineData("../../..", ".._.._..~297823c2")]
    [InlineData("/etc", "_etc~2824684d")]
    [InlineData(".", "_.~cdb4ee2a")]
    [InlineData("..", "_..~5ec1f7e7")]
    [InlineData("...", "_...~ab5df625")]
    [InlineData("游戏", "__~847c5f68")]
    [InlineData("a\0b", "a_b~59b271ae")]
    public void A_cache_type_becomes_one_safe_folder_right_under_the_cache_root(string type, string folder)
    {
        var path = WqWrap.Folder(type);
        Assert.Equal(CacheRoot + "/" + folder, path);
        // Resolved, it still names a child of the cache root and not the root or anything above it.
        Assert.Equal(Path.GetFullPath(CacheRoot), Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    [Fact]
    public void Types_made_into_the_same_name_keep_folders_of_their_own()
    {
        // Without the suffix the two Chinese types would both be "__", and "a/b" and "a b" would
        // both fall on the plain "a_b".
        string[] types = ["游戏", "棋牌", "a/b", "a b", "a_b"];
        Assert.Equal(types.Length, types.Select(WqWrap.Folder).Distinct().Count());
        var kept = Path.Combine(WqWrap.Folder("棋牌"), "kept.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "picture");

        // With a shared folder, clearing one type would delete the other's file.
        WqWrap.ClearCache("游戏");

        Assert.True(File.Exists(kept));
    }

    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("../..")]
    [InlineData("/")]
    public void Clearing_a_hostile_type_leaves_the_data_root_and_the_other_caches_alone(string type)
    {
        var other = Path.Combine(WqWrap.Folder("other"), "kept.png");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        File.WriteAllText(other, "picture");
        // One file lies in another type's folder and one beside the cache root, so a delete that
        // reached the root or its parent would take at least one of them.
        var beside = Path.Combine(ShellPlatform.PersistentDataPath, "prefs.txt");
        File.WriteAllText(beside, "kept");

        // Nothing here has created this type's folder, so clearing must also cope with a folder
        // that does not exist.
        WqWrap.ClearCache(type);

        Assert.True(File.Exists(other));
        Assert.True(File.Exists(beside));
    }
}
