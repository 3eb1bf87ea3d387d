using System.Numerics;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Tests.UI;

/// <summary>An engine with a canvas and a pointer driven by code; every gesture steps real frames.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly EngineFixture _fx = new();

    public UiFixture()
    {
        Canvas = Canvas.Create();
    }

    public GameEngine Engine => _fx.Engine;

    public ManualInput Pointer => (ManualInput)Engine.InputSource;

    public Canvas Canvas { get; }

    public void Step(int frames = 1) => _fx.Step(frames);

    /// <summary>A UI node with its rectangle at canvas position (x, y), size (w, h), under <paramref name="parent"/>.</summary>
    public Node Box(string name, float x, float y, float w, float h, Node? parent = null)
    {
        var node = new Node(name, parent ?? Canvas.Node, isUi: true);
        Place(node, x, y, w, h);
        return node;
    }

    /// <summary>Places a node by its top-left corner relative to its parent's top-left corner.</summary>
    public static void Place(Node node, float x, float y, float w, float h)
    {
        var rt = node.RectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
    }

    public T Add<T>(Node node) where T : Component, new() => node.AddComponent<T>();

    public void MoveTo(float x, float y)
    {
        Pointer.MoveTo(x, y);
        Step();
    }

    public void Down()
    {
        Pointer.Press();
        Step();
    }

    public void Up()
    {
        Pointer.Release();
        Step();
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

    public void Dispose() => _fx.Dispose();
}
