/*
 * Checks that LocalPathOf turns file URLs into plain paths, decoding "%20", keeping "#" in the
 * name and dropping the slash before a drive letter.
 */
using GameHall.Engine.Net;

namespace GameHall.Engine.Tests.Net;

public sealed class WebRequestLocalPathTests
{
    [Theory]
    [InlineData("file:///tmp/a/b.txt", "/tmp/a/b.txt")]
    [InlineData("file:////tmp/a/b.txt", "/tmp/a/b.txt")]
    [InlineData("file://localhost/tmp/b.txt", "/tmp/b.txt")]
    [InlineData("file:///tmp/a%20b/c#1.txt", "/tmp/a b/c#1.txt")]
    [InlineData("file:///C:/data/x.txt", "C:/data/x.txt")]
    public void File_urls_name_the_file_whatever_the_number_of_slashes(string url, string path) =>
        Assert.Equal(path, WebRequest.LocalPathOf(url));
}
