using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Animation;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace LuaFramework;

/// <summary>Scene-node helpers; each accepts none and then does nothing.</summary>
public static partial class Util
{
    // Shared by every RotLocalZto call; only its z is ever written.
    private static Vector3 _rotLocal;

    /// <summary>The descendant at the relative path <paramref name="subnode"/> below <paramref name="go"/>.</summary>
    [ScriptVisible]
    public static Node? Child(Node? go, string subnode) => go?.FindChild(subnode);

    [ScriptVisible]
    public static Node? Child(Transform? go, string subnode) => Child(go?.Node, subnode);

    /// <summary>The node at the path <paramref name="subnode"/> below <paramref name="go"/>'s parent; none for a root.</summary>
    [ScriptVisible]
    public static Node? Peer(Node? go, string subnode) => go?.Parent?.FindChild(subnode);

    [ScriptVisible]
    public static Node? Peer(Transform? go, string subnode) => Peer(go?.Node, subnode);

    /// <summary>Destroys every child, last first.</summary>
    [ScriptVisible]
    public static void ClearChild(Node? go)
    {
        if (go is null)
            return;
        for (var i = go.Children.Count - 1; i >= 0; i--)
            EngineObject.Destroy(go.Children[i]);
    }

    /// <summary>
    /// Destroys every child, last first, then detaches them all: destruction waits for the end of the frame,
    /// and the detached children no longer count as this node's children meanwhile.
    /// </summary>
    [ScriptVisible]
    public static void DestroyChilds(Transform? trans)
    {
        if (trans is null)
            return;
        var node = trans.Node;
        for (var i = node.Children.Count - 1; i >= 0; i--)
            EngineObject.Destroy(node.Children[i]);
        foreach (var child in node.Children.ToArray())
            child.SetParent(null);
    }

    /// <summary>Local scale 1, local rotation 0 and local position 0.</summary>
    [ScriptVisible]
    public static void NormalizeTrans(Transform? trans)
    {
        if (trans is null)
            return;
        trans.localScale = Vector3.One;
        trans.localRotation = Quaternion.Identity;
        trans.localPosition = Vector3.Zero;
    }

    /// <summary>Sets the local rotation angles to 0, 0 and <paramref name="angleZ"/> degrees.</summary>
    [ScriptVisible]
    public static void RotLocalZto(Transform? trans, float angleZ)
    {
        if (trans is null)
            return;
        _rotLocal.Z = angleZ;
        trans.localEulerAngles = _rotLocal;
    }

    /// <summary>Moves the raw image's UV rectangle back by the offsets; its size stays.</summary>
    [ScriptVisible]
    public static void SetRawImageUV(RawImage? img, float offsetX, float offsetY)
    {
        if (img is null)
            return;
        var uv = img.uvRect;
        img.uvRect = new Rect(uv.X - offsetX, uv.Y - offsetY, uv.Width, uv.Height);
    }

    /// <summary>Adds an event at <paramref name="time"/> seconds that calls <paramref name="cbName"/> with the text <paramref name="param"/>.</summary>
    [ScriptVisible]
    public static void AddAnimEvent(AnimationClip? clip, string cbName, string param, float time)
    {
        if (clip is null)
            return;
        clip.Events.Add(new AnimationEvent(time, cbName, param));
    }

    /// <summary>The pointer position in screen pixels (the design canvas scaled to the output, y down).</summary>
    [ScriptVisible]
    public static Vector3 GetInputPos()
    {
        var engine = GameEngine.Current;
        var (width, height) = engine.Renderer.OutputSize;
        var p = engine.Input.PointerPosition;
        return new Vector3(p.X * width / DesignCanvas.Width, p.Y * height / DesignCanvas.Height, 0);
    }

    /// <summary>Ties the node to the facade <paramref name="appType"/>, adding the wrapper when missing.</summary>
    [ScriptVisible]
    public static void SetFacade(Node? go, int appType)
    {
        if (go is null)
            return;
        var wrapper = go.GetComponent<AppFacadeWrapper>() ?? go.AddComponent<AppFacadeWrapper>();
        wrapper.appFacade = AppFacade.GetApp((FaceType)appType);
    }
}
