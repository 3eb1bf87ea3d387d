using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Desktop.Automation;

/// <summary>How input scripts and Lua tests name a node by the end of its path and where a click on it lands.</summary>
internal static class NodeTargets
{
    /// <summary>Whether the names of <paramref name="node"/> and its ancestors end with <paramref name="parts"/>.</summary>
    public static bool PathEndsWith(Node node, string[] parts)
    {
        Node? n = node;
        for (var i = parts.Length - 1; i >= 0; i--, n = n.Parent)
            if (n is null || n.name != parts[i])
                return false;
        return true;
    }

    /// <summary>The design-canvas point a click on the node aims at: the centre of its rectangle, else its position.</summary>
    public static Vector2 CentreOf(Node node)
    {
        if (node.RectTransform is { } rect)
        {
            // Where the UI last laid the node out is where it was hit-tested; before that, compute it.
            var laid = rect.LayoutRect;
            return (laid.Width > 0 && laid.Height > 0 ? laid : rect.WorldRect(new Rect(0, 0, DesignCanvas.Width, DesignCanvas.Height))).Center;
        }
        var p = node.Transform.position;
        return new Vector2(p.X, p.Y);
    }
}
