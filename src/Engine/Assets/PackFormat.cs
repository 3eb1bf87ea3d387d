namespace GameHall.Engine.Assets;

/// <summary>Fixed facts of the pack container shared by the reader and the writer.</summary>
public static class PackFormat
{
    /// <summary>The ZIP entry that holds the pack's index (JSON).</summary>
    public const string IndexEntry = "pack.index";

    /// <summary>Prefix of the ZIP entries that carry asset files.</summary>
    public const string DataPrefix = "data/";

    /// <summary>Version written into the index; readers refuse versions they do not know.</summary>
    public const int Version = 1;

    /// <summary>Asset name of the manifest object inside the manifest pack.</summary>
    public const string ManifestAssetName = "PackManifest";

    /// <summary>Time stamp written on every entry, so the same input always gives the same bytes.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The kind an asset file gets from its extension when nothing else says.</summary>
    public static AssetKind KindOfFile(string fileName)
    {
        var ext = Path.GetExtension(fileName).ToLowerInvariant();
        return ext switch
        {
            ".png" or ".jpg" or ".jpeg" => AssetKind.Image,
            ".ogg" or ".wav" or ".mp3" => AssetKind.Audio,
            ".ttf" or ".otf" => AssetKind.Font,
            ".node" => AssetKind.Template,
            ".anim" => AssetKind.Animation,
            ".video" => AssetKind.Video,
            ".curve" => AssetKind.Curve,
            ".rig" => AssetKind.Rig,
            _ => AssetKind.Text,
        };
    }

    internal static string KindName(AssetKind kind) => kind.ToString().ToLowerInvariant();

    internal static bool TryParseKind(string? text, out AssetKind kind) =>
        Enum.TryParse(text, ignoreCase: true, out kind) && Enum.IsDefined(kind);
}
