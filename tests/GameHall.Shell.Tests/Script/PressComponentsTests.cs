/*
 * Plays pointer input on UI buttons to check two press components: one that tells a long press
 * from a click, and one that enlarges its target while it is pressed. The last test makes sure
 * that the scaling component leaves dragging to a surrounding scroll view.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Shell.Script;

namespace GameHall.Shell.Tests.Script;

public sealed class PressComponentsTests : IDisposable
{
    private readonly UiInputFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The two hold times lie on either side of the long press limit: 1.2 seconds gives one long
    /// press and no click, 0.5 seconds the reverse.
    /// </summary>
    [Theory]
    [InlineData(1.2, 1, 0)]
    [InlineData(0.5, 0, 1)]
    public void LongPressOrClick_TellsAHeldPressFromAClick(double holdSeconds, int longPresses, int clicks)
    {
        var node = _ui.Button("b", 100, 100);
        var trigger = node.AddComponent<LongPressOrClickEventTrigger>();
        var seenLong = 0;
        var seenClick = 0;
        trigger.onLongPress.AddListener(() => seenLong++);
        trigger.onClick.AddListener(() => seenClick++);
        _ui.Step();

        _ui.MoveTo(150, 150);
        _ui.Down();
        _ui.Wait(holdSeconds);
        // The long press has to be reported while the button is still down, so it is checked
        // before the release.
        Assert.Equal(longPresses, seenLong);
        _ui.Up();
        // The extra second would reveal a long press that still fires after the release.
        _ui.Wait(1);
        Assert.Equal(longPresses, seenLong);
        Assert.Equal(clicks, seenClick);
    }

    [Fact]
    public void ButtonScale_GrowsWhilePressed_AndRestoresOnClickOrExit()
    {
        var node = _ui.Button("b", 100, 100);
        var scale = node.AddComponent<ButtonScale>();
        scale.target = node;
        _ui.Step();

        _ui.MoveTo(150, 150);
        _ui.Down();
        Assert.Equal(new Vector3(1.05f), node.Transform.localScale);
        _ui.Up();
        Assert.Equal(Vector3.One, node.Transform.localScale);

        // Pressing and sliding off restores the scale on exit; the release outside is no click.
        _ui.Down();
        Assert.Equal(new Vector3(1.05f), node.Transform.localScale);
        _ui.MoveTo(900, 600);
        Assert.Equal(Vector3.One, node.Transform.localScale);
        _ui.Up();
    }

    [Fact]
    public void ButtonScaleInsideAScrollView_DoesNotStopTheViewFromScrolling()
    {
        var view = _ui.Button("view", 0, 0, 600, 300);
        var content = new Node("content", view, isUi: true);
        var rt = content.RectTransform!;
        // Zero anchors and pivot place content and button from the same corner, so the button
        // covers 0 to 200 by 0 to 100 and the press at 50,50 hits it.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(600, 900);
        var scroll = view.AddComponent<Engine.UI.ScrollRect>();
        scroll.content = rt;
        var button = new Node("button", content, isUi: true);
        button.RectTransform!.anchorMin = button.RectTransform.anchorMax = Vector2.Zero;
        button.RectTransform.pivot = Vector2.Zero;
        button.RectTransform.sizeDelta = new Vector2(200, 100);
        button.AddComponent<Engine.UI.Image>();
        button.AddComponent<ButtonScale>().target = button;
        _ui.Step();

        _ui.MoveTo(50, 50);
        _ui.Down();
        // The pointer moves 50 units down in all. The drag starts on the button, so the content's
        // Y can turn negative only if the drag reaches the scroll view.
        _ui.MoveTo(50, 20);
        _ui.MoveTo(50, 0);
        _ui.Up();
        Assert.True(rt.anchoredPosition.Y < 0, $"content moved to {rt.anchoredPosition}");
    }
}
