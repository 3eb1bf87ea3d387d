using System.Numerics;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.TestSupport;

namespace GameHall.Engine.Tests.UI;

/// <summary>An engine with a canvas and a pointer driven by code; every gesture steps real frames.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly EngineFixture _fx = new();
    private readonly PointerGestures _gestures;

    public UiFixture()
    {
        Canvas = Canvas.Create();
        _gestures = new PointerGestures(() => Pointer, () => Step());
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
    public static void Place(Node node, float x, float y, float w, float h) => PointerGestures.Place(node, x, y, w, h);

    public T Add<T>(Node node) where T : Component, new() => node.AddComponent<T>();

    public void MoveTo(float x, float y) => _gestures.MoveTo(x, y);

    public void Down() => _gestures.Down();

    public void Up() => _gestures.Up();

    public void Click(float x, float y) => _gestures.Click(x, y);

    /// <summary>Presses at one point, moves in <paramref name="steps"/> frames to another, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true) => _gestures.Drag(from, to, steps, release);

    public void Dispose() => _fx.Dispose();
}
