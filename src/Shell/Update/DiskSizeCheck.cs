using System.Globalization;
using GameHall.Engine.Logging;

namespace GameHall.Shell.Update;

/// <summary>
/// The local manifest lists each file's size: a file whose length on disk differs was cut short or
/// overwritten since (a crash, a full disk, a hand edit) and must not be trusted for its line.
/// </summary>
internal static class DiskSizeCheck
{
    /// <summary>True (with a log line) when the file of <paramref name="item"/> exists with another length than its line says.</summary>
    public static bool Differs(string dataPath, string[] item)
    {
        var local = ManifestPath.Resolve(dataPath, item[0]);
        if (local is null || !File.Exists(local))
            return false;
        var onDisk = new FileInfo(local).Length;
        if (onDisk == FileManifest.SizeOf(item))
            return false;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} has {1} bytes on disk, its manifest line says {2}: fetched again", item[0], onDisk, item[2]));
        return true;
    }
}
