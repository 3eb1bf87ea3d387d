using GameHall.Engine;
using GameHall.Engine.Net;
using GameHall.Engine.Scene;
using GameHall.Shell.Update;

namespace LuaFramework;

/// <summary>Digests, network state and the game resource update.</summary>
public static partial class Util
{
    /// <summary>MD5 of the UTF-8 bytes of the text, 32 lower-case hexadecimal digits.</summary>
    [ScriptVisible]
    public static string md5(string source) => FileManifest.Md5Hex(source ?? "");

    /// <summary>MD5 of the file's bytes, 32 lower-case hexadecimal digits.</summary>
    [ScriptVisible]
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
            return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException("md5file() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>
    /// True unless the platform reports the internet as not reachable; also true when the update server is on
    /// this machine, which loopback alone reaches.
    /// </summary>
    [ScriptVisible]
    public static bool NetAvailable => NetworkStatus.Reachability != NetworkReachability.NotReachable || LocalServers.UpdateServerIsLocal;

    /// <summary>True when the platform reaches the internet through a local area network.</summary>
    [ScriptVisible]
    public static bool IsWifi => NetworkStatus.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Replaces any running game update on the hall's flow-manager node with one for <paramref name="gameName"/>.</summary>
    [ScriptVisible]
    public static void UpdateRes(string gameName)
    {
        var node = HallGameManagerNode();
        if (node is null)
        {
            // The worker lives on the hall's flow manager: without a running hall nothing can update.
            if (AppFacade.Peek(FaceType.ePlat) is null)
                GameHall.Engine.Logging.Log.Error("Util.UpdateRes(" + gameName + "): no hall facade is running, the game is not updated");
            else
                GameHall.Engine.Logging.Log.Warning("Util.UpdateRes(" + gameName + "): the hall has no flow manager, the game is not updated");
            return;
        }
        RemoveUpdateResWorker(node);
        node.AddComponent<UpdateResWorker>().UpdateRes(gameName);
    }

    /// <summary>Stops the game update, if one runs, without any end event.</summary>
    [ScriptVisible]
    public static void CancelUpdateRes()
    {
        var node = HallGameManagerNode();
        if (node is not null)
            RemoveUpdateResWorker(node);
    }

    private static Node? HallGameManagerNode() =>
        AppFacade.Peek(FaceType.ePlat)?.GetManager<GameManager>(ManagerName.Game)?.Node;

    // Destroying is deferred to the end of the frame, so the old worker is stopped here at once: its tasks
    // end and its requests are aborted before the new one starts.
    private static void RemoveUpdateResWorker(Node node)
    {
        foreach (var old in node.GetComponents<UpdateResWorker>())
        {
            old.StopWorking();
            EngineObject.Destroy(old);
        }
    }
}
