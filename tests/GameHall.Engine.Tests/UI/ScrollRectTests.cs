/*
 * Tests a vertical ScrollRect through drags, the wheel and direct position changes. The
 * constructor builds the same view and content for every test, collects reported positions in
 * _values and steps a frame so that layout is ready. Scrolling down makes ContentY negative, from
 * 0 at the top to -700 at the bottom, while the normalised position runs from 1 to 0.
 */
using System.Numerics;
using GameHall.Engine.UI;

namespace GameHall.Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly ScrollRect _scroll;
    private readonly List<Vector2> _values = [];

    // A 400 x 300 view at (100, 100) over a 400 x 1000 list: 700 units can scroll vertically.
    public ScrollRectTests()
    {
        var view = _ui.Box("Scroll View", 100, 100, 400, 300);
        _ui.Add<Image>(view);
        _ui.Add<Mask>(view);
        var content = _ui.Box("Content", 0, 0, 400, 1000, view);
        _scroll = _ui.Add<ScrollRect>(view);
        _scroll.content = content.RectTransform;
        _scroll.horizontal = false;
        _scroll.onValueChanged.AddListener(_values.Add);
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    private float ContentY => _scroll.content!.anchoredPosition.Y;

    [Fact]
    public void DraggingPastTheEnds_StaysClamped()
    {
        _ui.Drag(new Vector2(300, 200), new Vector2(300, 380));
        Assert.Equal(0, ContentY);
        _ui.Step(30);
        Assert.Equal(0, ContentY);

        // The drag starts just inside the view's lower edge at y 400 and travels far more than the
        // 700 units available.
        _ui.Drag(new Vector2(300, 390), new Vector2(300, -2000), steps: 10);
        _ui.Step(30);
        Assert.Equal(-700, ContentY);
        Assert.Equal(0, _scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Release_CoastsWithInertiaAndSlowsToAStop()
    {
        _ui.Drag(new Vector2(300, 350), new Vector2(300, 250), steps: 4);
        var atRelease = ContentY;
        _ui.Step(3);
        var coasting = ContentY;
        Assert.True(coasting < atRelease, $"content should keep moving after release: {atRelease} -> {coasting}");
        _ui.Step(150);
        var settled = ContentY;
        _ui.Step(10);
        Assert.Equal(settled, ContentY);
        // Exact zero is required: the speed must come to a full stop, not merely become small.
        Assert.Equal(Vector2.Zero, _scroll.velocity);
        Assert.InRange(settled, -700, atRelease);
    }

    [Fact]
    public void ValueChanged_ReportsTheNormalisedPosition_AndWheelScrolls()
    {
        _scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(-350, ContentY, 2);
        Assert.Equal(new Vector2(0, 0.5f), _values[^1]);

        _values.Clear();
        // The wheel acts on what is under the pointer, so it has to be over the view first.
        _ui.MoveTo(300, 200);
        _ui.Pointer.Scroll(0, -1);
        _ui.Step();
        // One wheel step down moves the content 20 units, from -350 to -370.
        Assert.Equal(-370, ContentY, 2);
        Assert.NotEmpty(_values);
        Assert.Equal(1 - 370f / 700, _values[^1].Y, 3);
    }

    [Fact]
    public void ElasticContent_StretchesLessThanThePointerAndSpringsBack()
    {
        _scroll.movementType = MovementType.Elastic;
        _ui.Drag(new Vector2(300, 200), new Vector2(300, 300), release: false);
        // The pointer moved 100 units, so an elastic pull has to give something in between.
        Assert.InRange(ContentY, 1, 99);
        _ui.Up();
        _ui.Step(30);
        Assert.Equal(0, ContentY, 1);
    }

    [Fact]
    public void ContentSmallerThanTheView_StaysAtTheTop()
    {
        // Content of 100 in a view of 300 leaves nothing to scroll.
        _scroll.content!.sizeDelta = new Vector2(400, 100);
        _ui.Drag(new Vector2(300, 300), new Vector2(300, 150));
        _ui.Step(20);
        Assert.Equal(0, ContentY);
    }
}
