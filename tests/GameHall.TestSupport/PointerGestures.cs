using System.Numerics;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;

namespace GameHall.TestSupport;

/// <summary>
/// A pointer driven by code, each move, press and release followed by one real frame, as a user's would be.
/// </summary>
public sealed class PointerGestures(Func<ManualInput> pointer, Action step)
{
    public void MoveTo(float x, float y)
    {
        pointer().MoveTo(x, y);
        step();
    }

    public void Down()
    {
        pointer().Press();
        step();
    }

    public void Up()
    {
        pointer().Release();
        step();
    }

    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Down();
        Up();
    }

    /// <summary>Presses at one point, moves in <paramref name="steps"/> frames to another, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        MoveTo(from.X, from.Y);
        Down();
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p.X, p.Y);
        }
        if (release)
            Up();
    }

    /// <summary>Places a UI node by its top-left corner relative to its parent's top-left corner.</summary>
    public static void Place(Node node, float x, float y, float w, float h)
    {
        var rt = node.RectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
    }
}
