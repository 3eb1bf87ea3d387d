using System.Globalization;
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Lua;

namespace LuaFramework;

/// <summary>Opens screens by asset id: copies a node template under the UI root and binds it to a Lua table.</summary>
[ScriptVisible("LuaFramework.PanelManager")]
public sealed class PanelManager : Manager
{
    /// <summary>Tag of the UI root that panels go under when no root is given.</summary>
    public const string UiRootTag = "GuiCamera";

    /// <summary>Layer index of the layer named "Default".</summary>
    private const int DefaultLayer = 0;

    /// <summary>The UI root, cached once found.</summary>
    public Node? parent;

    /// <summary>Loads the template of <paramref name="Id"/>, places a copy under <paramref name="root"/> (or the UI root) and hands it to <paramref name="func"/>.</summary>
    [ScriptVisible]
    public void CreatePanel(int Id, LuaFunction? func, Node? root)
    {
        var resMgr = ResManager;
        var info = resMgr?.GetResInfo(Id);
        if (resMgr is null || info is null)
        {
            Log.Error("加载Id=" + Id.ToString(CultureInfo.InvariantCulture) + "  不存在该ID");
            return;
        }
        if (root is null)
        {
            if (parent is null || parent.IsDestroyed)
                parent = Node.FindWithTag(UiRootTag);
            root = parent;
        }
        var assetName = info.Name;
        resMgr.LoadResource(Id, objs => MakePanel(objs, root, assetName, Id, func));
    }

    private void MakePanel(EngineObject?[] objs, Node? root, string assetName, int id, LuaFunction? func)
    {
        if (root is null || objs.Length == 0 || objs[0] is not Node template)
            return;
        var panel = Node.Instantiate(template);
        panel.name = PanelName(assetName);
        panel.layer = DefaultLayer;
        panel.SetParent(root);
        panel.Transform.localScale = Vector3.One;
        panel.Transform.localPosition = Vector3.Zero;

        // The wrapper goes first: the behaviour's creation step finds its facade, and so its Lua state, through it.
        panel.AddComponent<AppFacadeWrapper>().appFacade = Facade;
        var behaviour = panel.AddComponent<LuaBehaviour>();
        if (func is not null)
        {
            func.Call(panel, id, behaviour.GetChunk());
            func.Dispose();
        }
    }

    /// <summary>The file name of an asset path without directory and extension, blanks trimmed.</summary>
    public static string PanelName(string assetName)
    {
        var slash = assetName.LastIndexOf('/');
        var file = slash < 0 ? assetName : assetName[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        return (dot > 0 ? file[..dot] : file).Trim();
    }
}
