using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace GameHall.UpdateKillHarness;

/// <summary>
/// Generated versions of one game directory, served from "site/root": each version is a directory of links
/// into a store of contents named by digest, and publishing one swaps the "Android" link at once, so a
/// server never serves a half-written version (unless a round replaces it in the middle of an update).
/// </summary>
public sealed class VersionedLayout
{
    public const string Game = "g";
    private readonly string _store;
    private readonly Random _random;
    private readonly int _maxSize;
    private readonly bool _deltas;
    private Dictionary<string, (string Md5, long Size)> _current = [];

    // The digests each path had in earlier versions, the most recent last.
    private readonly Dictionary<string, List<string>> _earlier = new(StringComparer.Ordinal);

    /// <remarks>With <paramref name="deltas"/>, changed files are edits of their earlier bytes, offered as deltas from their last two versions (one delta in ten is made from another base than it names, so the client must refuse it).</remarks>
    public VersionedLayout(string work, int files, int maxSize, Random random, bool deltas = false)
    {
        _deltas = deltas;
        Site = Path.Combine(work, "site");
        Root = Path.Combine(Site, "root");
        _store = Path.Combine(work, "store");
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(_store);
        _random = random;
        _maxSize = maxSize;
        for (var i = 0; i < files; i++)
            _current[NewPath(i)] = NewContent();
        Publish();
    }

    public string Site { get; }

    /// <summary>The directory servers serve; "Android/g/" below it is the published version.</summary>
    public string Root { get; }

    public int Version { get; private set; }

    /// <summary>Manifest text of every version published so far, by text, with its entries.</summary>
    public Dictionary<string, Dictionary<string, (string Md5, long Size)>> Published { get; } = new(StringComparer.Ordinal);

    public string CurrentManifest { get; private set; } = "";

    public IReadOnlyDictionary<string, (string Md5, long Size)> Current => _current;

    /// <summary>The stored bytes of a content digest.</summary>
    public string StoreFile(string md5) => Path.Combine(_store, md5);

    private string NewPath(int i) => string.Format(CultureInfo.InvariantCulture, "d{0}/f{1:0000}_{2}.bin", i % 12, i, _random.Next(1000));

    // Mostly small files, some of several ranges, a few of up to the largest size.
    private (string, long) NewContent()
    {
        var roll = _random.NextDouble();
        var size = roll < 0.7 ? _random.Next(1024, 64 * 1024) : roll < 0.95 ? _random.Next(64 * 1024, Math.Max(64 * 1024 + 1, _maxSize / 3)) : _random.Next(_maxSize / 3, _maxSize);
        var bytes = new byte[size];
        _random.NextBytes(bytes);
        // With deltas, a third of the files are text, which also get compressed copies.
        if (_deltas && _random.Next(3) == 0)
            for (var i = 0; i < bytes.Length; i++)
                bytes[i] = (byte)"abcdefgh \n"[bytes[i] % 10];
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
        File.WriteAllBytes(StoreFile(md5), bytes);
        return (md5, size);
    }

