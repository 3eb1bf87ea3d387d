using System.Collections;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using LuaFramework;

namespace GameHall.Shell.Update;

/// <summary>
/// Copies the files shipped with the installation into the data root on the first run. The list is the
/// content's "files.txt", one relative path per line; files already in the data root are never overwritten.
/// </summary>
public sealed class ExtractWorker : Component
{
    public const string ListName = "files.txt";

    /// <summary>The persistent data directory, ending in "/".</summary>
    public static string getDataPath() => ShellPlatform.Slash(ShellPlatform.PersistentDataPath);

    /// <summary>The shipped content folder, ending in "/".</summary>
    public static string AppContentPath() => ShellPlatform.ContentRoot;

    public IEnumerator Extract()
    {
        Log.Info("Extract--------1");
        var dataPath = getDataPath();
        var contentPath = AppContentPath();
        Log.Info(string.Format("Extract--------2：{0}->{1}", contentPath, dataPath));
        var listSource = contentPath + ListName;
        var listCopy = dataPath + ListName;
        EventManager.Inst.Send(EEvent.SwitchProgress, 1, 0.01);

        // Only a device build unpacks; a desktop build reads its content where it lies.
        if (!ShellPlatform.IsMobile || ShellPlatform.IsEditor)
            yield break;
        if (!File.Exists(listSource))
            yield break;
        if (!TryCopy(listSource, listCopy))
            yield break;

        var lines = File.ReadAllLines(listCopy);
        Log.Info(string.Format("Extract--------3：{0}", lines.Length));
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            Log.Info(string.Format("file: {0}", line));
            EventManager.Inst.Send(EEvent.SwitchProgress, 1, (float)i / lines.Length);
            if (line.Length == 0)
                continue;
            var source = contentPath + line;
            var destination = dataPath + line.Replace('\\', '/');
            Log.Info(string.Format("{0}->{1}", source, destination));
            if (!Inside(contentPath, source) || !Inside(dataPath, destination))
            {
                Log.Error(string.Format("Extract: {0} leaves the content or data folder, not copied", line));
                continue;
            }
            if (File.Exists(destination))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            Log.Info(string.Format("do Extract--{0}:{1}", i, destination));
            TryCopy(source, destination);
            yield return null;
        }
        yield return null;
    }

    // A failed copy is reported and skipped: the update that follows fetches whatever is still missing.
    private static bool TryCopy(string source, string destination)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(source, destination, true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format("Extract copy failed: {0}->{1} {2}", source, destination, ex.Message));
            return false;
        }
    }

    internal static bool Inside(string root, string path)
    {
        var fullRoot = Path.GetFullPath(root);
        if (!fullRoot.EndsWith(Path.DirectorySeparatorChar))
            fullRoot += Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(fullRoot, StringComparison.Ordinal);
    }
}
