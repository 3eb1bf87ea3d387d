using System.Numerics;
using GameHall.Engine.Graphics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.UI;

/// <summary>
/// The UI of one engine. Each frame, before the component steps, it turns pointer input into events
/// against what the last frame drew; in the render phase it lays out every canvas (design canvas,
/// 1280 x 720), builds the draw list (sprite renderers by sorting order, then canvases by sorting order;
/// overlay drawers follow) and records the raycast targets in draw order.
/// </summary>
public sealed class UISystem
{
    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sortedCanvases = [];
    private readonly List<SpriteRenderer> _sprites = [];
    private readonly List<SpriteRenderer> _sortedSprites = [];
    private HitEntry[] _hits = new HitEntry[256];
    private int _hitCount;
    private readonly List<GraphicRaycaster?> _raycasters = [];
    private DrawList? _target;
    private IFontMetrics _metrics = ApproximateFontMetrics.Instance;

    internal UISystem(GameEngine engine)
    {
        UIComponentTypes.Register();
        _engine = engine;
        EventSystem = new EventSystem(this);
        engine.AddHook(FramePhase.EarlyUpdate, () => EventSystem.Process(engine.Input), Diagnostics.FrameLane.UI);
        engine.AddHook(FramePhase.Render, () => BuildFrame(engine.DrawList), Diagnostics.FrameLane.UI);
    }

    public EventSystem EventSystem { get; }

    /// <summary>Glyph measures used by text layout; the window renderer installs the real font's.</summary>
    public IFontMetrics FontMetrics
    {
        get => _metrics;
        set
        {
            _metrics = value ?? ApproximateFontMetrics.Instance;
            MetricsVersion++;
        }
    }

    /// <summary>Bumped when the metrics change, so texts lay themselves out again.</summary>
    public int MetricsVersion { get; private set; }

    /// <summary>Font used by texts that name none (the window renderer's CJK font).</summary>
    public Font? DefaultFont { get; set; }

    /// <summary>Where the design canvas sits in the window; renderers update it when the window changes.</summary>
    public CanvasViewport Viewport { get; set; } = CanvasViewport.Identity;

    /// <summary>Raycast targets recorded by the last frame.</summary>
    public int RaycastTargetCount => _hitCount;

    internal float UnscaledTime => (float)_engine.Time.UnscaledTime;

    internal float DeltaTime => _engine.Time.DeltaTime;

    internal float UnscaledDeltaTime => _engine.Time.UnscaledDeltaTime;

    internal void Register(Canvas canvas) => _canvases.Add(canvas);

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(SpriteRenderer sprite) => _sprites.Add(sprite);

    internal void Unregister(SpriteRenderer sprite) => _sprites.Remove(sprite);

    /// <summary>Scene drawings other than sprites (skeletal rigs); drawn after the sprite renderers, below every canvas.</summary>
    public List<ISceneDrawable> SceneDrawables { get; } = [];

    /// <summary>Lays out and draws every canvas into <paramref name="list"/>, recording raycast targets.</summary>
    public void BuildFrame(DrawList list)
    {
        _target = list;
        _hitCount = 0;
        _raycasters.Clear();
        DrawSprites(list);
        SortCanvases();
        var canvasRect = new Rect(0, 0, DesignCanvas.Width, DesignCanvas.Height);
        for (var i = 0; i < _sortedCanvases.Count; i++)
        {
            var canvas = _sortedCanvases[i];
            if (!canvas.isActiveAndEnabled || canvas.HasParentCanvas())
                continue;
            var raycaster = canvas.GetComponent<GraphicRaycaster>();
            var rayIndex = _raycasters.Count;
            _raycasters.Add(raycaster);
            var blocks = raycaster is null || raycaster.isActiveAndEnabled;
            Visit(canvas.Node, canvasRect, new Rect(-1e6f, -1e6f, 2e6f, 2e6f), 1f, blocks, rayIndex);
        }
        _target = null;
    }

    private void DrawSprites(DrawList list)
    {
        _sortedSprites.Clear();
        _sortedSprites.AddRange(_sprites);
        // Insertion sort: stable, allocation-free, and the list is nearly sorted frame to frame.
        for (var i = 1; i < _sortedSprites.Count; i++)
        {
            var item = _sortedSprites[i];
            var j = i - 1;
            while (j >= 0 && _sortedSprites[j].sortingOrder > item.sortingOrder)
            {
                _sortedSprites[j + 1] = _sortedSprites[j];
                j--;
            }
            _sortedSprites[j + 1] = item;
        }
        for (var i = 0; i < _sortedSprites.Count; i++)
            if (_sortedSprites[i].isActiveAndEnabled)
                _sortedSprites[i].Draw(list);
        for (var i = 0; i < SceneDrawables.Count; i++)
            SceneDrawables[i].Draw(list);
    }