    // The stored bytes with a few runs overwritten and, now and then, some cut off or added at the end.
    private (string, long) Edited(string md5)
    {
        var bytes = File.ReadAllBytes(StoreFile(md5)).ToList();
        if (_random.Next(3) == 0)
            bytes.AddRange(Enumerable.Range(0, _random.Next(1, 5000)).Select(_ => (byte)_random.Next(256)));
        else if (bytes.Count > 4096 && _random.Next(2) == 0)
        {
            var cut = _random.Next(1, 2048);
            bytes.RemoveRange(bytes.Count - cut, cut);
        }
        var edited = bytes.ToArray();
        for (var i = _random.Next(1, 4); i > 0; i--)
        {
            var at = _random.Next(edited.Length);
            _random.NextBytes(edited.AsSpan(at, Math.Min(edited.Length - at, _random.Next(1, 2000))));
        }
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(edited));
        File.WriteAllBytes(StoreFile(digest), edited);
        return (digest, edited.Length);
    }

    // The compressed-copy field of each content that compresses to under half its size ("" for one that does not).
    private readonly Dictionary<string, string> _compressed = new(StringComparer.Ordinal);

    /// <summary>
    /// Deltas of the path's new bytes from its last two other versions, written to the store, and a compressed
    /// copy when the bytes compress; their manifest fields.
    /// </summary>
    private List<string> DeltasFor(string path, string md5)
    {
        var fields = new List<string>();
        var now = File.ReadAllBytes(StoreFile(md5));
        if (!_compressed.TryGetValue(md5, out var copyField))
        {
            var copy = GameHall.Shell.Update.Delta.PatchCodec.Create([], now, level: 3);
            var copyMd5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(copy));
            if (copy.Length < now.Length / 2)
                File.WriteAllBytes(StoreFile(copyMd5), copy);
            copyField = _compressed[md5] = copy.Length < now.Length / 2
                ? new GameHall.Shell.Update.Delta.DeltaSource(GameHall.Shell.Update.Delta.DeltaSource.NoBase, copy.Length, copyMd5, false, "deltas/" + path + ".zst").Format()
                : "";
        }
        if (!_earlier.TryGetValue(path, out var history))
            return copyField.Length > 0 ? [copyField] : fields;
        foreach (var baseMd5 in history.AsEnumerable().Reverse().Where(m => m != md5).Distinct().Take(2))
        {
            // One in ten is made from other bytes than the base it names: right size and digest, wrong result.
            var lying = _random.Next(10) == 0;
            var from = lying ? new byte[now.Length / 2] : File.ReadAllBytes(StoreFile(baseMd5));
            var delta = GameHall.Shell.Update.Delta.PatchCodec.Create(from, now, level: 3);
            var deltaMd5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(delta));
            File.WriteAllBytes(StoreFile(deltaMd5), delta);
            fields.Add(new GameHall.Shell.Update.Delta.DeltaSource(baseMd5, delta.Length, deltaMd5, false, "deltas/" + path + "." + baseMd5 + ".zst").Format());
        }
        if (copyField.Length > 0)
            fields.Add(copyField);
        return fields;
    }

    /// <summary>A next version: about a tenth of the files changed, a few dropped, a few added.</summary>
    public void Advance()
    {
        var next = new Dictionary<string, (string, long)>(_current);
        foreach (var path in _current.Keys)
        {
            var roll = _random.NextDouble();
            if (roll < 0.10)
                next[path] = _deltas && _random.Next(4) != 0 ? Edited(_current[path].Md5) : NewContent();
            else if (roll < 0.12)
                next.Remove(path);
        }
        for (var i = 0; i < Math.Max(1, _current.Count / 50); i++)
            next[NewPath(10000 + Version * 100 + i)] = NewContent();
        _current = next;
        Publish();
    }

    private void Publish()
    {
        Version++;
        var dir = Path.Combine(Site, "v" + Version.ToString(CultureInfo.InvariantCulture), "Android");
        var game = Path.Combine(dir, Game);
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(dir, "ping.txt"), "ok");
        var manifest = new StringBuilder();
        foreach (var (path, (md5, size)) in _current.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            var target = Path.Combine(game, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.CreateSymbolicLink(target, StoreFile(md5));
            manifest.Append(path).Append('|').Append(md5).Append('|').Append(size.ToString(CultureInfo.InvariantCulture));
            if (_deltas)
            {
                foreach (var field in DeltasFor(path, md5))
                {
                    manifest.Append('|').Append(field);
                    var deltaPath = Path.Combine(game, field[(field.LastIndexOf(';') + 1)..]);
                    Directory.CreateDirectory(Path.GetDirectoryName(deltaPath)!);
                    File.CreateSymbolicLink(deltaPath, StoreFile(field.Split(';')[2]));
                }
                var history = _earlier.TryGetValue(path, out var list) ? list : _earlier[path] = [];
                if (history.Count == 0 || history[^1] != md5)
                    history.Add(md5);
            }
            manifest.Append('\n');
        }
        CurrentManifest = manifest.ToString();
        File.WriteAllText(Path.Combine(game, "files.txt"), CurrentManifest);
        Published[CurrentManifest] = new Dictionary<string, (string, long)>(_current);
        // The swap: a new link renamed over the old one.
        var link = Path.Combine(Root, "Android");
        var fresh = link + ".new";
        if (File.Exists(fresh) || Directory.Exists(fresh))
            File.Delete(fresh);
        File.CreateSymbolicLink(fresh, dir);
        // rename(2) replaces the old link in one step; the framework's moves look through links to directories.
        if (Rename(fresh, link) != 0)
            throw new IOException("cannot publish version " + Version.ToString(CultureInfo.InvariantCulture) + ": rename failed with " + Marshal.GetLastPInvokeError().ToString(CultureInfo.InvariantCulture));
    }

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int Rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);
}
