using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// The update benchmarks' server tree, written once into a scratch directory: "server/Android/NAME/" with the
/// files, their "files.txt" and "ping.txt" (which a static server needs; the development server answers it itself).
/// </summary>
internal sealed class UpdateFileSet
{
    private UpdateFileSet(string root, string game, (string Path, long Size, string Md5)[] files)
    {
        Root = root;
        Game = game;
        Files = files;
    }

    public string Root { get; }

    public string Game { get; }

    /// <summary>The tree a server serves.</summary>
    public string ServerRoot => Path.Combine(Root, "server");

    /// <summary>The game's folder of files on the server side.</summary>
    public string GameDir => Path.Combine(ServerRoot, "Android", Game);

    public (string Path, long Size, string Md5)[] Files { get; }

    public long Bytes => Files.Sum(static f => f.Size);

    /// <summary>2,000 files: 1,780 of 1 to 40 KB, 200 of 0.55 to 1.4 MB, 20 of 4 MB; about 300 MB in all.</summary>
    public static UpdateFileSet ManyFiles(string prefix, string game)
    {
        var random = new Random(2024);
        var chunk = new byte[4 << 20];
        return Write(prefix, game, Enumerable.Range(0, 2000).Select(i =>
        {
            var size = i < 1780 ? random.Next(1024, 40 * 1024) : i < 1980 ? random.Next(550_000, 1_400_000) : 4 << 20;
            random.NextBytes(chunk.AsSpan(0, size));
            return (string.Format(CultureInfo.InvariantCulture, "d{0:00}/f{1:0000}.bin", i % 50, i), (Action<Stream>)(s => s.Write(chunk, 0, size)));
        }));
    }

    /// <summary>One file of <paramref name="size"/> bytes, "huge.bin", written in 4 MB blocks that each differ a little.</summary>
    public static UpdateFileSet OneFile(string prefix, string game, long size)
    {
        var block = new byte[4 << 20];
        new Random(7).NextBytes(block);
        return Write(prefix, game, [("huge.bin", s =>
        {
            for (long written = 0; written < size; written += block.Length)
            {
                // No two ranges carry the same bytes.
                BitConverter.GetBytes(written).CopyTo(block, 0);
                s.Write(block);
            }
        })]);
    }

    private static UpdateFileSet Write(string prefix, string game, IEnumerable<(string Path, Action<Stream> Write)> files)
    {
        var root = Directory.CreateTempSubdirectory(prefix).FullName;
        var set = new UpdateFileSet(root, game, []);
        var listed = new List<(string, long, string)>();
        var manifest = new StringBuilder();
        foreach (var (path, write) in files)
        {
            var full = Path.Combine(set.GameDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var stream = new FileStream(full, FileMode.Create, FileAccess.Write))
                write(stream);
            var size = new FileInfo(full).Length;
            string md5;
            using (var read = File.OpenRead(full))
                md5 = Convert.ToHexStringLower(MD5.HashData(read));
            manifest.Append(path).Append('|').Append(md5).Append('|').Append(size).Append('\n');
            listed.Add((path, size, md5));
        }
        File.WriteAllText(Path.Combine(set.GameDir, "files.txt"), manifest.ToString());
        File.WriteAllText(Path.Combine(set.ServerRoot, "Android", "ping.txt"), "ok");
        return new UpdateFileSet(root, game, [.. listed]);
    }

    public void Delete() => Directory.Delete(Root, true);
}
