namespace GameHall.Desktop.Rendering;

/// <summary>Finds the TrueType font that can show Chinese text on this machine.</summary>
internal static class FontLocator
{
    /// <summary>Environment variable that names a font file to use instead of the machine's.</summary>
    public const string OverrideVariable = "GAMEHALL_FONT";

    /// <summary>The fonts a release package carries beside the program, looked at before the machine's.</summary>
    public static string BundleDirectory { get; } = Path.Combine(AppContext.BaseDirectory, "fonts");

    // Plain TTF files only: the rasteriser cannot read .ttc collections.
    private static readonly string[] Candidates =
    [
        Path.Combine(BundleDirectory, "DroidSansFallbackFull.ttf"),
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/local/share/fonts/DroidSansFallbackFull.ttf",
        "C:/Windows/Fonts/simhei.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
    ];

    private static readonly string[] LatinCandidates =
    [
        Path.Combine(BundleDirectory, "DejaVuSans.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    /// <summary>A font for Latin letters and digits, used for characters the main font lacks.</summary>
    public static string? FindLatin()
    {
        foreach (var path in LatinCandidates)
            if (File.Exists(path))
                return path;
        return null;
    }

    /// <summary>The setting when given (even when the file is missing, so the caller can warn), else the first candidate found.</summary>
    public static string? Find(string? setting)
    {
        if (!string.IsNullOrWhiteSpace(setting))
            return setting;
        var fromEnvironment = Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return fromEnvironment;
        foreach (var path in Candidates)
            if (File.Exists(path))
                return path;
        return null;
    }
}
