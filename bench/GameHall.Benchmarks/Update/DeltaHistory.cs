using System.Text;
using GameHall.Engine.Assets;
using GameHall.PackTool;

namespace GameHall.Benchmarks.Update;

/// <summary>One update of one file: its old and new bytes (unscrambled: deltas are taken between those).</summary>
internal sealed record DeltaPair(string Set, string Name, byte[] Old, byte[] New);

/// <summary>
/// The content histories the delta benchmark measures: five versions of the demo (built by the pack tool,
/// each step changing scripts, pictures, templates or texts) and a generated set of about 300 MB (a 20 MB
/// pack with one picture replaced, a 20 MB pack with entries added and removed, a script pack with one
/// function changed, a 60 MB sound pack with two sounds replaced, a 200 MB pack with 1 % of its entries changed).
/// </summary>
internal static class DeltaHistory
{
    private static byte[] Noise(Random random, int n)
    {
        var data = new byte[n];
        random.NextBytes(data);
        return data;
    }

    /// <summary>The generated set's pairs (packs as the pack writer writes them).</summary>
    public static List<DeltaPair> Generated()
    {
        var random = new Random(29);
        var pairs = new List<DeltaPair>();

        // 80 pictures of 256 KB; the new version replaces one.
        var pictures = Enumerable.Range(0, 80).Select(i => ($"atlas/p{i:000}.png", Noise(random, 256 << 10))).ToList();
        var old = Pack("pics", pictures, []);
        pictures[37] = (pictures[37].Item1, Noise(random, 256 << 10));
        pairs.Add(new DeltaPair("generated", "20 MB pack, one picture replaced", old, Pack("pics", pictures, [])));

        // Pictures and texts; the new version adds three entries and removes two.
        var mixed = Enumerable.Range(0, 70).Select(i => ($"img/m{i:000}.png", Noise(random, 280 << 10))).ToList();
        var texts = Enumerable.Range(0, 40).Select(i => ($"text/t{i:000}.txt", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 300).Select(j => $"line {j} of text {i}: {random.Next()}\n"))))).ToList();
        old = Pack("mixed", mixed, texts);
        mixed.RemoveAt(12);
        mixed.RemoveAt(50);
        mixed.Add(("img/new1.png", Noise(random, 280 << 10)));
        mixed.Add(("img/new2.png", Noise(random, 200 << 10)));
        texts.Add(("text/new.txt", Encoding.UTF8.GetBytes("a new text\n")));
        pairs.Add(new DeltaPair("generated", "20 MB pack, 3 entries added, 2 removed", old, Pack("mixed", mixed, texts)));

        // 300 scripts; the new version changes one function of one script.
        var scripts = Enumerable.Range(0, 300).Select(i => ($"Game_Mod{i:000}.lua.bytes", Encoding.UTF8.GetBytes(Script(i, random.Next(), 0)))).ToList();
        old = Pack("lua", [], scripts);
        var seed = random.Next();
        scripts[150] = (scripts[150].Item1, Encoding.UTF8.GetBytes(Script(150, seed, 1)));
        pairs.Add(new DeltaPair("generated", "script pack, one function changed", old, Pack("lua", [], scripts)));

        // 60 sounds of 1 MB; two replaced.
        var sounds = Enumerable.Range(0, 60).Select(i => ($"sfx/s{i:00}.ogg", Noise(random, 1 << 20))).ToList();
        old = Pack("sounds", sounds, []);
        sounds[3] = (sounds[3].Item1, Noise(random, 1 << 20));
        sounds[44] = (sounds[44].Item1, Noise(random, (1 << 20) - 5000));
        pairs.Add(new DeltaPair("generated", "60 MB pack, two sounds replaced", old, Pack("sounds", sounds, [])));

        // 800 pictures of 256 KB; 1 % (8) replaced.
        var large = Enumerable.Range(0, 800).Select(i => ($"big/b{i:000}.png", Noise(random, 256 << 10))).ToList();
        old = Pack("large", large, []);
        for (var i = 5; i < 800; i += 100)
            large[i] = (large[i].Item1, Noise(random, 256 << 10));
        pairs.Add(new DeltaPair("generated", "200 MB pack, 1 % of entries changed", old, Pack("large", large, [])));
        return pairs;
    }

    // A script of a few dozen functions; version 1 changes the body of the fifth.
    private static string Script(int module, int seed, int version)
    {
        var text = new StringBuilder();
        text.Append("local M = {}\n");
        var random = new Random(seed);
        for (var f = 0; f < 40; f++)
        {
            text.Append("function M.f").Append(f).Append("(a, b)\n");
            text.Append("  local x = a * ").Append(random.Next(1000)).Append(" + b\n");
            if (f == 5 && version == 1)
                text.Append("  if x > 10 then x = x - 10 end -- fixed\n");
            text.Append("  return x .. \"").Append(module).Append('/').Append(random.Next()).Append("\"\n");
            text.Append("end\n");
        }
        return text.Append("return M\n").ToString();
    }

    private static byte[] Pack(string name, List<(string Name, byte[] Bytes)> images, List<(string Name, byte[] Bytes)> texts)
    {
        var writer = new PackWriter(name + "_plat.tezra3d");
        foreach (var (entry, bytes) in images)
            writer.AddImage(entry, bytes);
        foreach (var (entry, bytes) in texts)
            writer.AddText(entry, bytes);
        return writer.ToBytes();
    }

    /// <summary>
    /// Five versions of the demo content built by the pack tool (unscrambled), and the pairs of every file
    /// that changed from one version to the next.
    /// </summary>
    public static List<DeltaPair> Demo(string repoContent, string scratch)
    {
        var content = Path.Combine(scratch, "content");
        Copy(repoContent, content);
        var outputs = new List<string>();
        for (var v = 1; v <= 5; v++)
        {
            Change(content, v);
            var output = Path.Combine(scratch, "v" + v);
            new PackBuilder(new BuildOptions(content, output) { Scramble = false }).Build();
            outputs.Add(Path.Combine(output, PackBuilder.ServerDir, PackBuilder.PlatformDir));
        }
        var pairs = new List<DeltaPair>();
        for (var v = 1; v < outputs.Count; v++)
        {
            foreach (var file in ManifestFiles.ListFiles(outputs[v]))
            {
                var before = Path.Combine(outputs[v - 1], file);
                var after = Path.Combine(outputs[v], file);
                if (file.EndsWith("files.txt", StringComparison.Ordinal) || file.EndsWith("md5.txt", StringComparison.Ordinal) || !File.Exists(before))
                    continue;
                var oldBytes = File.ReadAllBytes(before);
                var newBytes = File.ReadAllBytes(after);
                if (!oldBytes.AsSpan().SequenceEqual(newBytes))
                    pairs.Add(new DeltaPair("demo v" + v + "→v" + (v + 1), file, oldBytes, newBytes));
            }
        }
        return pairs;
    }

    // Version 1 is the demo as it is; each later version changes a few things as a hall operator would.
    private static void Change(string content, int v)
    {
        var hall = Path.Combine(content, "demohall");
        switch (v)
        {
            case 2:
                Prepend(Path.Combine(hall, "lua", "Hall", "Games.lua"), "-- version 2: one script changed\n");
                break;
            case 3:
                var common = Path.Combine(hall, "packs", "common");
                File.Copy(Path.Combine(common, "badge_ok.png"), Path.Combine(common, "badge_error.png"), overwrite: true);
                break;
            case 4:
                Prepend(Path.Combine(hall, "lua", "BaseLogic", "Main.lua"), "-- version 4\n");
                File.WriteAllText(Path.Combine(hall, "packs", "common", "notes.txt"), "a text added in version 4\n");
                break;
            case 5:
                foreach (var script in Directory.GetFiles(Path.Combine(content, "dice21", "lua"), "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Take(2))
                    Prepend(script, "-- version 5\n");
                File.Delete(Path.Combine(hall, "packs", "common", "notes.txt"));
                break;
        }
    }

    private static void Prepend(string file, string text) => File.WriteAllText(file, text + File.ReadAllText(file));

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
