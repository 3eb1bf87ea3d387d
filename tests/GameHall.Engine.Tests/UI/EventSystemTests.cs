/*
 * Exercises pointer routing through the UI: which node is hit, which handler receives the event,
 * and in what order events arrive. Tests lay out boxes with Target, which gives each an Image to
 * be hit and a Recorder that writes to a journal shared by the test. Gestures from UiFixture step
 * real frames, and the journal is then compared with the expected entries. Layout is stepped once
 * before the first gesture, and the journal is cleared between gestures where only the later one
 * matters.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Writes every event it receives, with its node's name, into a shared journal.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
        ISelectHandler, IDeselectHandler
    {
        /// <summary>
        /// Replaced by Target with the test's own list, so entries from several nodes keep their
        /// relative order.
        /// </summary>
        public List<string> Journal = [];

        private void Add(string what) => Journal.Add($"{Node.name}.{what}");

        public void OnPointerDown(PointerEventData e) => Add("down");
        public void OnPointerUp(PointerEventData e) => Add("up");
        public void OnPointerClick(PointerEventData e) => Add("click");
        public void OnPointerEnter(PointerEventData e) => Add("enter");
        public void OnPointerExit(PointerEventData e) => Add("exit");
        public void OnBeginDrag(PointerEventData e) => Add("beginDrag");
        public void OnDrag(PointerEventData e) => Add("drag");
        public void OnEndDrag(PointerEventData e) => Add("endDrag");
        public void OnDrop(PointerEventData e) => Add("drop");
        public void OnSelect(BaseEventData e) => Add("select");
        public void OnDeselect(BaseEventData e) => Add("deselect");
    }

    /// <summary>
    /// The Image makes the node hittable and the Recorder handles what arrives; without a parent
    /// the node goes on the fixture's canvas.
    /// </summary>
    private Recorder Target(string name, float x, float y, float w, float h, List<string> journal, Node? parent = null)
    {
        var node = _ui.Box(name, x, y, w, h, parent);
        _ui.Add<Image>(node);
        var r = _ui.Add<Recorder>(node);
        r.Journal = journal;
        return r;
    }

    [Fact]
    public void Click_GoesToTopmostOfOverlappingTargets_AndThroughOnesThatIgnoreThePointer()
    {
        var journal = new List<string>();
        Target("below", 100, 100, 200, 200, journal);
        var above = Target("above", 150, 150, 200, 200, journal);
        _ui.Step();

        // The point lies in both boxes, and the one added later is on top.
        _ui.Click(200, 200);
        Assert.Contains("above.click", journal);
        Assert.DoesNotContain("below.click", journal);

        journal.Clear();
        // Turning this off removes the image from hit testing, so the same click reaches the box
        // underneath.
        above.Node.GetComponent<Image>()!.raycastTarget = false;
        _ui.Click(200, 200);
        Assert.Contains("below.click", journal);
        Assert.DoesNotContain("above.click", journal);
    }

    [Fact]
    public void Mask_ClipsHitTestsOfItsChildren()
    {
        var journal = new List<string>();
        var maskNode = _ui.Box("mask", 100, 100, 100, 100);
        // The mask's own image must not take the hit, or the last Raycast below would return the
        // mask instead of null.
        _ui.Add<Image>(maskNode).raycastTarget = false;
        _ui.Add<Mask>(maskNode);
        // The child sticks out of the mask to the right.
        Target("child", 50, 0, 200, 100, journal, maskNode);
        _ui.Step();

        // The child spans x 150 to 350 and the mask x 100 to 200, so 180 is inside both while 260
        // is inside the child only.
        _ui.Click(180, 150);
        Assert.Contains("child.click", journal);
        journal.Clear();
        _ui.Click(260, 150);
        Assert.DoesNotContain("child.click", journal);
        Assert.Null(_ui.Engine.UI.Raycast(new Vector2(260, 150), default, out _));
    }

    [Fact]
    public void Events_BubbleFromTheHitNodeToTheNearestHandler()
    {
        var journal = new List<string>();
        var parent = Target("parent", 100, 100, 300, 300, journal);
        var child = _ui.Box("child", 10, 10, 50, 50, parent.Node);
        _ui.Add<Image>(child);
        _ui.Step();

        _ui.Click(120, 120);
        // The child has an Image but no handler, so the parent gets everything. Selection comes
        // before the down event, and enter comes from the move ahead of the press.
        Assert.Equal(["parent.enter", "parent.select", "parent.down", "parent.up", "parent.click"], journal);
    }

    [Fact]
    public void Drag_StartsOnlyPastTheThreshold_AndReleaseRunsUpClickDropEndDragInOrder()
    {
        var journal = new List<string>();
        Target("item", 100, 100, 300, 300, journal);
        _ui.Step();

        // Six units of travel stay below the drag threshold, so the gesture still counts as a
        // click.
        _ui.Drag(new Vector2(150, 150), new Vector2(156, 150), steps: 3);
        Assert.DoesNotContain("item.beginDrag", journal);
        Assert.Contains("item.click", journal);

        journal.Clear();
        _ui.Drag(new Vector2(150, 150), new Vector2(200, 150), steps: 5);
        // Drag, enter and exit entries are left out because their number depends on the frames
        // stepped, not on the release order under test.
        var order = journal.Where(j => j is not ("item.drag" or "item.enter" or "item.exit")).ToList();
        // The item is both dragged and under the pointer at release, so it gets the click and the
        // drop as well as the end of the drag.
        Assert.Equal(["item.down", "item.beginDrag", "item.up", "item.click", "item.drop", "item.endDrag"], order);
        Assert.Contains("item.drag", journal);
    }

    [Fact]
    public void DragTakenByAnAncestor_CancelsTheChildsClick()
    {
        var journal = new List<string>();
        var list = _ui.Box("list", 100, 100, 400, 400);
        _ui.Add<Image>(list);
        var scroll = _ui.Add<Recorder>(list);
        scroll.Journal = journal;
        var button = _ui.Box("button", 10, 10, 100, 50, list);
        _ui.Add<Image>(button);
        var clicks = 0;
        _ui.Add<Button>(button).onClick.AddListener(() => clicks++);
        _ui.Step();

        // The button takes the press but handles no drag, so the drag goes to the recorder on the
        // list above it.
        _ui.Drag(new Vector2(130, 130), new Vector2(130, 200));
        Assert.Equal(0, clicks);
        Assert.Contains("list.beginDrag", journal);
        Assert.Contains("list.endDrag", journal);

        // A press and release without movement still clicks, which shows the listener was
        // connected all along.
        _ui.Click(130, 130);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void EnterAndExit_FollowThePointerAcrossNestedNodes()
    {
        var journal = new List<string>();
        var outer = Target("outer", 0, 0, 400, 400, journal);
        Target("inner", 100, 100, 100, 100, journal, outer.Node);
        _ui.Step();

        _ui.MoveTo(50, 50);
        _ui.MoveTo(150, 150);
        _ui.MoveTo(600, 600);
        // Moving onto the nested node does not exit the outer one, and on leaving both the inner
        // exit comes first.
        Assert.Equal(["outer.enter", "inner.enter", "inner.exit", "outer.exit"], journal);
    }

    [Fact]
    public void PointerRecord_CarriesPressPositionDeltaAndButton()
    {
        PointerEventData? seen = null;
        var node = _ui.Box("n", 0, 0, 500, 500);
        _ui.Add<Image>(node);
        var probe = _ui.Add<DragProbe>(node);
        probe.OnDragSeen = e => seen = e;
        _ui.Step();

        // Sixty units in three steps give a last delta of 20. Without the release the record still
        // describes a drag in progress.
        _ui.Drag(new Vector2(100, 100), new Vector2(160, 100), steps: 3, release: false);
        Assert.NotNull(seen);
        Assert.Equal(new Vector2(100, 100), seen!.pressPosition);
        Assert.Equal(new Vector2(160, 100), seen.position);
        Assert.Equal(new Vector2(20, 0), seen.delta);
        Assert.Equal(PointerButton.Left, seen.button);
        Assert.True(seen.dragging);
        _ui.Up();
    }

    private sealed class DragProbe : Component, IDragHandler
    {
        public Action<PointerEventData>? OnDragSeen;

        public void OnDrag(PointerEventData eventData) => OnDragSeen?.Invoke(eventData);
    }

    [Fact]
    public void AlphaThreshold_LetsTransparentPixelsThrough()
    {
        var journal = new List<string>();
        Target("below", 0, 0, 200, 100, journal);
        // Two pixels stretched over 200 units: x 0 to 100 is opaque and x 100 to 200 is clear, so
        // the clicks at 50 and 150 test one half each.
        var tex = new Graphics.Texture2D(2, 1);
        tex.SetPixel(0, 0, Color.White);
        tex.SetPixel(1, 0, Color.Clear);
        var top = Target("top", 0, 0, 200, 100, journal);
        var image = top.Node.GetComponent<Image>()!;
        image.sprite = new Graphics.Sprite(tex);
        image.alphaHitTestMinimumThreshold = 0.5f;
        _ui.Step();

        _ui.Click(50, 50);
        Assert.Contains("top.click", journal);
        journal.Clear();
        _ui.Click(150, 50);
        Assert.Contains("below.click", journal);
        Assert.DoesNotContain("top.click", journal);
    }

    [Fact]
    public void DestroyedAndInactiveTargets_AreNotHit()
    {
        var journal = new List<string>();
        Target("below", 0, 0, 200, 200, journal);
        var top = Target("top", 0, 0, 200, 200, journal);
        _ui.Step();
        top.Node.SetActive(false);
        _ui.Click(50, 50);
        Assert.Contains("below.click", journal);
        journal.Clear();
        top.Node.SetActive(true);
        _ui.Step();
        EngineObject.Destroy(top.Node);
        // Destruction waits for the end of a frame; Click steps one for its move before pressing,
        // so the node is gone by then.
        _ui.Click(50, 50);
        Assert.Contains("below.click", journal);
    }
}
