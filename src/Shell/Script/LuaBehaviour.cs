/*
 * Bridges engine callbacks on a node to functions in a Lua table that belongs to that node. Awake
 * builds the table through a script factory and caches a handle for each entry point found, so
 * later callbacks do no name lookup. The engine's overrides and the physics interface methods then
 * pass through the Forward overloads, which put the table first so the script sees it as self; the
 * two animation callbacks call their handles directly. All of them depend on m_LuaChunk, which
 * Awake sets and OnDestroy clears.
 */
using GameHall.Engine;
using GameHall.Engine.Physics;
using GameHall.Engine.Scene;
using GameHall.Lua;

namespace LuaFramework;

/// <summary>
/// Gives a node a Lua table: at creation it calls the scripts' global "NewMonoLuaObj"(name, node), calls the
/// table's "Awake", and keeps the table's other entry points (read once, functions only) to forward the engine's
/// moments to. Inert when the node has no facade, the facade no Lua state, or the scripts no "NewMonoLuaObj".
/// </summary>
[ScriptVisible("LuaFramework.LuaBehaviour")]
public class LuaBehaviour : View, IContactReceiver
{
    /// <summary>
    /// Doubles as the on/off switch: while it is null, every forwarding path does nothing.
    /// </summary>
    protected LuaTable? m_LuaChunk;
    /// <summary>
    /// Like the handles below, filled in Awake; null means the table offered no function under that
    /// name.
    /// </summary>
    protected LuaFunction? m_Start;
    protected LuaFunction? m_Update;
    protected LuaFunction? m_LateUpdate;
    protected LuaFunction? m_FixedUpdate;
    protected LuaFunction? m_OnEnable;
    protected LuaFunction? m_OnDisable;
    protected LuaFunction? m_OnTriggerEnter;
    protected LuaFunction? m_OnTriggerExit;
    protected LuaFunction? m_OnTriggerStay;
    protected LuaFunction? m_OnCollisionEnter;
    protected LuaFunction? m_OnCollisionExit;
    protected LuaFunction? m_OnCollisionStay;
    protected LuaFunction? m_OnDestroy;
    protected LuaFunction? m_OnLuaAnimCb;
    protected LuaFunction? m_OnLuaAnimCbEx;
    protected LuaFunction? m_OnAppFocus;
    protected LuaFunction? m_OnAppPause;

    /// <summary>The node's Lua table, or null when the component is inert.</summary>
    [ScriptVisible]
    public LuaTable? GetChunk() => m_LuaChunk;

    protected override void Awake()
    {
        // Without an open state the method returns before any field is set, which leaves the
        // component inert.
        var lua = LuaManager?.State;
        if (lua is null || lua.IsClosed)
        {
            return;
        }
        using (var create = lua.GetFunction("NewMonoLuaObj"))
        {
            if (create is null)
            {
                return;
            }
            object?[]? made;
            try
            {
                made = create.Invoke(Node.name, Node);
            }
            catch (LuaException ex)
            {
                // A failing factory is reported to the state instead of being thrown into the
                // engine, and m_LuaChunk stays null.
                lua.ReportError(ex);
                return;
            }
            // Only the first result counts: returning nothing, or a first value that is not a
            // table, gives null and ends the setup below.
            m_LuaChunk = made.Length > 0 ? made[0] as LuaTable : null;
            // Surplus results may hold Lua references, so they are released here; plain values
            // such as numbers fail the cast and are passed over.
            foreach (var extra in made.Skip(1))
            {
                (extra as IDisposable)?.Dispose();
            }
        }
        if (m_LuaChunk is null)
        {
            return;
        }
        // Runs before the other entries are read, so functions that the script's Awake adds to the
        // table are still picked up. Functions assigned or replaced after this method do not reach
        // the cached handles.
        using (var awake = Entry("Awake"))
        {
            awake?.Call(m_LuaChunk);
        }
        m_Start = Entry("Start");
        m_Update = Entry("Update");
        m_LateUpdate = Entry("LateUpdate");
        m_FixedUpdate = Entry("FixedUpdate");
        m_OnEnable = Entry("OnEnable");
        m_OnDisable = Entry("OnDisable");
        m_OnTriggerEnter = Entry("OnTriggerEnter");
        m_OnTriggerExit = Entry("OnTriggerExit");
        m_OnTriggerStay = Entry("OnTriggerStay");
        m_OnCollisionEnter = Entry("OnCollisionEnter");
        m_OnCollisionExit = Entry("OnCollisionExit");
        m_OnCollisionStay = Entry("OnCollisionStay");
        m_OnDestroy = Entry("OnDestroy");
        m_OnLuaAnimCb = Entry("OnLuaAnimCb");
        m_OnLuaAnimCbEx = Entry("OnLuaAnimCbEx");
        m_OnAppFocus = Entry("OnApplicationFocus");
        m_OnAppPause = Entry("OnApplicationPause");
    }

