using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.Web;

// A shown page sits above the whole UI, as a device's native view does: the UI under its frame must not
// take the clicks meant for the page. A transparent raycast target on a topmost canvas covers the frame.
public sealed partial class WebView
{
    private const int BlockerSortingOrder = 32000;
    private Node? _blocker;

    /// <summary>The node that keeps the UI under the shown frame from the pointer, while there is one.</summary>
    public Node? PointerBlocker => _blocker;

    private void UpdateBlocker()
    {
        var wanted = _visible && _transition is not { Showing: false };
        if (!wanted)
        {
            _blocker?.SetActive(false);
            return;
        }
        if (_blocker is null || _blocker.IsDestroyed)
        {
            var canvas = Canvas.Create(ListenerName + " blocker", BlockerSortingOrder);
            _blocker = canvas.Node;
            var area = new Node("Frame", _blocker, isUi: true);
            var rt = area.EnsureRectTransform();
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            area.AddComponent<Image>().color = Color.Clear;
        }
        _blocker.SetActive(true);
        var frame = Placement().Area;
        var place = _blocker.Children[0].RectTransform!;
        var position = new Vector2(frame.X, frame.Y);
        var size = new Vector2(frame.Width, frame.Height);
        if (place.anchoredPosition != position)
            place.anchoredPosition = position;
        if (place.sizeDelta != size)
            place.sizeDelta = size;
    }

    protected override void OnDisable() => _blocker?.SetActive(false);

    private void DestroyBlocker()
    {
        if (_blocker is { IsDestroyed: false })
            Destroy(_blocker);
        _blocker = null;
    }
}
