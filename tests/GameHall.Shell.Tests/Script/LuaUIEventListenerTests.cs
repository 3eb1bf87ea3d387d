/*
 * Simulates a pointer on UI nodes and checks which script callbacks the event listener binders
 * fire, and in what order. The fixture builds buttons, moves and presses the pointer, lets time
 * pass, and hands out Lua recorder functions whose calls it collects as text such as "click btn".
 * Each test binds recorders to slots, plays input and compares the collected list. Some results
 * depend on the order in which slots are bound, and the last test covers the binders for value
 * changes of dropdowns, sliders, toggles, inputs and scroll views.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Script;

namespace GameHall.Shell.Tests.Script;

public sealed class LuaUIEventListenerTests : IDisposable
{
    private readonly UiInputFixture _ui = new();
    private readonly Node _node;

    public LuaUIEventListenerTests()
    {
        // The shared button has its corner at 100,100, so the pointer positions around 150,150 in
        // the tests land on it.
        _node = _ui.Button("btn", 100, 100);
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void DoubleClickWithinTheInterval_GivesOneDoubleClickAndNoClick_ALoneClickArrivesAfterTheInterval()
    {
        LuaUIEventListener.SetOnClick(_node, _ui.Recorder("click"));
        // The interval is in milliseconds. With a double click slot set, a single click has to be
        // held back until 400 ms have passed without a second one.
        LuaUIEventListener.SetOnDoubleClick(_node, _ui.Recorder("double"), 400);

        _ui.Click(150, 150);
        // 0.2 seconds lies inside the interval, so the pair becomes one double click. The long
        // wait after it shows that no delayed click follows.
        _ui.Wait(0.2);
        _ui.Click(150, 150);
        _ui.Wait(1);
        Assert.Equal(["double btn"], _ui.Calls());

        _ui.ClearCalls();
        _ui.Click(150, 150);
        _ui.Wait(0.3);
        Assert.Empty(_ui.Calls());
        // 0.3 seconds were too short; with 0.15 more the total is 0.45, past the 0.4 second limit,
        // and the click is delivered.
        _ui.Wait(0.15);
        Assert.Equal(["click btn"], _ui.Calls());
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void ShieldedDoubleClick_ReportsEveryClickAtOnce()
    {
        LuaUIEventListener.SetOnClick(_node, _ui.Recorder("click"));
        LuaUIEventListener.SetOnDoubleClick(_node, _ui.Recorder("double"), 400);
        // Shielding removes the reason to wait, so both clicks are reported without any time
        // passing and the double slot stays silent.
        _node.GetComponent<UIClickLisnter>()!.shieldDoubleClick = true;

        _ui.Click(150, 150);
        _ui.Click(150, 150);
        Assert.Equal(["click btn", "click btn"], _ui.Calls());
    }

    [Fact]
    public void ClickPoint_PassesThePosition_ButOnlyWhenNoClickSlotIsSet()
    {
        LuaUIEventListener.SetOnClickPoint(_node, _ui.Recorder("point"));
        _ui.Click(150, 160);
        Assert.Equal(["point 150,160"], _ui.Calls());

        _ui.ClearCalls();
        // Once a plain click slot is set it takes precedence, and the point slot, though still
        // bound, is not called.
        LuaUIEventListener.SetOnClick(_node, _ui.Recorder("click"));
        _ui.Click(150, 160);
        Assert.Equal(["click btn"], _ui.Calls());
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void LongPressHeldTwoAndAHalfSeconds_GivesPhasesOneTwoTwoThree()
    {
        LuaUIEventListener.SetOnLongPress(_node, _ui.Recorder("long"), 1000f);
        LuaUIEventListener.SetOnPress(_node, _ui.Recorder("press"));
        _ui.MoveTo(150, 150);
        _ui.Down();
        // The 1000 ms interval fits twice into 2.5 seconds, matching the two phase 2 calls. Phase
        // 1 comes first and phase 3 follows the release, after the press slot has received false.
        _ui.Wait(2.5);
        _ui.Up();
        Assert.Equal(["press btn true", "long btn 1", "long btn 2", "long btn 2", "press btn false", "long btn 3"], _ui.Calls());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClickDuringADrag_IsIgnoredOnlyWhenTheDragIsLinked(bool clickFirst)
    {
        // The binding order decides the outcome: a drag bound after the click is linked to it and
        // suppresses the click, while a drag bound before it is not.
        if (clickFirst)
        {
            LuaUIEventListener.SetOnClick(_node, _ui.Recorder("click"));
            LuaUIEventListener.SetOnDrag(_node, _ui.Recorder("drag"));
        }
        else
        {
            LuaUIEventListener.SetOnDrag(_node, _ui.Recorder("drag"));
            LuaUIEventListener.SetOnClick(_node, _ui.Recorder("click"));
        }
        LuaUIEventListener.SetOnBeginDrag(_node, _ui.Recorder("begin"));
        LuaUIEventListener.SetOnEndDrag(_node, _ui.Recorder("end"));

        _ui.MoveTo(120, 150);
        _ui.Down();
        _ui.MoveTo(160, 150);
        _ui.MoveTo(200, 150);
        _ui.Up();
        // Reducing each line to its first word leaves the slot names. As "end" must be last, a
        // click that does get through comes before the end of the drag.
        var calls = _ui.Calls().Select(c => c.Split(' ')[0]).ToList();
        Assert.Equal("begin", calls[0]);
        Assert.Equal("end", calls[^1]);
        Assert.Equal(!clickFirst, calls.Contains("click"));
    }

    [Fact]
    public void GetOnClick_ReturnsTheScriptsFunction_AndAddsNothingToANodeWithoutAListener()
    {
        var plain = _ui.Button("plain", 400, 100);
        // Asking for the slot must not create the listener component as a side effect.
        Assert.Null(LuaUIEventListener.GetOnClick(plain));
        Assert.Null(plain.GetComponent<UIClickLisnter>());

        var f = _ui.Recorder("click");
        LuaUIEventListener.SetOnClick(_node, f);
        // The very function object that was set comes back, not a wrapper. Setting null empties
        // the slot, and a later click then calls nothing.
        Assert.Same(f, LuaUIEventListener.GetOnClick(_node));
        LuaUIEventListener.SetOnClick(_node, null);
        Assert.Null(LuaUIEventListener.GetOnClick(_node));
        _ui.Click(150, 150);
        Assert.Empty(_ui.Calls());
    }

    [Fact]
    public void DownUpEnterExitAndDrop_CallTheirSlots()
    {
        LuaUIEventListener.SetOnDown(_node, _ui.Recorder("down"));
        LuaUIEventListener.SetOnUp(_node, _ui.Recorder("up"));
        LuaUIEventListener.SetOnEnter(_node, _ui.Recorder("enter"));
        LuaUIEventListener.SetOnExit(_node, _ui.Recorder("exit"));
        LuaUIEventListener.SetOnSelect(_node, _ui.Recorder("select"));
        var source = _ui.Button("source", 500, 100);
        LuaUIEventListener.SetOnDrag(source, _ui.Recorder("drag"));
        LuaUIEventListener.SetOnDrop(_node, _ui.Recorder("drop"));
        _ui.Step();

        _ui.Click(150, 150);
        // Moving to an empty spot produces the first exit, so that the drag coming back produces a
        // second enter.
        _ui.MoveTo(700, 500);
        // Drag from the source and drop on the node.
        _ui.MoveTo(550, 150);
        _ui.Down();
        _ui.MoveTo(300, 150);
        _ui.MoveTo(150, 150);
        _ui.Up();
        Assert.Empty(_ui.Errors.Select(e => e.Message));
        var calls = _ui.Calls().Where(c => !c.StartsWith("drag", StringComparison.Ordinal)).ToList();
        // The drop line shows 550,150, where the drag was pressed on the source, and not the
        // release point at 150,150.
        Assert.Equal(["enter btn", "select btn", "down event@150,150", "up event@150,150", "exit btn", "enter btn", "drop event@550,150"], calls);
    }

    [Fact]
    public void ValueChangeBinders_ReplaceTemplateListeners_ScrollBinderKeepsOthersAndNeverDoubles()
    {
        var dd = _ui.Button("dd", 100, 300);
        var dropdown = dd.AddComponent<Dropdown>();
        dropdown.AddOptions(["a", "b", "c"]);
        var templateCalls = 0;
        // This listener stands for one that came with a template. Its count must stay 0, as the
        // dropdown binder removes existing listeners before adding its own.
        dropdown.onValueChanged.AddListener(_ => templateCalls++);
        LuaUIEventListener.SetDropDownValueChange(dd, _ui.Recorder("dd"));
        dropdown.value = 2;
        Assert.Equal(0, templateCalls);
        Assert.Equal(["dd 2"], _ui.Calls());

        var sliderNode = _ui.Button("slider", 100, 450);
        var slider = sliderNode.AddComponent<Slider>();
        LuaUIEventListener.SetSliderOnValueChanged(sliderNode, _ui.Recorder("slider"));
        slider.value = 0.5f;
        var toggleNode = _ui.Button("toggle", 400, 450);
        var toggle = toggleNode.AddComponent<Toggle>();
        LuaUIEventListener.SetToggleOnValueChanged(toggleNode, _ui.Recorder("toggle"));
        toggle.isOn = true;
        var inputNode = _ui.Button("input", 700, 450);
        var input = inputNode.AddComponent<InputField>();
        LuaUIEventListener.SetInputFiledOnValueChanged(inputNode, _ui.Recorder("input"));
        input.text = "你好";
        Assert.Equal(["dd 2", "slider 0.5", "toggle true", "input 你好"], _ui.Calls());
        Assert.Empty(_ui.Errors);

        var view = _ui.Button("view", 900, 100, 200, 100);
        var content = new Node("content", view, isUi: true);
        // Content of height 400 in a view of height 100 leaves room to scroll; without it the
        // position could not change.
        content.RectTransform!.sizeDelta = new Vector2(200, 400);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.RectTransform;
        var others = 0;
        scroll.onValueChanged.AddListener(_ => others++);
        LuaUIEventListener.SetOnValueChanged(view, _ui.Recorder("scroll"));
        // Binding twice must leave one script listener. Together with the one counting others that
        // makes two, and a single scroll then gives one call to each.
        LuaUIEventListener.SetOnValueChanged(view, _ui.Recorder("scroll"));
        Assert.Equal(2, scroll.onValueChanged.ListenerCount);
        _ui.ClearCalls();
        _ui.Step();
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(["scroll 0,0"], _ui.Calls());
        Assert.Equal(1, others);

        LuaUIEventListener.RemoveOnValueChanged(view);
        // Removal empties the whole event, including the listener that the test added itself.
        Assert.Equal(0, scroll.onValueChanged.ListenerCount);
        // The view has no Slider, and the binder reports that by throwing.
        Assert.Throws<InvalidOperationException>(() => LuaUIEventListener.SetSliderOnValueChanged(view, null));
        Assert.Empty(_ui.Errors);
    }
}
