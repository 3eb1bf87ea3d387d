using System.Globalization;
using System.Text;

namespace GameHall.UpdateHerd;

/// <summary>The origin's one directory every simulated client fetches: small files and one of several ranges, seeded.</summary>
public sealed class HerdLayout
{
    public const string Directory = "herd";

    private HerdLayout(string root, Dictionary<string, (string Md5, long Size)> files)
    {
        Root = root;
        Files = files;
    }

    /// <summary>The folder the origin serves ("Android/herd/" below it).</summary>
    public string Root { get; }

    public IReadOnlyDictionary<string, (string Md5, long Size)> Files { get; }

    /// <summary>Writes <paramref name="small"/> files of 4-32 KB and one of <paramref name="largeSize"/> bytes with its manifest under <paramref name="root"/>.</summary>
    public static HerdLayout Create(string root, int small, int largeSize, int seed)
    {
        var random = new Random(seed);
        var dir = Path.Combine(root, "Android", Directory);
        System.IO.Directory.CreateDirectory(dir);
        var files = new Dictionary<string, (string, long)>(StringComparer.Ordinal);
        var manifest = new StringBuilder();
        void Add(string path, int size)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(dir, path), bytes);
            var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
            files[path] = (md5, size);
            manifest.Append(CultureInfo.InvariantCulture, $"{path}|{md5}|{size}\n");
        }
        for (var i = 0; i < small; i++)
            Add(string.Create(CultureInfo.InvariantCulture, $"s{i:00}.bin"), random.Next(4096, 32768));
        if (largeSize > 0)
            Add("large.bin", largeSize);
        File.WriteAllText(Path.Combine(dir, "files.txt"), manifest.ToString());
        File.WriteAllText(Path.Combine(root, "Android", "ping.txt"), "ok");
        return new HerdLayout(root, files);
    }
}
