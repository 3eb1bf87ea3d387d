/*
 * Implements a drop-down whose open list is a temporary node tree, built by Show under the
 * enclosing canvas and destroyed by Hide. A pick in the list closes it and then assigns value,
 * which goes through Set to clamp the index, refresh the caption and notify listeners. The options
 * and the chosen index are the lasting state; the list is a snapshot of them taken when it opens.
 */
using System.Numerics;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.UI;

/// <summary>One entry of a drop-down.</summary>
[ScriptVisible("Engine.OptionData")]
public sealed class OptionData(string text = "", Sprite? image = null)
{
    [ScriptVisible] public string text { get; set; } = text;

    [ScriptVisible] public Sprite? image { get; set; } = image;
}

/// <summary>
/// A caption showing the chosen option; a click opens a list of the options over the canvas, and picking
/// one sets <see cref="value"/>. A click outside the list closes it without a change.
/// </summary>
[ScriptVisible("Engine.Dropdown")]
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    private Node? _list;
    private List<OptionData> _options = [];

    /// <summary>
    /// The getter hands out the live list, so after editing it directly call RefreshShownValue to
    /// update the caption. Assigning a new list keeps the chosen index and raises no event; null
    /// counts as an empty list.
    /// </summary>
    [ScriptVisible]
    public List<OptionData> options
    {
        get => _options;
        set
        {
            _options = value ?? [];
            RefreshShownValue();
        }
    }

    [ScriptVisible] public Text? captionText { get; set; }

    [ScriptVisible] public Image? captionImage { get; set; }

    /// <value>Font size of the list entries; the caption's when it has one, else 24.</value>
    [ScriptVisible] public int itemFontSize { get; set; }

    /// <value>Height of one list entry in design units; 40 by default.</value>
    [ScriptVisible] public float itemHeight { get; set; } = 40;

    [ScriptVisible] public Color listColor { get; set; } = new(0.12f, 0.12f, 0.16f, 0.96f);

    [ScriptVisible] public Color itemTextColor { get; set; } = Color.White;

    [ScriptVisible] public UIEvent<int> onValueChanged { get; private set; } = new();

    [ScriptVisible] public int value { get => _value; set => Set(value, true); }

    /// <summary>
    /// A list node destroyed by other means, for instance along with its canvas, counts as closed,
    /// so Show can build a new one.
    /// </summary>
    [ScriptVisible] public bool IsExpanded => _list is { IsDestroyed: false };

    [ScriptVisible] public void SetValueWithoutNotify(int input) => Set(input, false);

    [ScriptVisible]
    public void AddOptions(List<string> texts)
    {
        foreach (var t in texts)
            options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> items)
    {
        options.AddRange(items);
        RefreshShownValue();
    }

    [ScriptVisible]
    public void ClearOptions()
    {
        options.Clear();
        // Resets the field directly, so listeners are not told.
        _value = 0;
        RefreshShownValue();
    }

    [ScriptVisible]
    public void RefreshShownValue()
    {
        // An index outside the options is tolerated here: the caption text becomes empty and the
        // caption image is disabled.
        var option = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText is not null)
            captionText.text = option?.text ?? "";
        if (captionImage is not null)
        {
            captionImage.sprite = option?.image;
            captionImage.enabled = option?.image is not null;
        }
    }

    private void Set(int input, bool notify)
    {
        // Clamps to the valid range: with 3 options, 7 becomes 2 and -1 becomes 0. The empty case
        // is split off because Math.Clamp throws when the maximum, here -1, is below the minimum.
        var v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (v == _value)
        {
            // The same index can stand for a changed option, so the caption is refreshed even
            // though no event is raised.
            RefreshShownValue();
            return;
        }
        // Stored before the event so that a listener reading value sees the new choice.
        _value = v;
        RefreshShownValue();
        if (notify)
            onValueChanged.Invoke(v);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable())
            return;
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The list hangs under the canvas node, not under this one, so it has to be removed
        // explicitly.
        Hide();
    }

    [ScriptVisible]
    public void Show()
    {
        if (IsExpanded || options.Count == 0)
            return;
        // Climbs to the nearest node with a Canvas, or to the topmost node if there is none.
        var root = Node;
        while (root.Parent is not null && root.GetComponent<Canvas>() is null)
            root = root.Parent;
        var own = rectTransform.WorldRect(new Rect(0, 0, DesignCanvas.Width, DesignCanvas.Height));
        var rootRect = root.RectTransform?.WorldRect(new Rect(0, 0, DesignCanvas.Width, DesignCanvas.Height))
            ?? new Rect(0, 0, DesignCanvas.Width, DesignCanvas.Height);

        // A transparent blocker over the whole canvas closes the list on a click outside it.
        _list = new Node("Dropdown List", root, isUi: true);
        Stretch(_list.RectTransform!);
        var blocker = _list.AddComponent<Image>();
        blocker.color = Color.Clear;
        _list.AddComponent<Button>().onClick.AddListener(Hide);

        var height = itemHeight * options.Count;
        // Opens below if the list fits there, or if it would not fit above either. With a canvas
        // from 0 to 720, a control from 600 to 640 and a height of 200, below would end at 840 and
        // above starts at 400, so it opens above. At a height of 800 neither fits and it opens
        // below.
        var below = own.Bottom + height <= rootRect.Bottom || own.Y - height < rootRect.Y;
        var panel = new Node("Items", _list, isUi: true);
        var pr = panel.RectTransform!;
        pr.anchorMin = pr.anchorMax = Vector2.Zero;
        pr.pivot = Vector2.Zero;
        pr.sizeDelta = new Vector2(own.Width, height);
        // The parent node is stretched over the root, so subtracting the root's corner turns world
        // coordinates into an offset within it.
        pr.anchoredPosition = new Vector2(own.X - rootRect.X, (below ? own.Bottom : own.Y - height) - rootRect.Y);
        panel.AddComponent<Image>().color = listColor;

        var size = itemFontSize > 0 ? itemFontSize : captionText?.fontSize ?? 24;
        for (var i = 0; i < options.Count; i++)
        {
            // The loop variable is shared by the closures and would equal options.Count by the
            // time of a click, so each entry captures its own copy.
            var index = i;
            var item = new Node($"Item {i}: {options[i].text}", panel, isUi: true);
            var ir = item.RectTransform!;
            ir.anchorMin = new Vector2(0, 0);
            ir.anchorMax = new Vector2(1, 0);
            ir.pivot = new Vector2(0.5f, 0);
            ir.sizeDelta = new Vector2(0, itemHeight);
            ir.anchoredPosition = new Vector2(0, i * itemHeight);
            var background = item.AddComponent<Image>();
            background.color = i == _value ? new Color(1, 1, 1, 0.18f) : new Color(1, 1, 1, 0.02f);
            item.AddComponent<Button>().onClick.AddListener(() =>
            {
                // Closes first, so listeners run with IsExpanded already false and a list they
                // open again stays open.
                Hide();
                value = index;
            });
            var label = new Node("Text", item, isUi: true);
            var lr = label.RectTransform!;
            Stretch(lr);
            lr.sizeDelta = new Vector2(-20, 0);
            var text = label.AddComponent<Text>();
            text.text = options[i].text;
            text.fontSize = size;
            text.color = itemTextColor;
            text.font = captionText?.font;
            text.alignment = TextAnchor.MiddleLeft;
            // Keeps the label out of hit tests, leaving the pointer to the entry's background and
            // button.
            text.raycastTarget = false;
        }
    }

    [ScriptVisible]
    public void Hide()
    {
        if (_list is { IsDestroyed: false })
            Destroy(_list);
        // Cleared at once, so IsExpanded turns false without depending on when the node is
        // destroyed.
        _list = null;
    }

    private static void Stretch(RectTransform r)
    {
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
    }

    protected internal override void OnCloned(Component original)
    {
        onValueChanged = onValueChanged.Clone();
        // Gives the clone its own list, so adding or clearing options on one leaves the other
        // alone; the OptionData objects themselves stay shared.
        _options = [.. _options];
        // An open list belongs to the original; keeping the reference would let the clone's Hide
        // destroy it.
        _list = null;
    }
}
