/*
 * Checks how WebViewMessage.Parse splits a page's URL into a path and parallel lists of keys and
 * values, and that it returns null when the URL does not begin with the expected scheme and "://".
 */
using GameHall.Shell.Web;

namespace GameHall.Shell.Tests.Web;

public sealed class WebViewMessageTests
{
    /// <summary>
    /// Repeated keys stay, in order. A part without "=" gets an empty value, "&amp;&amp;" adds
    /// nothing, and "=v" has an empty key. Splitting comes before decoding, so "%26" and "%3D" stay
    /// inside their value.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> Messages => new()
    {
        { "gamehall://close", "close", [], [] },
        { "gamehall://close/", "close", [], [] },
        { "GameHall://score?value=12", "score", ["value"], ["12"] },
        { "gamehall://score?b=2&a=1&b=3", "score", ["b", "a", "b"], ["2", "1", "3"] },
        { "gamehall://say?text=a%20b%26c%3Dd&plus=x+y", "say", ["text", "plus"], ["a b&c=d", "x y"] },
        { "gamehall://flags?on&&empty=&=v", "flags", ["on", "empty", ""], ["", "", "v"] },
        { "gamehall://%E5%BC%80%E5%A7%8B?name=%E5%BC%A0", "开始", ["name"], ["张"] },
        { "gamehall://deep/path?k=v#ignored", "deep/path", ["k"], ["v"] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_url_gives_its_path_and_its_keys_and_values_decoded_in_order(string url, string path, string[] keys, string[] values)
    {
        var m = WebViewMessage.Parse(url, "gamehall")!;
        Assert.Equal(path, m.Path);
        Assert.Equal(keys, m.Keys);
        Assert.Equal(values, m.Values);
        Assert.Equal(url, m.RawMessage);
    }

    /// <summary>
    /// The scheme stands later in the text, is only the start of a longer one, or lacks its "//".
    /// </summary>
    [Theory]
    [InlineData("http://example.invalid/gamehall://x")]
    [InlineData("gamehallx://close")]
    [InlineData("gamehall:close")]
    public void Urls_of_other_schemes_are_no_messages(string url) => Assert.Null(WebViewMessage.Parse(url, "gamehall"));
}
