using System.Globalization;
using System.Text;

namespace GameHall.Shell.Update.Generations;

/// <summary>
/// What the store remembers between starts, in "state.txt" beside the generation folders: which generation
/// is meant to be live, the previous (known good) one, how many boots of the live one began without reaching
/// the boot criterion (none once it counts as good), its manifest digest, and the manifest digests that
/// failed a boot and are not taken again.
/// </summary>
internal sealed class GenerationState
{
    public const int MaxRefused = 8;

    public string? Live { get; set; }

    public string? Previous { get; set; }

    /// <summary>Boots of <see cref="Live"/> begun so far; null once it booted (good).</summary>
    public int? Trial { get; set; }

    /// <summary>The MD5 of the live generation's "files.txt" when it was switched in.</summary>
    public string Version { get; set; } = "";

    public List<string> Refused { get; } = [];

    public bool OnTrial => Trial is not null;

    public void Refuse(string digest)
    {
        if (digest.Length == 0 || Refused.Contains(digest))
            return;
        Refused.Add(digest);
        if (Refused.Count > MaxRefused)
            Refused.RemoveAt(0);
    }

    public static GenerationState Read(string file)
    {
        var state = new GenerationState();
        if (!File.Exists(file))
            return state;
        foreach (var raw in File.ReadAllLines(file))
        {
            var line = raw.Trim();
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
                continue;
            var value = line[(eq + 1)..];
            switch (line[..eq])
            {
                case "live":
                    state.Live = value.Length > 0 ? value : null;
                    break;
                case "previous":
                    state.Previous = value.Length > 0 ? value : null;
                    break;
                case "trial":
                    state.Trial = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
                    break;
                case "version":
                    state.Version = value;
                    break;
                case "refused":
                    state.Refuse(value);
                    break;
            }
        }
        return state;
    }

    /// <summary>Replaces the file in one step (temporary name, flushed, renamed), so a kill leaves the old or the new text.</summary>
    public void Write(string file)
    {
        var sb = new StringBuilder();
        sb.Append("live=").Append(Live).Append('\n');
        sb.Append("previous=").Append(Previous).Append('\n');
        if (Trial is { } t)
            sb.Append("trial=").Append(t.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("version=").Append(Version).Append('\n');
        foreach (var digest in Refused)
            sb.Append("refused=").Append(digest).Append('\n');
        SafeFileWriter.WriteText(file, sb.ToString());
    }
}
