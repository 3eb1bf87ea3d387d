using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Engine.UI.Events;

namespace GameHall.Shell.Script;

/// <summary>Enlarges its target while the pointer is pressed on it; a click or leaving the node restores it.</summary>
public sealed class ButtonScale : EventTrigger
{
    /// <value>The node to scale, set in the node template.</value>
    public Node? target;

    public Vector3 pressScale = new(1.05f, 1.05f, 1.05f);

    public Vector3 normalScale = Vector3.One;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (target is { IsDestroyed: false })
            target.Transform.localScale = pressScale;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (target is { IsDestroyed: false })
            target.Transform.localScale = normalScale;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        if (target is { IsDestroyed: false })
            target.Transform.localScale = normalScale;
    }
}