    /// <summary>A table entry that is a function (metatables honoured); anything else counts as none.</summary>
    private LuaFunction? Entry(string name)
    {
        // The lookup can run a metatable's script code and so raise an error; catching it per name
        // costs only that entry, and the remaining ones are still read.
        try
        {
            return m_LuaChunk!.GetFunction(name);
        }
        catch (LuaException ex)
        {
            m_LuaChunk!.State.ReportError(ex);
            return null;
        }
    }

    private void Forward(LuaFunction? f)
    {
        if (f is not null && m_LuaChunk is not null && !f.IsDisposed)
        {
            f.Call(m_LuaChunk);
        }
    }

    protected override void Start()
    {
        // The field is emptied before the call, so a second Start finds nothing to run; the local
        // keeps the handle alive until it is released afterwards.
        var start = m_Start;
        m_Start = null;
        Forward(start);
        start?.Dispose();
    }

    protected override void Update() => Forward(m_Update);

    protected override void LateUpdate() => Forward(m_LateUpdate);

    protected override void FixedUpdate() => Forward(m_FixedUpdate);

    protected override void OnEnable() => Forward(m_OnEnable);

    protected override void OnDisable() => Forward(m_OnDisable);

    protected override void OnApplicationFocus(bool hasFocus) => Forward(m_OnAppFocus);

    protected override void OnApplicationPause(bool paused) => Forward(m_OnAppPause);

    /// <summary>
    /// The explicit interface methods take the typed argument and call the public overloads below,
    /// which accept object; the unqualified name binds to those, so there is no recursion.
    /// </summary>
    void IContactReceiver.OnTriggerEnter(Collider2D other) => OnTriggerEnter(other);

    void IContactReceiver.OnTriggerStay(Collider2D other) => OnTriggerStay(other);

    void IContactReceiver.OnTriggerExit(Collider2D other) => OnTriggerExit(other);

    void IContactReceiver.OnCollisionEnter(Collision2D collision) => OnCollisionEnter(collision);

    void IContactReceiver.OnCollisionStay(Collision2D collision) => OnCollisionStay(collision);

    void IContactReceiver.OnCollisionExit(Collision2D collision) => OnCollisionExit(collision);

    /// <summary>Physics moments: the other collider for triggers, the collision record for collisions.</summary>
    public void OnTriggerEnter(object other) => Forward(m_OnTriggerEnter, other);

    public void OnTriggerExit(object other) => Forward(m_OnTriggerExit, other);

    public void OnTriggerStay(object other) => Forward(m_OnTriggerStay, other);

    public void OnCollisionEnter(object collision) => Forward(m_OnCollisionEnter, collision);

    public void OnCollisionExit(object collision) => Forward(m_OnCollisionExit, collision);

    public void OnCollisionStay(object collision) => Forward(m_OnCollisionStay, collision);

    /// <summary>
    /// Same guards as the overload without an argument; the script function receives the table,
    /// then arg.
    /// </summary>
    private void Forward(LuaFunction? f, object arg)
    {
        if (f is not null && m_LuaChunk is not null && !f.IsDisposed)
        {
            f.Call(m_LuaChunk, arg);
        }
    }

    /// <summary>
    /// Reached from AnimLuaCb as well as from scripts; param is passed on unchanged after the
    /// table.
    /// </summary>
    [ScriptVisible]
    public void OnLuaAnimCb(string param)
    {
        if (m_OnLuaAnimCb is not null && m_LuaChunk is not null)
        {
            m_OnLuaAnimCb.Call(m_LuaChunk, param);
        }
    }

    /// <summary>
    /// The caller node comes between the table and the text, so the script function takes self,
    /// caller, param.
    /// </summary>
    [ScriptVisible]
    public void OnLuaAnimCbEx(Node? caller, string param)
    {
        if (m_OnLuaAnimCbEx is not null && m_LuaChunk is not null)
        {
            m_OnLuaAnimCbEx.Call(m_LuaChunk, caller, param);
        }
    }

    /// <summary>
    /// The script's handler must run first, because Forward needs the table. Clearing the field
    /// afterwards turns late callbacks into no-ops and makes GetChunk return null.
    /// </summary>
    protected override void OnDestroy()
    {
        Forward(m_OnDestroy);
        m_LuaChunk?.Dispose();
        m_LuaChunk = null;
    }
}
