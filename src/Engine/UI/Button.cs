using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.UI;

/// <summary>A control that runs its listeners when clicked with the left button.</summary>
[ScriptVisible("Engine.Button")]
public sealed class Button : Selectable, IPointerClickHandler
{
    [ScriptVisible] public UIEvent onClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable())
            return;
        onClick.Invoke();
    }

    protected internal override void OnCloned(Component original) => onClick = onClick.Clone();
}
