using GameHall.Engine.Animation;
using GameHall.Engine.Scene;
using GameHall.Shell.Script;
using LuaFramework;

namespace GameHall.Shell.Tests.Script.Anim;

/// <summary>A real animator on a child node plays a clip; its events reach the owner's Lua table through AnimLuaCb.</summary>
public sealed class AnimationEventLuaTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public AnimationEventLuaTests()
    {
        _host.Lua.State!.DoString("""
            calls = {}
            local Class = {}
            Class.__index = Class
            function Class:OnLuaAnimCb(param) calls[#calls + 1] = "cb:" .. self.name .. ":" .. param end
            function Class:OnLuaAnimCbEx(caller, param)
                calls[#calls + 1] = "ex:" .. self.name .. ":" .. caller.name .. ":" .. param
                lastCaller = caller
            end
            function NewMonoLuaObj(name, node) return setmetatable({ name = name }, Class) end
            """);
    }

    public void Dispose() => _host.Dispose();

    private List<string> Calls()
    {
        using var t = (GameHall.Lua.LuaTable)_host.Lua.State!.DoString("return calls")[0]!;
        return Enumerable.Range(1, t.Length).Select(i => (string)t.Get(i)!).ToList();
    }

    [Fact]
    public void Clip_events_reach_the_nearest_table_in_order_with_their_parameters()
    {
        var owner = new Node("owner");
        owner.AddComponent<AppFacadeWrapper>().appFacade = _host.Hall;
        owner.AddComponent<LuaBehaviour>();
        var coin = new Node("coin", new Node("fx", owner));
        var relay = coin.AddComponent<AnimLuaCb>();
        var animator = coin.AddComponent<Animator>();
        var clip = new AnimationClip("flip", [], [], 30, loop: true, length: 0.5f);
        clip.Events.Add(new AnimationEvent(0.4f, "OnLuaAnimCbEx", "land"));
        clip.Events.Add(new AnimationEvent(0.1f, "OnLuaAnimCb", "lift"));
        animator.clips = [clip];

        _host.Fx.Step(4); // 4/30 s: past 0.1
        Util.AddAnimEvent(clip, "OnLuaAnimCb", "late", 0.45f);
        _host.Fx.Step(26); // to 1 s: two passes in all
        relay.caller = owner;
        _host.Fx.Step(3);

        Assert.Equal(["cb:owner:lift", "ex:owner:coin:land", "cb:owner:late", "cb:owner:lift", "ex:owner:coin:land", "cb:owner:late", "cb:owner:lift"], Calls());
    }

    [Fact]
    public void The_caller_a_script_configures_reaches_the_table_through_a_playing_animator()
    {
        var owner = new Node("owner");
        owner.AddComponent<AppFacadeWrapper>().appFacade = _host.Hall;
        owner.AddComponent<LuaBehaviour>();
        var coin = new Node("coin", owner);
        var relay = coin.AddComponent<AnimLuaCb>();
        var animator = coin.AddComponent<Animator>();
        animator.playAutomatically = false;
        var clip = new AnimationClip("sparkle", [], [], 30, loop: true, length: 0.5f);
        clip.Events.Add(new AnimationEvent(0.2f, "OnLuaAnimCbEx", "spark"));
        animator.clips = [clip];
        var target = new Node("target");
        var other = new Node("other");
        var lua = _host.Lua.State!;
        lua.SetGlobal("relay", relay);
        lua.SetGlobal("animator", animator);
        lua.SetGlobal("target", target);
        lua.SetGlobal("other", other);

        // Set before the relay's start moment, the caller survives it (only a missing one defaults to the node).
        lua.DoString("relay.caller = target; assert(animator:Play('sparkle'))");
        _host.Fx.Step(10); // 1/3 s: past the event at 0.2
        Assert.Same(target, relay.caller);
        Assert.Same(target, _host.Eval("lastCaller"));

        lua.DoString("relay.caller = other");
        _host.Fx.Step(15); // to 5/6 s: the second pass's event at 0.7
        Assert.Same(other, _host.Eval("lastCaller"));
        Assert.Equal(["ex:owner:target:spark", "ex:owner:other:spark"], Calls());
    }
}
