namespace GameHall.Engine.Scene;

/// <summary>
/// A scene node: a named place in the tree that carries a transform and components. Behaviour lives in
/// components; the node only keeps the tree, the active flag and the component list.
/// </summary>
[ScriptVisible("Engine.Node")]
public sealed class Node : EngineObject
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    /// <summary>
    /// Caches the parent's effective state combined with _activeSelf: under an inactive parent it
    /// is false even when _activeSelf is true.
    /// </summary>
    private bool _activeInHierarchy;

    /// <summary>Creates a node as a root of the running engine's scene.</summary>
    [ScriptVisible]
    public Node(string name = "Node") : this(name, null, false)
    {
    }

    /// <summary>
    /// Binds to the engine current at construction and joins the tree once the transform exists. A
    /// null parent makes an active root; a child takes over its parent's effective state.
    /// </summary>
    public Node(string name, Node? parent, bool isUi = false)
    {
        this.name = name;
        Engine = GameEngine.Current;
        Transform = isUi ? new RectTransform(this) : new Transform(this);
        if (parent is null)
        {
            Engine.Scene.AddRoot(this);
            _activeInHierarchy = true;
        }
        else
        {
            Parent = parent;
            parent._children.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
        }
    }

    public GameEngine Engine { get; }

    [ScriptVisible] public string tag { get; set; } = "Untagged";

    [ScriptVisible] public int layer { get; set; }

    [ScriptVisible("transform")] public Transform Transform { get; private set; }

    /// <summary>The rect transform of a UI node; none for a plain node.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>
    /// Null for a root, and also once DestroyNow has detached the node.
    /// </summary>
    public Node? Parent { get; private set; }

    /// <summary>
    /// A live view, not a snapshot: adding or removing children while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    [ScriptVisible] public bool activeSelf => _activeSelf;

    [ScriptVisible] public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>Kept when the scene is replaced (the boot's flow manager node, the channel singletons).</summary>
    public bool SurvivesSceneLoad { get; set; }

    /// <summary>
    /// Once set it stays set; FindChild then skips the node and Attach refuses new components.
    /// </summary>
    internal bool DestroyRequested { get; private set; }

    /// <summary>Turns this node into a UI node (its transform becomes a rect transform), keeping position and scale.</summary>
    public RectTransform EnsureRectTransform()
    {
        if (Transform is RectTransform rect)
            return rect;
        // Anchors, pivot and size keep the RectTransform defaults, since a plain transform has
        // none to copy. References taken to the earlier Transform no longer reach this node's
        // placement.
        var created = new RectTransform(this);
        created.CopyFrom(Transform);
        Transform = created;
        return created;
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    [ScriptVisible]
    public Component AddComponent(Type type)
    {
        // Component itself passes the first test, so the abstract check is separate;
        // CreateInstance also needs a public parameterless constructor and throws without one.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component component)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed || DestroyRequested, this);
        // Listed before AttachTo, so code that runs during attachment can already find the
        // component through GetComponent.
        _components.Add(component);
        component.AttachTo(this);
        return component;
    }

    /// <summary>
    /// Returns the earliest added match; T may be an interface, because the constraint asks only
    /// for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.DestroyRequested)
                return match;
        return null;
    }

    [ScriptVisible]
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.DestroyRequested)
                return c;
        return null;
    }

    /// <summary>Destroys (at the end of the frame) the first component of the type; false when there is none.</summary>
    [ScriptVisible]
    public bool RemoveComponent(Type type)
    {
        if (GetComponent(type) is not { } component)
            return false;
        component.Destroy();
        return true;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
            if (c is T match && !c.DestroyRequested)
                result.Add(match);
        return result;
    }

    /// <summary>
    /// Depth-first, this node before its children. An inactive node's own components are passed
    /// over unless includeInactive is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
                return own;
        }
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        // An inactive node makes its descendants inactive too, so the whole branch can be skipped.
        if (!includeInactive && !_activeInHierarchy)
            return;
        foreach (var c in _components)
            if (c is T match && !c.DestroyRequested)
                into.Add(match);
        foreach (var child in _children)
            child.CollectInChildren(into, includeInactive);
    }

    /// <summary>
    /// The search starts at this node itself and ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            var found = n.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    [ScriptVisible]
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        // A root has no parent to ask and counts as having an active one, unless its destruction
        // was requested, so it cannot be switched back on while queued.
        RefreshActive(Parent?._activeInHierarchy ?? !DestroyRequested);
    }

    private void RefreshActive(bool parentActive)
    {
        var now = parentActive && _activeSelf;
        // An unchanged effective state ends the walk: a child with _activeSelf false stays
        // inactive when its parent wakes, and nothing below it needs a visit.
        if (now == _activeInHierarchy)
            return;
        _activeInHierarchy = now;
        if (now)
        {
            // Parents wake before children, as when the tree was first built.
            foreach (var c in _components.ToArray())
                c.OnHierarchyActivated();
            foreach (var child in _children.ToArray())
                child.RefreshActive(true);
        }
        else
        {
            // Reverse of waking: children go quiet before this node's components. The array copies
            // let callbacks change the lists during the walk.
            foreach (var child in _children.ToArray())
                child.RefreshActive(false);
            foreach (var c in _components.ToArray())
                c.OnHierarchyDeactivated();
        }
    }

    /// <summary>Moves this node under <paramref name="newParent"/> (or to the scene's roots).</summary>
    public void SetParent(Node? newParent, bool worldPositionStays = false)
    {
        if (newParent == Parent)
            return;
        // Checked before any list is touched, so a refused move leaves the tree as it was.
        for (var n = newParent; n is not null; n = n.Parent)
            if (n == this)
                throw new InvalidOperationException("A node cannot become its own descendant");
        // Read while the old parent still applies; it is written back only after the new link is
        // made.
        var world = Transform.position;
        if (Parent is null)
            Engine.Scene.RemoveRoot(this);
        else
            Parent._children.Remove(this);
        Parent = newParent;
        if (newParent is null)
            Engine.Scene.AddRoot(this);
        else
            newParent._children.Add(this);
        if (worldPositionStays)
            Transform.position = world;
        // Runs after relinking, so callbacks see the new parent; under an inactive parent the node
        // goes inactive.
        RefreshActive(newParent?._activeInHierarchy ?? true);
    }

    public int GetSiblingIndex()
    {
        var list = Parent?._children ?? Engine.Scene.RootList;
        return list.IndexOf(this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? Engine.Scene.RootList;
        list.Remove(this);
        // The count is taken after removal: with three siblings, index 5 clamps to 2, the last
        // place, and a negative index becomes 0.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Finds a descendant by a "/"-separated path of names relative to this node.</summary>
    public Node? FindChild(string path)
    {
        // An empty path yields this node, and doubled slashes are ignored. Inactive children match
        // too; among equal names the first is followed, without backtracking.
        Node? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in current!._children)
            {
                if (child.name == part && !child.DestroyRequested)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Finds an active node by name or by a path from a scene root ("UIRoot/ScreenMask/horizontal").</summary>
    [ScriptVisible]
    public static Node? Find(string path) => GameEngine.Current.Scene.Find(path);

    [ScriptVisible]
    public static Node? FindWithTag(string tag) => GameEngine.Current.Scene.FindWithTag(tag);

    /// <summary>Copies a node tree with its components; references inside the tree point into the copy.</summary>
    [ScriptVisible]
    public static Node Instantiate(Node original, Transform? parent = null) => NodeCloner.Clone(original, parent?.Node);

    /// <summary>Asks for destruction at the end of the frame; the node stops taking part at once.</summary>
    internal void Destroy()
    {
        if (DestroyRequested || IsDestroyed)
            return;
        // The whole subtree is marked now, but only this node is queued, because DestroyNow
        // reaches the descendants itself.
        MarkDestroyRequested();
        Engine.Scene.QueueDestroy(this);
    }

    /// <summary>Runs the destruction of the tree now: children first, each component's steps, then detaches.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        // Needed when DestroyNow is called without Destroy, as UnloadScene does: components can no
        // longer be added during teardown.
        DestroyRequested = true;
        // Each child removes itself from _children, so the loop walks a copy.
        foreach (var child in _children.ToArray())
            child.DestroyNow();
        if (_activeInHierarchy)
        {
            // Components are told of deactivation before their own destruction, with the node
            // already reporting inactive.
            _activeInHierarchy = false;
            foreach (var c in _components.ToArray())
                c.OnHierarchyDeactivated();
        }
        foreach (var c in _components.ToArray())
            c.DestroyNow();
        _components.Clear();
        if (Parent is null)
            Engine.Scene.RemoveRoot(this);
        else
            Parent._children.Remove(this);
        Parent = null;
        IsDestroyed = true;
    }

    private void MarkDestroyRequested()
    {
        DestroyRequested = true;
        foreach (var child in _children)
            child.MarkDestroyRequested();
    }

    /// <summary>
    /// Does nothing when the component is no longer listed.
    /// </summary>
    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Used by NodeCloner for copies whose references are already remapped, while the copied root
    /// is still inactive.
    /// </summary>
    internal void AttachCloned(Component component)
    {
        _components.Add(component);
        component.AttachTo(this);
    }
}
