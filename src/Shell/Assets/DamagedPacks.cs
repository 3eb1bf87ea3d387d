using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using GameHall.Shell.Script;
using GameHall.Shell.Update;
using LuaFramework;

namespace GameHall.Shell.Assets;

/// <summary>
/// A file that the local "files.txt" vouches for but that cannot be used (a pack that does not open, an entry
/// that fails its CRC-32 or does not decode, an asset id index that does not parse, a directory where the
/// file should be) is damaged on disk: the update compares manifests, not the disk, so left alone it would be
/// trusted for ever. When its digest differs from its line it is deleted and the line dropped, so the next
/// update fetches it again; the hall then boots once more at once (its update repairs the file), and if a
/// file is damaged again after that, the error screen offers the retry. A game reports the file as bad on
/// event 26, so the hall offers its update again. A file whose digest is its line's came from the server
/// that way: fetching it again cannot help, so the error screen shows at once.
/// </summary>
public static class DamagedPacks
{
    /// <summary>Stage code of event 26 beside "bad file" (3): a pack of the game was damaged and dropped.</summary>
    public const int DamagedCode = 2;

    private static bool _hallRepairTried;

    /// <summary>The next damaged hall pack boots the hall again by itself (a fresh process; the retry button).</summary>
    public static void AllowRepair() => _hallRepairTried = false;

    /// <summary>
    /// Called when <paramref name="packName"/> (a file relative to the facade's directory) cannot be used. A
    /// generation on trial falls back instead. False when the local manifest does not list it: nothing vouched
    /// for it, so nothing is repaired.
    /// </summary>
    public static bool Report(AppFacade facade, string packName, string reason)
    {
        // A pack of a new generation that does not open (or that the version left out, listed or not) came from
        // the server that way: its previous generation boots.
        if (GameHall.Shell.Update.Generations.CheckedBoot.Failed(facade, string.Format("pack {0} does not open ({1})", packName, reason)))
            return true;
        var manifest = facade.DataPath + FileManifest.ManifestName;
        if (!File.Exists(manifest))
            return false;
        var entries = FileManifest.GetFiles(File.ReadAllText(manifest));
        var listed = entries.Keys.FirstOrDefault(k => string.Equals(k, packName, StringComparison.OrdinalIgnoreCase));
        if (listed is null)
            return false;

        var local = ManifestPath.Resolve(facade.DataPath, listed);
        if (local is not null && AsServed(local, entries[listed]))
        {
            Log.Error(string.Format("damaged file {0} of {1} ({2}) matches its manifest line: fetching it again cannot help", listed, facade.GameName, reason));
            if (facade.InstType != FaceType.ePlat)
                EventManager.Inst.Send(EEvent.UpdateRes, facade.GameName, (int)UpdateResWorker.step.badFile, DamagedCode);
            ScriptErrorScreen.Show(facade, string.Format("The file \"{0}\" cannot be used ({1}), and it is the file the update server gives. Tell the people who run the server.", listed, reason));
            return true;
        }

        entries.Remove(listed);
        AtomicFile.WriteAllText(manifest, string.Concat(entries.Values.Select(e => FileManifest.getFileItemStr(e) + "\n")));
        if (local is not null)
            RemoveLocal(local);
        Log.Error(string.Format("damaged pack {0} of {1} ({2}): removed, the next update fetches it again", listed, facade.GameName, reason));

        var message = string.Format("The file \"{0}\" was damaged ({1}). It was removed and is downloaded again by the next update.", listed, reason);
        if (facade.InstType == FaceType.ePlat)
        {
            // Booting again needs the boot component that booted the hall (tools and tests may run without it).
            if (!_hallRepairTried && Node.Find(AppStart.NodeName)?.GetComponent<AppStart>() is not null)
            {
                _hallRepairTried = true;
                Log.Warning("the hall starts again to update the damaged pack");
                // Not from inside the pack task that is reporting: the restart clears the facade that owns it.
                GameEngine.Current.Post(Util.Restart);
            }
            else
                ScriptErrorScreen.Show(facade, message);
        }
        else
        {
            EventManager.Inst.Send(EEvent.UpdateRes, facade.GameName, (int)UpdateResWorker.step.badFile, DamagedCode);
            ScriptErrorScreen.Show(facade, message);
        }
        return true;
    }

    /// <summary>True when the file is there and its digest is the one its manifest line gives.</summary>
    private static bool AsServed(string local, string[] item)
    {
        if (!File.Exists(local))
            return false;
        try
        {
            return string.Equals(FileManifest.Md5HexOfFile(local), item[1].Trim(), StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Deletes the damaged file, or the directory that stands where it should be.</summary>
    private static void RemoveLocal(string local)
    {
        try
        {
            if (File.Exists(local))
                File.Delete(local);
            else if (Directory.Exists(local))
                Directory.Delete(local, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The line is dropped already: the update fetches the file again and reports what stands in the way.
            Log.Error(string.Format("damaged file {0} could not be removed: {1}", local, ex.Message));
        }
    }
}
