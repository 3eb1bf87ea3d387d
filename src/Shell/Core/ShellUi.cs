using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.Core;

/// <summary>Pieces for the screens the shell builds in code (the built-in loading layout, the script error screen).</summary>
internal static class ShellUi
{
    /// <summary>Makes <paramref name="node"/> fill its parent.</summary>
    public static void Stretch(Node node)
    {
        var r = node.RectTransform!;
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Centres a node on its parent's centre plus <paramref name="offset"/> (y down) with a fixed size.</summary>
    public static void Place(Node node, Vector2 offset, Vector2 size)
    {
        var r = node.RectTransform!;
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
        r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
        r.anchoredPosition = offset;
    }

    /// <summary>A text filling its parent that lets the pointer through.</summary>
    public static Text Label(Node parent, string name, string content, int size, Color color, TextAnchor anchor)
    {
        var node = new Node(name, parent, isUi: true);
        Stretch(node);
        var text = node.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.color = color;
        text.alignment = anchor;
        text.raycastTarget = false;
        return text;
    }
}
