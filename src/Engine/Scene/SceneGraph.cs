using GameHall.Engine.Logging;

namespace GameHall.Engine.Scene;

/// <summary>
/// The scene of one engine: its root nodes, the schedule of component steps, and the queues of
/// pending starts and deferred destructions.
/// </summary>
public sealed class SceneGraph
{
    private readonly List<Node> _roots = [];
    private readonly List<Component?> _updaters = [];
    private readonly List<Component?> _lateUpdaters = [];
    private readonly List<Component?> _fixedUpdaters = [];
    private readonly List<Component?> _appListeners = [];
    private readonly List<Component?> _overlays = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private bool _needsCompaction;

    public IReadOnlyList<Node> Roots => _roots;

    internal List<Node> RootList => _roots;

    /// <summary>Live components that have a per-frame step; for diagnostics and benchmarks.</summary>
    public int ScheduledCount => _updaters.Count;

    internal void AddRoot(Node node) => _roots.Add(node);

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    public Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        if (slash < 0)
            return FindByName(trimmed);
        var rootName = trimmed[..slash];
        foreach (var root in _roots)
        {
            if (root.name != rootName || !root.activeInHierarchy || root.DestroyRequested)
                continue;
            var found = root.FindChild(trimmed[(slash + 1)..]);
            if (found is { activeInHierarchy: true })
                return found;
        }
        return null;
    }

    private Node? FindByName(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindActive(root, n => n.name == name);
            if (found is not null)
                return found;
        }
        return null;
    }

    public Node? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindActive(root, n => n.tag == tag);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static Node? FindActive(Node node, Func<Node, bool> match)
    {
        if (!node.activeInHierarchy || node.DestroyRequested)
            return null;
        if (match(node))
            return node;
        foreach (var child in node.Children)
        {
            var found = FindActive(child, match);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Destroys every root that does not survive a scene load, as a new scene replaces the old one.</summary>
    public void UnloadScene()
    {
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoad)
                root.DestroyNow();
    }

    internal void Register(Component c)
    {
        var steps = c.Steps;
        if ((steps & StepMask.Update) != 0) _updaters.Add(c);
        if ((steps & StepMask.LateUpdate) != 0) _lateUpdaters.Add(c);
        if ((steps & StepMask.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((steps & (StepMask.Focus | StepMask.Pause)) != 0) _appListeners.Add(c);
        if (c is Rendering.IOverlayDrawer) _overlays.Add(c);
    }

    // The step lists are walked by index while steps run and every walk skips destroyed components, so
    // unregistering only marks the lists for compaction at the end of the frame. Searching each list here
    // would make tearing down a large scene quadratic.
    internal void Unregister(Component c) => _needsCompaction = true;

    internal void QueueStart(Component c) => _startQueue.Add(c);

    internal void QueueDestroy(EngineObject target) => _destroyQueue.Add(target);

    internal void RunStarts()
    {
        if (_startQueue.Count == 0)
            return;
        // Components enabled by a Start are started in the same pass; ones still inactive wait in the queue.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.Started || c.IsDestroyed || c.DestroyRequested)
                continue;
            if (!c.isActiveAndEnabled)
                continue;
            c.RunStart();
        }
        _startQueue.RemoveAll(c => c.Started || c.IsDestroyed || c.DestroyRequested || !c.isActiveAndEnabled);
    }

    internal void RunFixedUpdates() => Run(_fixedUpdaters, static c => c.RunFixedUpdate());

    internal void RunUpdates() => Run(_updaters, static c => c.RunUpdate());

    internal void RunLateUpdates() => Run(_lateUpdaters, static c => c.RunLateUpdate());

    private static void Run(List<Component?> list, Action<Component> step)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is null || !c.Started || c.DestroyRequested || !c.isActiveAndEnabled)
                continue;
            step(c);
        }
    }

    internal void DrawOverlays(Rendering.DrawList drawList)
    {
        for (var i = 0; i < _overlays.Count; i++)
        {
            if (_overlays[i] is not { DestroyRequested: false } c || !c.isActiveAndEnabled)
                continue;
            try
            {
                ((Rendering.IOverlayDrawer)c).DrawOverlay(drawList);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    internal void BroadcastFocus(bool focus)
    {
        for (var i = 0; i < _appListeners.Count; i++)
            if (_appListeners[i] is { DestroyRequested: false } c && c.isActiveAndEnabled)
                c.RunFocus(focus);
    }

    internal void BroadcastPause(bool paused)
    {
        for (var i = 0; i < _appListeners.Count; i++)
            if (_appListeners[i] is { DestroyRequested: false } c && c.isActiveAndEnabled)
                c.RunPause(paused);
    }

    /// <summary>Runs the destructions requested during the frame, then closes the holes in the step lists.</summary>
    internal void FinishFrame()
    {
        // Destroying may request more destruction (an OnDestroy that destroys another node); drain until empty.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var target in batch)
            {
                try
                {
                    switch (target)
                    {
                        case Node node:
                            node.DestroyNow();
                            break;
                        case Component component:
                            component.DestroyNow();
                            break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        if (_needsCompaction)
        {
            _updaters.RemoveAll(static c => c is null || c.IsDestroyed);
            _lateUpdaters.RemoveAll(static c => c is null || c.IsDestroyed);
            _fixedUpdaters.RemoveAll(static c => c is null || c.IsDestroyed);
            _appListeners.RemoveAll(static c => c is null || c.IsDestroyed);
            _overlays.RemoveAll(static c => c is null || c.IsDestroyed);
            _needsCompaction = false;
        }
    }

    /// <summary>Destroys everything, persistent nodes included (engine shutdown).</summary>
    internal void DestroyAll()
    {
        foreach (var root in _roots.ToArray())
            root.DestroyNow();
        FinishFrame();
    }
}
