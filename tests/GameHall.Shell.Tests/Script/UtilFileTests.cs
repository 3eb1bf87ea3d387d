/*
 * Checks the file helpers of Util against real files below the fixture's data root. Missing paths
 * are treated in two ways: GetSize and DeleteDir answer 0 or false, while moving or reading a
 * missing file throws. Several asserts use File and Directory directly, so a helper isn't checked
 * only by another helper.
 */
using System.Text;
using LuaFramework;

namespace GameHall.Shell.Tests.Script;

public sealed class UtilFileTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private string At(string relative) => _fx.DataRoot + "/" + relative;

    [Fact]
    public void GetSize_OfFilesAndTrees_AndZeroForMissingOrEmpty()
    {
        // Creates the missing levels in between as well, and a second call on an existing folder
        // must not fail.
        Util.MakeSureDir(At("tree/sub/deeper"));
        Util.MakeSureDir(At("tree/sub/deeper")); // exists already
        Util.WriteAllBytes(At("tree/a.bin"), new byte[10]);
        Util.WriteAllBytes(At("tree/sub/deeper/b.bin"), new byte[7]);
        Util.MakeSureDir(At("empty"));

        Assert.Equal(10f, Util.GetSize(At("tree/a.bin")));
        // Adds up the whole tree: 10 bytes at the top and 7 two levels down give 17.
        Assert.Equal(17f, Util.GetSize(At("tree")));
        Assert.Equal(0f, Util.GetSize(At("empty")));
        Assert.Equal(0f, Util.GetSize(At("missing")));
    }

    [Fact]
    public void DeleteDir_RemovesTheTree_AndIsFalseWhenAbsent()
    {
        Util.MakeSureDir(At("gone/inner"));
        Util.WriteAllText(At("gone/inner/x.txt"), "x");
        // The folder still holds a file, so the deletion has to be recursive.
        Assert.True(Util.DeleteDir(At("gone")));
        Assert.False(Directory.Exists(At("gone")));
        Assert.False(Util.DeleteDir(At("gone")));
    }

    [Fact]
    public void CopyMoveDelete_AndCopyOntoAnExistingFileFails()
    {
        Util.WriteAllText(At("src.txt"), "one");
        Util.CopyFile(At("src.txt"), At("copy.txt"));
        // Assert.Throws wants exactly IOException, not a derived type. The message has to name the
        // target, since it is what a caller gets to see.
        var error = Assert.Throws<IOException>(() => Util.CopyFile(At("src.txt"), At("copy.txt")));
        Assert.Contains("copy.txt", error.Message, StringComparison.Ordinal);

        Util.MoveFile(At("copy.txt"), At("moved.txt"));
        Assert.False(Util.IsFileExist(At("copy.txt")));
        Assert.True(Util.IsFileExist(At("moved.txt")));
        Util.DeleteFile(At("moved.txt"));
        Assert.False(Util.IsFileExist(At("moved.txt")));
        Assert.Throws<FileNotFoundException>(() => Util.MoveFile(At("nothing"), At("still-nothing")));
    }

    [Fact]
    public void Texts_AreWrittenAsUtf8WithoutMark_AndReadHonouringAMark()
    {
        Util.WriteAllText(At("cn.txt"), "大厅");
        // GetBytes never adds a byte order mark, so equality means the file holds just the six
        // bytes of the two characters.
        Assert.Equal(Encoding.UTF8.GetBytes("大厅"), File.ReadAllBytes(At("cn.txt")));
        Assert.Equal("大厅", Util.GetFileText(At("cn.txt")));

        // Encoding.Unicode writes a UTF-16 mark at the start, and GetFileText has to follow it
        // instead of assuming UTF-8.
        File.WriteAllText(At("utf16.txt"), "大厅", Encoding.Unicode);
        Assert.Equal("大厅", Util.GetFileText(At("utf16.txt")));
        Assert.Throws<FileNotFoundException>(() => Util.GetFileText(At("none.txt")));
    }
}
