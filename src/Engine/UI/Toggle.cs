/*
 * Implements an on/off control and the group that makes such controls exclusive. Clicks and both
 * ways of setting the value end in Toggle.Set, which stores the state, has the group switch the
 * others off, updates the graphic and then raises the event. The group calls Set(false) on the
 * others, and since turning off never calls back into the group, the exchange ends there. Toggles
 * register while enabled, so a group doesn't act on disabled ones.
 */
using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.UI;

/// <summary>An on/off control; its check graphic is shown while on. In a group, turning one on turns the others off.</summary>
[ScriptVisible("Engine.Toggle")]
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <value>Shown while the toggle is on.</value>
    [ScriptVisible] public Graphic? graphic { get; set; }

    [ScriptVisible] public UIEvent<bool> onValueChanged { get; private set; } = new();

    [ScriptVisible]
    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    [ScriptVisible]
    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            // While disabled, the toggle just remembers the group; OnEnable registers it later.
            if (_group is not null && isActiveAndEnabled)
            {
                _group.Register(this);
                if (_isOn)
                    _group.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>
    /// The silence extends to the toggles the group switches off as a result.
    /// </summary>
    [ScriptVisible] public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        // Another toggle may have been turned on while this one was disabled; the one being
        // enabled wins.
        if (_isOn)
            _group?.NotifyToggleOn(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable())
            return;
        // A group that must keep one toggle on ignores a click on the one that is on.
        if (_isOn && _group is { allowSwitchOff: false })
            return;
        isOn = !_isOn;
    }

    internal void Set(bool value, bool notify)
    {
        // Setting the same value raises no event.
        if (_isOn == value)
            return;
        // Stored before the group is told, so listeners of the toggles going off already see this
        // one on; its own event comes last.
        _isOn = value;
        if (value && _group is not null && isActiveAndEnabled)
            _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify)
            onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic is not null && !graphic.IsDestroyed)
            graphic.enabled = _isOn;
    }

    /// <summary>
    /// Gives the copy its own event object, so listeners added to it later don't reach the
    /// original.
    /// </summary>
    protected internal override void OnCloned(Component original) => onValueChanged = onValueChanged.Clone();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
[ScriptVisible("Engine.ToggleGroup")]
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>
    /// Toggle.OnPointerClick honours this; Set and SetAllTogglesOff don't consult it.
    /// </summary>
    [ScriptVisible] public bool allowSwitchOff { get; set; }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
            _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        // Iterates a snapshot, because listeners run by Set may enable or disable toggles and so
        // change the list.
        foreach (var other in _toggles.ToArray())
            if (other != toggle)
                other.Set(false, notify);
    }

    [ScriptVisible] public bool AnyTogglesOn() => _toggles.Exists(t => t.isOn);

    /// <summary>
    /// Evaluated lazily, so registering or unregistering toggles during enumeration throws.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);

    [ScriptVisible]
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
            t.Set(false, sendCallback);
    }

    protected internal override void OnCloned(Component original) => _toggles.Clear();
}
