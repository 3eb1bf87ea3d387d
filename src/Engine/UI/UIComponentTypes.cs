/*
 * Registers the UI component types under their class names on the first Register call, which
 * UISystem's constructor makes.
 */
using GameHall.Engine.Assets;

namespace GameHall.Engine.UI;

/// <summary>Makes the UI components reachable by their short names from node templates.</summary>
public static class UIComponentTypes
{
    private static int _registered;

    public static void Register()
    {
        // The atomic exchange returns the old flag, so later calls, such as from a second engine,
        // return at once.
        if (Interlocked.Exchange(ref _registered, 1) == 1)
            return;
        foreach (var type in (Type[])[typeof(Canvas), typeof(CanvasGroup), typeof(Mask), typeof(Image), typeof(RawImage),
            typeof(Text), typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(Slider), typeof(Dropdown),
            typeof(InputField), typeof(ScrollRect), typeof(SpriteRenderer), typeof(GraphicRaycaster), typeof(EventTrigger)])
            ComponentTypes.Register(type.Name, type);
    }
}
