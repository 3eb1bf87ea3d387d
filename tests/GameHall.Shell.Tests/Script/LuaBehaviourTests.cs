/*
 * Checks how components pass engine events to Lua: the life cycle of LuaBehaviour, animation
 * relays, event triggers, value-change callbacks and component access by class table. The
 * constructor installs a NewMonoLuaObj that builds one recording table per node, kept in the
 * global tables by name. Bound() makes a node with such a table, and Calls() returns the global
 * calls list in order. Tests that use these act on the node or step frames, then compare the list.
 */
using GameHall.Engine.Scene;
using GameHall.Shell.Device;
using GameHall.Shell.Script;
using LuaFramework;

namespace GameHall.Shell.Tests.Script;

public sealed class LuaBehaviourTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public LuaBehaviourTests()
    {
        // record builds a method that logs "name:node", followed by its last argument if it got
        // one, as in "Anim:owner:hit". For the node named "numeric", an Update field of 5 on the
        // table itself hides the class function. Two nodes with one name would overwrite each
        // other in tables.
        _host.Lua.State!.DoString("""
            calls = {}
            local function record(name) return function(self, ...) calls[#calls + 1] = name .. ":" .. self.name .. (select('#', ...) > 0 and (":" .. tostring((select(-1, ...)))) or "") end end
            local Class = {}
            Class.__index = Class
            Class.Awake = record("Awake")
            Class.OnEnable = record("OnEnable")
            Class.Start = record("Start")
            Class.Update = record("Update")
            Class.OnDisable = record("OnDisable")
            Class.OnDestroy = record("OnDestroy")
            Class.OnLuaAnimCb = record("Anim")
            Class.OnLuaAnimCbEx = function(self, caller, param) calls[#calls + 1] = "AnimEx:" .. caller.name .. ":" .. param end
            function NewMonoLuaObj(name, node)
                assert(node.name == name)
                local t = setmetatable({ name = name, node = node }, Class)
                if name == "numeric" then t.Update = 5 end
                tables = tables or {}
                tables[name] = t
                return t
            end
            """);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adding LuaBehaviour comes last because it looks for the facade and calls Awake and OnEnable
    /// during the add, before any frame runs.
    /// </summary>
    private Node Bound(string name, Node? parent = null)
    {
        var node = new Node(name, parent);
        node.AddComponent<AppFacadeWrapper>().appFacade = _host.Hall;
        node.AddComponent<LuaBehaviour>();
        return node;
    }

    private List<string> Calls()
    {
        // Lua arrays count from 1, and ToList copies the strings out before the table handle is
        // disposed.
        using var t = (GameHall.Lua.LuaTable)_host.Lua.State!.DoString("return calls")[0]!;
        return Enumerable.Range(1, t.Length).Select(i => (string)t.Get(i)!).ToList();
    }

    [Fact]
    public void Awake_comes_before_OnEnable_and_Start_runs_once_on_the_first_frame()
    {
        var node = Bound("panel");
        Assert.Equal(["Awake:panel", "OnEnable:panel"], Calls());
        _host.Fx.Step(3);
        // Three frames give one Start, ahead of the first Update, and three Updates.
        Assert.Equal(["Awake:panel", "OnEnable:panel", "Start:panel", "Update:panel", "Update:panel", "Update:panel"], Calls());
        Assert.Same(node, _host.Eval("tables.panel.node"));
    }

    [Fact]
    public void A_number_in_Update_is_ignored_and_later_changes_are_not_seen()
    {
        Bound("numeric");
        _host.Fx.Step(2);
        Assert.DoesNotContain(Calls(), c => c.StartsWith("Update", StringComparison.Ordinal));
        Bound("late");
        // The behaviour holds the Update function it found when it was bound, so replacing the
        // field afterwards has no effect and the recorded one still runs.
        _host.Lua.State!.DoString("tables.late.Update = function() calls[#calls + 1] = 'replaced' end");
        _host.Fx.Step(1);
        Assert.Contains("Update:late", Calls());
        Assert.DoesNotContain("replaced", Calls());
    }

    [Fact]
    public void Destruction_calls_OnDestroy_and_releases_the_table()
    {
        var node = Bound("gone");
        var behaviour = node.GetComponent<LuaBehaviour>()!;
        Assert.NotNull(behaviour.GetChunk());
        EngineObject.Destroy(node);
        _host.Fx.Step(1);
        Assert.Contains("OnDisable:gone", Calls());
        // OnDestroy has to be the last call, after OnDisable. Once the frame has run, the
        // behaviour no longer holds its table.
        Assert.Equal("OnDestroy:gone", Calls()[^1]);
        Assert.Null(behaviour.GetChunk());
        // The script's own global still keeps the table alive, but its node field now refers to a
        // destroyed object. Reading name from it raises an error, which pcall returns as false and
        // a message.
        var r = _host.Lua.State!.DoString("return pcall(function() return tables.gone.node.name end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("was destroyed", (string)r[1]!);
    }

    [Fact]
    public void Nodes_without_facade_or_constructor_stay_inert()
    {
        // Two separate causes are tried: first a node with no facade, then one that has a facade
        // while the global constructor NewMonoLuaObj is nil. Both leave GetChunk() null.
        var lonely = new Node("lonely");
        var inert = lonely.AddComponent<LuaBehaviour>();
        _host.Fx.Step(1);
        Assert.Null(inert.GetChunk());
        Assert.Empty(Calls());
        _host.Lua.State!.DoString("NewMonoLuaObj = nil");
        Assert.Null(Bound("noctor").GetComponent<LuaBehaviour>()!.GetChunk());
    }

    [Fact]
    public void Animation_events_reach_the_nearest_ancestor_table()
    {
        var parent = Bound("owner");
        var child = new Node("child", parent);
        // The child has no table of its own, so its relay uses the one bound to the parent
        // "owner".
        var relay = child.AddComponent<AnimLuaCb>();
        relay.OnLuaAnimCb("early"); // before its start moment: no target yet
        _host.Fx.Step(1);
        relay.OnLuaAnimCb("hit");
        relay.OnLuaAnimCbEx("boom");
        var other = new Node("other");
        relay.caller = other;
        relay.OnLuaAnimCbEx("moved");
        // The "early" event is lost and not queued. The caller argument is the relay's own node
        // until caller is assigned, which is why "child" turns into "other".
        Assert.Equal(["Anim:owner:hit", "AnimEx:child:boom", "AnimEx:other:moved"], Calls().Where(c => c.StartsWith("Anim", StringComparison.Ordinal)));
    }

    [Fact]
    public void Event_trigger_passes_the_table_only_when_set()
    {
        var node = new Node("trigger");
        var trigger = node.AddComponent<LuaEventTrigger>();
        _host.Lua.State!.DoString("got = {}");
        _host.Lua.State.SetGlobal("trigger", trigger);
        _host.Lua.State.DoString("trigger:SetLuaCbFunc(function(...) got[#got + 1] = { n = select('#', ...), ... } end)");
        trigger.TriggerInt(5);
        _host.Lua.State.DoString("t = { tag = 'chunk' }; trigger:SetLuaChunk(t)");
        trigger.TriggerString("s");
        // Without a chunk the callback gets the trigger and the value, two arguments. Once a chunk
        // is set it comes first and the count is three.
        Assert.Equal(true, _host.Eval("got[1].n == 2 and got[1][1] == trigger and got[1][2] == 5"));
        Assert.Equal(true, _host.Eval("got[2].n == 3 and got[2][1] == t and got[2][2] == trigger and got[2][3] == 's'"));
    }

    [Fact]
    public void Value_change_events_call_the_callback_with_the_value()
    {
        var ev = new Node("slider").AddComponent<TZUITezraEvent>();
        _host.Lua.State!.SetGlobal("ev", ev);
        _host.Lua.State.DoString("values = {} ev.luaCallBack = function(v) values[#values + 1] = v end");
        ev.ValueChangeEvent(true);
        ev.ValueChangeEvent(3);
        ev.ValueChangeEvent(0.5f);
        ev.ValueChangeEvent("text");
        ev.ValueChangeEvent(new System.Numerics.Vector2(1, 2));
        // Each value keeps a matching Lua type, and the vector's fields are readable. The float
        // 0.5 is exact in binary, so it still equals Lua's 0.5.
        Assert.Equal(true, _host.Eval("values[1] == true and values[2] == 3 and values[3] == 0.5 and values[4] == 'text' and values[5].y == 2"));
    }
    // Scripts name a component by its class table, as they name its members; the table converts to the type.
    [Theory]
    [InlineData("LuaFramework.LuaBehaviour", typeof(LuaBehaviour))]
    [InlineData("AnimLuaCb", typeof(AnimLuaCb))]
    [InlineData("LuaEventTrigger", typeof(LuaEventTrigger))]
    [InlineData("ZXingToLua", typeof(ZXingToLua))]
    public void A_script_adds_finds_and_removes_a_component_by_its_class_table(string luaClass, Type type)
    {
        var node = new Node("scripted");
        node.AddComponent<AppFacadeWrapper>().appFacade = _host.Hall;
        _host.Lua.State!.SetGlobal("target", node);

        // The raw string starts with two dollar signs, so only double braces insert the class
        // name. The Lua function is called on the spot because Eval takes an expression.
        // AppFacadeWrapper was added and gives userdata, while Engine.Button was not and gives
        // nil.
        var result = _host.Eval($$"""
            (function()
                local added = target:AddComponent({{luaClass}})
                local found = target:GetComponent({{luaClass}})
                local attached = added.gameObject == target and found == added
                found = type(target:GetComponent(LuaFramework.AppFacadeWrapper)) .. " " .. tostring(target:GetComponent(Engine.Button))
                return tostring(attached) .. " " .. found .. " " .. tostring(target:RemoveComponent({{luaClass}})) .. " " .. tostring(target:RemoveComponent({{luaClass}}))
            end)()
            """);

        // The second removal finds the component already on its way out.
        Assert.Equal("true userdata nil true false", result);
        // A removed component stays in the node's list until the next frame, so it can still be
        // found here; after the step GetComponent returns null.
        Assert.IsType(type, node.Components.Single(c => c is not AppFacadeWrapper));
        _host.Fx.Step(1);
        Assert.Null(node.GetComponent(type));
        Assert.Empty(_host.Errors);
        // Start and Update are missing because the component was removed before its first frame.
        if (type == typeof(LuaBehaviour))
            Assert.Equal(["Awake:scripted", "OnEnable:scripted", "OnDisable:scripted", "OnDestroy:scripted"], Calls());
    }
}
