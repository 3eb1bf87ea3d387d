using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using GameHall.Engine.Storage;

namespace GameHall.Shell.Web;

/// <summary>One file the cache holds: the URL it answers, its file, size, MD5 and content type.</summary>
public sealed record WebCacheEntry(string Url, string File, long Size, string Md5, string ContentType);

/// <summary>
/// Files fetched by a web view, kept on disk by URL in one folder per cache type, listed in an index file
/// in the order they were stored; the oldest go first when the cache is full.
/// </summary>
/// <remarks>
/// The index is rewritten whole (temporary file and rename) on every change. An index that does not read
/// back, or a file whose size or MD5 is not what the index says, is dropped, never served. Safe to use from
/// any thread.
/// </remarks>
public sealed class WebFileCache
{
    private const string Header = "webcache 1";
    private readonly object _gate = new();
    private readonly List<WebCacheEntry> _entries = [];
    private readonly Dictionary<string, WebCacheEntry> _byUrl = new(StringComparer.Ordinal);

    private readonly Action<string>? _note;

    /// <param name="folder">The cache type's folder.</param>
    /// <param name="indexName">The index file's name in it.</param>
    /// <param name="maxFiles">How many files it keeps at most.</param>
    /// <param name="note">Gets a line for the helper's log (dropped index, damaged file, eviction).</param>
    public WebFileCache(string folder, string indexName, int maxFiles, Action<string>? note = null)
    {
        _note = note;
        Folder = folder;
        IndexPath = Path.Combine(folder, indexName);
        MaxFiles = maxFiles;
        Load();
    }

    public string Folder { get; }

    public string IndexPath { get; }

    public int MaxFiles { get; }

    public int Count
    {
        get
        {
            lock (_gate)
                return _entries.Count;
        }
    }

    /// <summary>The entries, oldest first.</summary>
    public IReadOnlyList<WebCacheEntry> Entries
    {
        get
        {
            lock (_gate)
                return [.. _entries];
        }
    }

    /// <summary>The body and type of <paramref name="url"/> when held and intact; a damaged file is dropped.</summary>
    public (byte[] Body, string ContentType)? TryGet(string url)
    {
        WebCacheEntry? entry;
        lock (_gate)
            entry = _byUrl.GetValueOrDefault(url);
        if (entry is null)
            return null;
        byte[]? body = null;
        try
        {
            body = File.ReadAllBytes(Path.Combine(Folder, entry.File));
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        if (body is not null && body.Length == entry.Size && Md5(body) == entry.Md5)
            return (body, entry.ContentType);
        _note?.Invoke($"cache file damaged, dropped: {url}");
        Remove(entry);
        return null;
    }

    /// <summary>Stores <paramref name="body"/> for <paramref name="url"/>, evicting the oldest files beyond the limit.</summary>
    public void Put(string url, byte[] body, string contentType)
    {
        if (MaxFiles < 1)
            return;
        var entry = new WebCacheEntry(url, FileName(url), body.Length, Md5(body), Clean(contentType));
        lock (_gate)
        {
            AtomicFile.WriteAllBytes(Path.Combine(Folder, entry.File), body);
            if (_byUrl.Remove(url, out var old))
                _entries.Remove(old);
            _entries.Add(entry);
            _byUrl[url] = entry;
            while (_entries.Count > MaxFiles)
            {
                var oldest = _entries[0];
                _entries.RemoveAt(0);
                _byUrl.Remove(oldest.Url);
                DeleteQuietly(Path.Combine(Folder, oldest.File));
                _note?.Invoke($"cache full ({MaxFiles}), evicted: {oldest.Url}");
            }
            SaveIndex();
        }
    }

    /// <summary>Removes every file and the index.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
            _byUrl.Clear();
            if (Directory.Exists(Folder))
                Directory.Delete(Folder, true);
        }
    }

    private void Remove(WebCacheEntry entry)
    {
        lock (_gate)
        {
            if (!_byUrl.Remove(entry.Url))
                return;
            _entries.Remove(entry);
            DeleteQuietly(Path.Combine(Folder, entry.File));
            SaveIndex();
        }
    }

    private void Load()
    {
        if (!File.Exists(IndexPath))
            return;
        var lines = File.ReadAllLines(IndexPath, Encoding.UTF8);
        var read = new List<WebCacheEntry>();
        var damaged = lines.Length == 0 || lines[0] != Header;
        for (var i = 1; i < lines.Length && !damaged; i++)
        {
            if (lines[i].Length == 0)
                continue;
            var parts = lines[i].Split('|', 5);
            if (parts.Length != 5 || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size)
                || parts[3].Length != 32 || parts[0] != FileName(parts[4]))
            {
                damaged = true;
                break;
            }
            read.Add(new WebCacheEntry(parts[4], parts[0], size, parts[3], parts[1]));
        }
        if (damaged)
        {
            // What the files are is no longer known: none of them may be served.
            _note?.Invoke($"cache index damaged, dropped: {IndexPath}");
            Directory.Delete(Folder, true);
            return;
        }
        foreach (var e in read)
        {
            if (_byUrl.Remove(e.Url, out var dup))
                _entries.Remove(dup);
            _entries.Add(e);
            _byUrl[e.Url] = e;
        }
    }

    private void SaveIndex()
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var e in _entries)
            text.Append(e.File).Append('|').Append(e.ContentType).Append('|').Append(e.Size.ToString(CultureInfo.InvariantCulture))
                .Append('|').Append(e.Md5).Append('|').Append(e.Url).Append('\n');
        AtomicFile.WriteAllText(IndexPath, text.ToString());
    }

    /// <summary>The file of a URL: its MD5 and the URL path's extension.</summary>
    public static string FileName(string url)
    {
        var ext = Path.GetExtension(UrlPath(url));
        if (ext.Length > 8 || ext.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '.'))
            ext = "";
        return Md5(Encoding.UTF8.GetBytes(url)) + ext.ToLowerInvariant();
    }

    /// <summary>The path part of a URL, without query or fragment.</summary>
    public static string UrlPath(string url)
    {
        var end = url.IndexOfAny(['?', '#']);
        return end < 0 ? url : url[..end];
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static string Clean(string contentType) => contentType.Replace('|', ' ').Replace('\n', ' ').Replace('\r', ' ');

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}
