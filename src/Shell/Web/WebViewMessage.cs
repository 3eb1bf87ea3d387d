using System.Net;

namespace GameHall.Shell.Web;

/// <summary>
/// A message a page sent by navigating to the view's message scheme: "scheme://path?key=value&amp;...".
/// Keys and values are URL-decoded and kept in the order the URL gives them, repeats included.
/// </summary>
[GameHall.Engine.ScriptVisible("WebViewMessage")]
public sealed class WebViewMessage
{
    private WebViewMessage(string rawMessage, string scheme, string path, string[] keys, string[] values)
    {
        RawMessage = rawMessage;
        Scheme = scheme;
        Path = path;
        Keys = keys;
        Values = values;
    }

    [GameHall.Engine.ScriptVisible] public string RawMessage { get; }

    [GameHall.Engine.ScriptVisible] public string Scheme { get; }

    /// <summary>Between "://" and "?", decoded, without a trailing "/".</summary>
    [GameHall.Engine.ScriptVisible] public string Path { get; }

    [GameHall.Engine.ScriptVisible] public string[] Keys { get; }

    [GameHall.Engine.ScriptVisible] public string[] Values { get; }

    /// <summary>The first value of <paramref name="key"/>, or null.</summary>
    [GameHall.Engine.ScriptVisible]
    public string? Get(string key)
    {
        var i = Array.IndexOf(Keys, key);
        return i < 0 ? null : Values[i];
    }

    /// <summary>Reads <paramref name="url"/> as a message of <paramref name="scheme"/>; null when it is of another scheme.</summary>
    public static WebViewMessage? Parse(string url, string scheme)
    {
        var prefix = scheme + "://";
        if (url is null || !url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            return null;
        var rest = url[prefix.Length..];
        var hash = rest.IndexOf('#');
        if (hash >= 0)
            rest = rest[..hash];
        var q = rest.IndexOf('?');
        var path = WebUtility.UrlDecode(q < 0 ? rest : rest[..q]).TrimEnd('/');
        var keys = new List<string>();
        var values = new List<string>();
        if (q >= 0)
        {
            foreach (var pair in rest[(q + 1)..].Split('&'))
            {
                if (pair.Length == 0)
                    continue;
                var eq = pair.IndexOf('=');
                keys.Add(WebUtility.UrlDecode(eq < 0 ? pair : pair[..eq]));
                values.Add(eq < 0 ? "" : WebUtility.UrlDecode(pair[(eq + 1)..]));
            }
        }
        return new WebViewMessage(url, scheme, path, [.. keys], [.. values]);
    }
}
