using System.Globalization;

namespace GameHall.Shell.Update.Delta;

/// <summary>
/// One delta a manifest line offers for its file, in a field of its own after the size (and after the block
/// digests, which stay first so clients that only know those keep reading them):
/// "delta:" base MD5 ";" delta size ";" delta MD5 ";" codec ";" delta path (relative to the manifest's
/// directory, last so it may hold any character but "|"). The codec is "zstd" for a file taken as it is, or
/// "zstd+pack" for a scrambled pack, whose delta turns the unscrambled old bytes into the unscrambled new ones.
/// A field that does not parse is no delta; clients that do not know the field never look at it. A delta
/// whose base is the digest of no bytes (<see cref="NoBase"/>) is a compressed copy of the whole file, which
/// any client may fetch instead of the file.
/// </summary>
public sealed record DeltaSource(string BaseMd5, long Size, string Md5, bool Pack, string Path)
{
    public const string Prefix = "delta:";

    /// <summary>The MD5 of no bytes: the base of a compressed whole file.</summary>
    public const string NoBase = "d41d8cd98f00b204e9800998ecf8427e";

    /// <summary>True for a compressed copy of the whole file rather than a delta from an earlier version.</summary>
    public bool IsWholeFile => BaseMd5 == NoBase;
    public const string PlainCodec = PatchCodec.Name;
    public const string PackCodec = PatchCodec.Name + "+pack";

    /// <summary>The field as a manifest line carries it.</summary>
    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{Prefix}{BaseMd5};{Size};{Md5};{(Pack ? PackCodec : PlainCodec)};{Path}");

    /// <summary>The delta a field names, or none when the field is no delta field or does not parse.</summary>
    public static DeltaSource? Parse(string field)
    {
        var text = field.Trim();
        if (!text.StartsWith(Prefix, StringComparison.Ordinal))
            return null;
        var parts = text[Prefix.Length..].Split(';', 5);
        if (parts.Length != 5 || !IsMd5(parts[0]) || !IsMd5(parts[2]) || !FileManifest.TryParseSize(parts[1], out var size))
            return null;
        var pack = parts[3] switch
        {
            PlainCodec => false,
            PackCodec => true,
            _ => (bool?)null,
        };
        var path = parts[4];
        // The same checks as a manifest path: a delta is fetched beside the files, never over the client's own records.
        if (pack is null || !ManifestPath.IsSafe(path) || FileManifest.IsBookkeepingName(path) || path.Length > FileManifest.MaxPathLength)
            return null;
        return new DeltaSource(parts[0], size, parts[2], pack.Value, path);
    }

    /// <summary>The deltas a manifest entry offers, in the line's order; fields that do not parse are left out.</summary>
    public static List<DeltaSource> Of(string[] item)
    {
        var list = new List<DeltaSource>();
        for (var i = 3; i < item.Length; i++)
            if (Parse(item[i]) is { } delta)
                list.Add(delta);
        return list;
    }

    /// <summary>The compressed copy of the whole file <paramref name="item"/> offers, or none.</summary>
    public static DeltaSource? Compressed(string[] item) => item.Length < 4 ? null : From(item, NoBase);

    /// <summary>The delta of <paramref name="item"/> that starts from a file whose digest is <paramref name="baseMd5"/>, or none.</summary>
    public static DeltaSource? From(string[] item, string? baseMd5)
    {
        if (string.IsNullOrEmpty(baseMd5) || item.Length < 4)
            return null;
        foreach (var delta in Of(item))
            if (string.Equals(delta.BaseMd5, baseMd5, StringComparison.Ordinal))
                return delta;
        return null;
    }

    private static bool IsMd5(string text) => text.Length == 32 && text.All(static c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}
