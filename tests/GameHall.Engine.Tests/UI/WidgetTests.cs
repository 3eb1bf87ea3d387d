/*
 * Drives buttons, toggles, sliders, dropdowns and input fields through the fixture's pointer and
 * keys, then checks their values and the events they raise. A test builds its widget from boxes,
 * with an Image for the pointer to hit, and wires up parts such as the fill or caption. Tests that
 * use the pointer step one frame before the first gesture. Listeners write to lists or counters,
 * so the order and number of events are checked as well as the final state.
 */
using System.Numerics;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so engine, canvas and pointer are not shared
    /// between tests.
    /// </summary>
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Button_ClickRunsListeners_NotWhenDisabledOrBlockedByACanvasGroup()
    {
        var node = _ui.Box("b", 0, 0, 100, 100);
        _ui.Add<Image>(node);
        var button = _ui.Add<Button>(node);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        _ui.Step();

        _ui.Click(50, 50);
        Assert.Equal(1, clicks);
        button.interactable = false;
        _ui.Click(50, 50);
        Assert.Equal(1, clicks);
        // Switched back on first, so that only the canvas group can stop the third click.
        button.interactable = true;
        // The group sits on the canvas node, the button's parent: blocking applies down the tree,
        // not just to the group's own node.
        _ui.Add<CanvasGroup>(_ui.Canvas.Node).interactable = false;
        _ui.Click(50, 50);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ToggleGroup_KeepsOneOn_AndReportsEachChange()
    {
        var groupNode = _ui.Box("g", 0, 0, 400, 100);
        var group = _ui.Add<ToggleGroup>(groupNode);
        var changes = new List<string>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < 2; i++)
        {
            // Toggle 1 covers x 200..300, which is where the clicks at x 250 land.
            var n = _ui.Box($"t{i}", i * 200, 0, 100, 100, groupNode);
            _ui.Add<Image>(n);
            var check = _ui.Box("check", 0, 0, 20, 20, n);
            var t = _ui.Add<Toggle>(n);
            t.graphic = _ui.Add<Image>(check);
            t.group = group;
            // A for loop has one variable shared by all closures; without this copy both listeners
            // would report the final value, 2.
            var id = i;
            t.onValueChanged.AddListener(on => changes.Add($"{id}:{on}"));
            toggles.Add(t);
        }
        toggles[0].isOn = true;
        _ui.Step();

        _ui.Click(250, 50);
        // The first entry comes from setting isOn in code, which notifies too. On the click, the
        // old toggle reports off before the new one reports on.
        Assert.Equal(["0:True", "0:False", "1:True"], changes);
        Assert.False(toggles[0].isOn);
        Assert.True(toggles[1].isOn);
        Assert.True(toggles[1].graphic!.enabled);
        Assert.False(toggles[0].graphic!.enabled);

        // Clicking the one that is on does nothing while switching off is not allowed.
        changes.Clear();
        _ui.Click(250, 50);
        Assert.Empty(changes);
        group.allowSwitchOff = true;
        // The same click as before now switches the last toggle off, leaving the group with none
        // on.
        _ui.Click(250, 50);
        Assert.Equal(["1:False"], changes);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_FollowsPressAndDrag_ClampsAndRoundsToWholeNumbers()
    {
        var node = _ui.Box("s", 100, 100, 400, 40);
        _ui.Add<Image>(node);
        var fill = _ui.Box("fill", 0, 0, 0, 0, node).RectTransform!;
        var slider = _ui.Add<Slider>(node);
        slider.fillRect = fill;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        _ui.Step();

        _ui.MoveTo(200, 120);
        _ui.Down();
        // The bar spans x 100..500, so the press at 200 gives (200 - 100) / 400 = 0.25, already
        // set before the release.
        Assert.Equal(0.25f, slider.value, 3);
        // The fill is sized through its anchor: the X of anchorMax carries the slider's fraction,
        // and Y stays at full height.
        Assert.Equal(new Vector2(0.25f, 1), fill.anchorMax);
        // 700 is 200 past the right end and would give 1.5; the value stops at 1.
        _ui.MoveTo(700, 120);
        _ui.Up();
        Assert.Equal(1f, slider.value);

        slider.maxValue = 10;
        slider.wholeNumbers = true;
        // Rounded to 4 because wholeNumbers is already set; the -5 below stops at the lower end,
        // 0.
        slider.value = 3.6f;
        Assert.Equal(4f, slider.value);
        slider.value = -5;
        Assert.Equal(0f, slider.value);
        // One entry per change: the release at 1, the new maximum and the switch to whole numbers
        // leave the value at 1 and add nothing.
        Assert.Equal([0.25f, 1f, 4f, 0f], values);

        values.Clear();
        slider.SetValueWithoutNotify(7);
        Assert.Empty(values);
        Assert.Equal(7f, slider.value);
    }

    [Fact]
    public void Dropdown_ClickOpensTheList_PickingAnEntryReportsItsIndex()
    {
        var node = _ui.Box("d", 100, 100, 300, 40);
        _ui.Add<Image>(node);
        var caption = _ui.Add<Text>(_ui.Box("Label", 0, 0, 300, 40, node));
        // The caption covers the whole box, so it is taken out of the hit test to leave the image
        // beneath as the target.
        caption.raycastTarget = false;
        var dropdown = _ui.Add<Dropdown>(node);
        dropdown.captionText = caption;
        dropdown.AddOptions(["一", "二", "三"]);
        var picked = new List<int>();
        dropdown.onValueChanged.AddListener(picked.Add);
        _ui.Step();
        Assert.Equal("一", caption.text);

        _ui.Click(150, 120);
        Assert.True(dropdown.IsExpanded);
        // Entries are 40 high below the caption: the third spans y 220..260.
        _ui.Click(150, 240);
        // The box ends at y 140, so the entries start at 140, 180 and 220, and y 240 falls in
        // index 2, counted from zero. Showing the first option earlier was not reported as a pick.
        Assert.Equal([2], picked);
        Assert.Equal("三", caption.text);
        _ui.Step();
        Assert.False(dropdown.IsExpanded);

        // A click outside the open list closes it without a change.
        _ui.Click(150, 120);
        // The open list reaches only to y 260, so this point is clear of both the box and the
        // entries.
        _ui.Click(900, 600);
        _ui.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], picked);
    }

    [Fact]
    public void InputField_TypesEditsPastesAndEndsOnEnter()
    {
        var node = _ui.Box("in", 100, 100, 400, 50);
        _ui.Add<Image>(node);
        var textNode = _ui.Box("Text", 10, 5, 380, 40, node);
        var text = _ui.Add<Text>(textNode);
        text.raycastTarget = false;
        var field = _ui.Add<InputField>(node);
        field.textComponent = text;
        field.characterLimit = 8;
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);
        var submitted = new List<string>();
        field.onSubmit.AddListener(submitted.Add);
        _ui.Step();

        _ui.Click(300, 120);
        Assert.True(field.isFocused);
        _ui.Pointer.Type("abc");
        _ui.Step();
        Assert.Equal("abc", field.text);
        Assert.Equal("abc", text.text);
        // Both keys are handled in order within one frame: the caret moves between b and c, then
        // Backspace removes the b.
        _ui.Pointer.Key(Keys.Left);
        _ui.Pointer.Key(Keys.Backspace);
        _ui.Step();
        Assert.Equal("ac", field.text);

        // Eight characters are offered, but "ac" leaves room for only six under the limit of 8, so
        // 中文1234 goes in at the caret, between a and c. The clipboard is static and not part of
        // the fixture, so the test sets it just before pasting.
        Clipboard.Text = "中文123456";
        _ui.Pointer.ControlHeld = true;
        _ui.Pointer.Key(Keys.V);
        _ui.Step();
        // ControlHeld is a lasting state, not a single key event: it has to stay on through the
        // step and be cleared before the next plain key.
        _ui.Pointer.ControlHeld = false;
        Assert.Equal("a中文1234c", field.text);

        _ui.Pointer.Key(Keys.Enter);
        _ui.Step();
        Assert.False(field.isFocused);
        Assert.Equal(["a中文1234c"], ended);
        Assert.Equal(["a中文1234c"], submitted);
        Assert.Equal(["abc", "ac", "a中文1234c"], changes);

        // Escape and a click elsewhere end the edit without handing the text in.
        _ui.Click(300, 120);
        _ui.Pointer.Key(Keys.Escape);
        _ui.Step();
        _ui.Click(300, 120);
        _ui.Step(2);
        _ui.Click(900, 600);
        // Enter, Escape and the click elsewhere each end one edit; only Enter submitted.
        Assert.Equal(3, ended.Count);
        Assert.Single(submitted);
    }

    [Fact]
    public void InputField_IntegerContentDropsOtherCharacters_AndPasswordShowsStars()
    {
        var node = _ui.Box("in", 0, 0, 400, 50);
        _ui.Add<Image>(node);
        var text = _ui.Add<Text>(_ui.Box("Text", 0, 0, 400, 50, node));
        var field = _ui.Add<InputField>(node);
        field.textComponent = text;
        field.contentType = InputContentType.IntegerNumber;
        field.text = "12a3-4";
        // Text set from code is filtered too: the letter goes, and so does the minus sign in the
        // middle.
        Assert.Equal("1234", field.text);
        field.contentType = InputContentType.Password;
        field.text = "secret";
        Assert.Equal("******", text.text);
    }

    [Fact]
    public void ClickElsewhere_EndsTheEdit()
    {
        var node = _ui.Box("in", 0, 0, 400, 50);
        _ui.Add<Image>(node);
        var field = _ui.Add<InputField>(node);
        field.textComponent = _ui.Add<Text>(_ui.Box("Text", 0, 0, 400, 50, node));
        var ended = 0;
        field.onEndEdit.AddListener(_ => ended++);
        _ui.Step();
        _ui.Click(10, 10);
        Assert.True(field.isFocused);
        _ui.Step(20);
        _ui.Click(900, 600);
        Assert.False(field.isFocused);
        // The count also covers the 20 idle frames, so the end of an edit must be reported once,
        // not again by the click.
        Assert.Equal(1, ended);
    }
}
