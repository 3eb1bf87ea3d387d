/*
 * Builds a hall folder of random files and moves it back and forth between two versions that
 * differ in one file. The constructor writes the files, derives both manifests from the same lines
 * and hands the folder to the generation store. UpdateTo then stages a version, replaces the
 * changed file and the manifest in the folder it gets back, and commits. Dispose deletes the whole
 * temporary tree.
 */
using System.Globalization;
using System.Text;
using GameHall.Shell.Update;
using GameHall.Shell.Update.Generations;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// The 300 MB set of the update benchmark (2,000 files, same sizes and seed) as a hall directory on disk,
/// adopted as its first generation, with two manifests that differ in one 30 KB file (a script pack).
/// </summary>
internal sealed class GenerationSet : IDisposable
{
    public const int Files = 2000;

    public GenerationSet()
    {
        Root = Directory.CreateTempSubdirectory("genbench").FullName;
        // The trailing slash matters: file paths are appended to this string directly.
        Hall = Path.Combine(Root, "hall") + "/";
        var random = new Random(2024);
        var chunk = new byte[4 << 20];
        var manifest = new StringBuilder();
        for (var i = 0; i < Files; i++)
        {
            long size = i < 1780 ? random.Next(1024, 40 * 1024) : i < 1980 ? random.Next(550_000, 1_400_000) : 4 << 20;
            var path = string.Format(CultureInfo.InvariantCulture, "d{0:00}/f{1:0000}.bin", i % 50, i);
            random.NextBytes(chunk.AsSpan(0, (int)size));
            Directory.CreateDirectory(Path.GetDirectoryName(Hall + path)!);
            File.WriteAllBytes(Hall + path, chunk.AsSpan(0, (int)size));
            manifest.Append(path).Append('|').Append(FileManifest.Md5Hex(chunk.AsSpan(0, (int)size))).Append('|').Append(size).Append('\n');
            Bytes += size;
        }
        // Must be set before the next line, since Version appends it to the changed file's line.
        _rest = manifest.ToString();
        Versions = [Version(0), Version(1)];
        WriteManifest(Hall, Versions[0]);
        File.WriteAllBytes(Hall + ChangedPath, Changed(0));
        Store = GenerationStore.For(Hall);
        Store.Stage(Versions[0]);
    }

    public const string ChangedPath = "lua_plat.tezra3d";

    private readonly string _rest;

    public string Root { get; }

    public string Hall { get; }

    /// <summary>
    /// Sum of the 2,000 generated files; the 30 KB changed file and the manifests are not counted.
    /// </summary>
    public long Bytes { get; }

    public GenerationStore Store { get; }

    /// <summary>
    /// Indexed by version number, so UpdateTo accepts only 0 and 1.
    /// </summary>
    public byte[][] Versions { get; }

    /// <summary>
    /// Seeded by the version, so each call returns the same bytes and the digest in the manifest
    /// matches the file written later.
    /// </summary>
    public static byte[] Changed(int version)
    {
        var bytes = new byte[30 * 1024];
        new Random(version).NextBytes(bytes);
        return bytes;
    }

    private byte[] Version(int version) =>
        Encoding.UTF8.GetBytes(ChangedPath + "|" + FileManifest.Md5Hex(Changed(version)) + "|" + (30 * 1024).ToString(CultureInfo.InvariantCulture) + "\n" + _rest);

    public static void WriteManifest(string dir, byte[] manifest)
    {
        // Staged files can be hard links, and writing in place would change the other generation's
        // manifest too; deleting first gives this folder its own file.
        File.Delete(dir + FileManifest.ManifestName);
        File.WriteAllBytes(dir + FileManifest.ManifestName, manifest);
        File.WriteAllText(dir + FileManifest.DigestName, FileManifest.Md5Hex(manifest));
    }

    /// <summary>What an update run to <paramref name="version"/> does in the staging folder, then the switch.</summary>
    public void UpdateTo(int version)
    {
        var target = Store.Stage(Versions[version]);
        // Deleted for the same reason: the write must create a new file, not alter one shared
        // through a link.
        File.Delete(target + ChangedPath);
        File.WriteAllBytes(target + ChangedPath, Changed(version));
        WriteManifest(target, Versions[version]);
        // Comes last, so the switch happens only once the changed file and its manifest are both
        // in place.
        Store.Commit();
    }

    public void Dispose() => Directory.Delete(Root, true);
}
