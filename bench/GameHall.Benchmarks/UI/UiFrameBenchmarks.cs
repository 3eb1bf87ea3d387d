using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.Engine.Input;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Benchmarks.UI;

/// <summary>
/// The UI work of one headless frame over 2,000 widgets (nested panels with texts and images): layout,
/// draw-list build, and one pointer hit test with event delivery. Nothing changes between frames, so a
/// frame must not allocate. The floor is the same frame with an empty canvas.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private GameEngine _engine = null!;
    private DrawList _list = null!;
    private InputState _input = null!;
    private UISystem _ui = null!;

    [Params(0, 2000)]
    public int Widgets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _ui = _engine.UI;
        _list = new DrawList();
        var canvas = Canvas.Create();
        var count = 0;
        var panelIndex = 0;
        // 50 columns of panels, each panel holding an inner panel with texts and images: 40 widgets a panel.
        while (count < Widgets)
        {
            var panel = Ui($"Panel {panelIndex}", canvas.Node, (panelIndex % 10) * 128, (panelIndex / 10) * 144, 120, 136);
            panel.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.2f, 0.8f);
            var inner = Ui("Inner", panel, 4, 4, 112, 128);
            inner.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.3f);
            count += 2;
            for (var i = 0; i < 19 && count < Widgets; i++)
            {
                var row = Ui($"Row {i}", inner, 2, 2 + i * 6, 108, 6);
                if (i % 2 == 0)
                {
                    var text = row.AddComponent<Text>();
                    text.text = $"第{i}行 item {panelIndex}";
                    text.fontSize = 5;
                    text.raycastTarget = false;
                }
                else
                {
                    row.AddComponent<Image>().color = Color.White;
                }
                count++;
            }
            panelIndex++;
        }
        _input = new InputState { PointerPosition = new Vector2(300, 200) };
        // Lays out every text once, as the first shown frame does.
        _ui.BuildFrame(_list);
        _list.Clear();
    }

    private static Node Ui(string name, Node parent, float x, float y, float w, float h)
    {
        var node = new Node(name, parent, isUi: true);
        var rt = node.RectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return node;
    }

    [Benchmark]
    public int LayoutHitTestAndDrawList()
    {
        _ui.EventSystem.Process(_input);
        _list.Clear();
        _ui.BuildFrame(_list);
        return _list.Count + _ui.RaycastTargetCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