    private void SortCanvases()
    {
        _sortedCanvases.Clear();
        _sortedCanvases.AddRange(_canvases);
        for (var i = 1; i < _sortedCanvases.Count; i++)
        {
            var item = _sortedCanvases[i];
            var j = i - 1;
            while (j >= 0 && _sortedCanvases[j].sortingOrder > item.sortingOrder)
            {
                _sortedCanvases[j + 1] = _sortedCanvases[j];
                j--;
            }
            _sortedCanvases[j + 1] = item;
        }
    }

    private void Visit(Node node, Rect parentRect, Rect clip, float alpha, bool blocks, int rayIndex)
    {
        if (!node.activeInHierarchy)
            return;
        var rect = parentRect;
        if (node.Transform is RectTransform rt)
        {
            rect = rt.PlaceIn(parentRect);
            rt.LayoutRect = rect;
        }

        Mask? mask = null;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { isActiveAndEnabled: true } group:
                    alpha *= group.alpha;
                    blocks &= group.blocksRaycasts;
                    break;
                case Mask { isActiveAndEnabled: true } m:
                    mask = m;
                    break;
            }
        }

        var list = _target!;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { isActiveAndEnabled: true } graphic)
                continue;
            if (mask is null || mask.showMaskGraphic || mask.Graphic != graphic)
            {
                if (alpha > 0)
                    graphic.Populate(list, rect, alpha);
            }
            if (graphic.raycastTarget && blocks)
                AddHit(graphic, rect, clip, rayIndex);
        }

        if (mask is not null)
        {
            clip = clip.Intersect(rect);
            list.PushClip(clip);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], rect, clip, alpha, blocks, rayIndex);
        if (mask is not null)
            list.PopClip();
    }

    private void AddHit(Graphic graphic, Rect rect, Rect clip, int rayIndex)
    {
        if (_hitCount == _hits.Length)
            Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_hitCount++] = new HitEntry(graphic, rect, clip, rayIndex, graphic.TurnIn(rect));
    }

    /// <summary>
    /// The topmost raycast target under a pointer, from what the last frame drew; <paramref name="mapped"/> is
    /// the position in the hit canvas's design units (a canvas raycaster may map it).
    /// </summary>
    public Node? Raycast(Vector2 position, Vector2 screenPosition, out Vector2 mapped)
    {
        mapped = position;
        var lastRay = -1;
        var p = position;
        for (var i = _hitCount - 1; i >= 0; i--)
        {
            ref var hit = ref _hits[i];
            if (hit.RaycasterIndex != lastRay)
            {
                lastRay = hit.RaycasterIndex;
                var raycaster = lastRay < _raycasters.Count ? _raycasters[lastRay] : null;
                p = raycaster is { IsDestroyed: false } r ? r.MapPointer(position, screenPosition) : position;
            }
            var g = hit.Graphic;
            if (g.IsDestroyed || !g.isActiveAndEnabled || !g.raycastTarget)
                continue;
            // A turned graphic is hit where its unturned rectangle is once the turn is undone; masks clip upright.
            var local = hit.Turn.Unturn(p);
            if (!hit.Rect.Contains(local) || !hit.Clip.Contains(p) || !g.IsRaycastLocationValid(local, hit.Rect))
                continue;
            mapped = p;
            return g.Node;
        }
        return null;
    }

    /// <summary>Every raycast target under a position, topmost first (for diagnostics and tests).</summary>
    public void RaycastAll(Vector2 position, List<Node> into)
    {
        for (var i = _hitCount - 1; i >= 0; i--)
        {
            ref var hit = ref _hits[i];
            var local = hit.Turn.Unturn(position);
            if (!hit.Graphic.IsDestroyed && hit.Rect.Contains(local) && hit.Clip.Contains(position)
                && hit.Graphic.IsRaycastLocationValid(local, hit.Rect))
                into.Add(hit.Graphic.Node);
        }
    }

    private readonly record struct HitEntry(Graphic Graphic, Rect Rect, Rect Clip, int RaycasterIndex, QuadTurn Turn);
}
