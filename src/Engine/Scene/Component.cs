using System.Collections;
using GameHall.Engine.Logging;
using GameHall.Engine.Tasks;

namespace GameHall.Engine.Scene;

/// <summary>
/// Behaviour attached to a node. The engine calls its steps in this order: creation (<see cref="Awake"/>,
/// inside the add call), <see cref="OnEnable"/>, <see cref="Start"/> (before its first per-frame step),
/// then each frame <see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/>; and
/// <see cref="OnDisable"/>, <see cref="OnDestroy"/> (at the end of the frame it was destroyed in).
/// </summary>
/// <remarks>
/// A step that throws is logged as an exception and the frame goes on. Only steps a subclass overrides
/// are scheduled, so empty steps cost nothing per frame.
/// </remarks>
[ScriptVisible("Engine.Component")]
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _enableDelivered;
    private Node? _node;
    private bool _destroyRequested;

    [ScriptVisible("gameObject")] public Node Node => _node ?? throw new InvalidOperationException("component is not attached");

    [ScriptVisible] public Transform transform => Node.Transform;

    [ScriptVisible] public override string name { get => Node.name; set => Node.name = value; }

    [ScriptVisible]
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (value)
                TryEnable();
            else
                TryDisable();
        }
    }

    [ScriptVisible] public bool isActiveAndEnabled => _enableDelivered;

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool Started { get; internal set; }

    internal bool DestroyRequested
    {
        get => _destroyRequested || (_node?.DestroyRequested ?? false);
        private set => _destroyRequested = value;
    }

    internal StepMask Steps { get; private set; }

    protected GameEngine Engine => Node.Engine;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Starts a frame-driven task owned by this component; its first part runs at once.</summary>
    public FrameTask StartTask(IEnumerator routine) => Engine.Tasks.Start(this, routine);

    public void StopTask(FrameTask? task) => task?.Stop();

    /// <summary>Stops every task this component started.</summary>
    public void StopAllTasks() => Engine.Tasks.StopAll(this);

    /// <summary>After a node tree is copied: lets a component fix what a field copy cannot (lists, caches).</summary>
    protected internal virtual void OnCloned(Component original)
    {
    }

    internal void AttachTo(Node node)
    {
        _node = node;
        Steps = StepMasks.Of(GetType());
        node.Engine.Scene.Register(this);
        if (node.activeInHierarchy)
            OnHierarchyActivated();
    }

    internal void OnHierarchyActivated()
    {
        if (DestroyRequested)
            return;
        if (!_awoken)
        {
            _awoken = true;
            Invoke(static c => c.Awake());
            if (DestroyRequested || !Node.activeInHierarchy)
                return;
        }
        TryEnable();
    }

    internal void OnHierarchyDeactivated()
    {
        TryDisable();
        Engine.Tasks.StopAll(this);
    }

    private void TryEnable()
    {
        if (_enableDelivered || !_enabled || !_awoken || DestroyRequested || _node is null || !_node.activeInHierarchy)
            return;
        _enableDelivered = true;
        if (!Started)
            Engine.Scene.QueueStart(this);
        Invoke(static c => c.OnEnable());
    }

    private void TryDisable()
    {
        if (!_enableDelivered)
            return;
        _enableDelivered = false;
        Invoke(static c => c.OnDisable());
    }

    internal void Destroy()
    {
        if (_destroyRequested || IsDestroyed || _node is null)
            return;
        DestroyRequested = true;
        Engine.Scene.QueueDestroy(this);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed || _node is null)
            return;
        DestroyRequested = true;
        TryDisable();
        Engine.Tasks.StopAll(this);
        if (_awoken)
            Invoke(static c => c.OnDestroy());
        _node.RemoveComponent(this);
        Engine.Scene.Unregister(this);
        IsDestroyed = true;
    }

    internal void RunStart()
    {
        Started = true;
        Invoke(static c => c.Start());
    }

    internal void RunUpdate() => Invoke(static c => c.Update());

    internal void RunLateUpdate() => Invoke(static c => c.LateUpdate());

    internal void RunFixedUpdate() => Invoke(static c => c.FixedUpdate());

    internal void RunFocus(bool focus)
    {
        try
        {
            OnApplicationFocus(focus);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal void RunPause(bool paused)
    {
        try
        {
            OnApplicationPause(paused);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void Invoke(Action<Component> step)
    {
        try
        {
            step(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal void ResetForClone(Node node)
    {
        _node = node;
        _awoken = false;
        _enableDelivered = false;
        Started = false;
        DestroyRequested = false;
        IsDestroyed = false;
    }
}
