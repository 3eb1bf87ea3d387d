/*
 * Runs a small 2D physics scene built by a Lua script and checks which contact, focus and pause
 * callbacks reach the ball's Lua table. The constructor loads the script, which defines the
 * callback class, the scene builder and the global moments list. Ball() builds the scene and binds
 * the ball node, a test then steps frames, and Moments() reads the list back in call order.
 */
using GameHall.Engine.Scene;
using LuaFramework;

namespace GameHall.Shell.Tests.Script;

/// <summary>Physics, focus and pause moments reach a node's Lua table through the real engine and binding.</summary>
public sealed class LuaBehaviourContactTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public LuaBehaviourContactTests()
    {
        // add drops a moment equal to the last one, so a Stay repeated on many steps leaves one
        // entry. Focus and pause append directly, so repeats remain visible, and select('#', ...)
        // counts the arguments after self.
        _host.Lua.State!.DoString("""
            moments = {}
            local function add(s) if moments[#moments] ~= s then moments[#moments + 1] = s end end
            local Ball = {}
            Ball.__index = Ball
            function Ball:OnTriggerEnter(other) add("TriggerEnter:" .. other.gameObject.name) end
            function Ball:OnTriggerStay(other) add("TriggerStay:" .. other.gameObject.name) end
            function Ball:OnTriggerExit(other) add("TriggerExit:" .. other.gameObject.name) end
            function Ball:OnCollisionEnter(c) add("CollisionEnter:" .. c.gameObject.name .. ":" .. c.collider.gameObject.name) end
            function Ball:OnCollisionStay(c) add("CollisionStay:" .. c.gameObject.name) end
            function Ball:OnCollisionExit(c) add("CollisionExit:" .. c.gameObject.name) end
            function Ball:OnApplicationFocus(...) moments[#moments + 1] = "Focus:" .. select('#', ...) end
            function Ball:OnApplicationPause(...) moments[#moments + 1] = "Pause:" .. select('#', ...) end
            function NewMonoLuaObj(name, node) return setmetatable({ name = name }, Ball) end

            -- The scene, made as a script would: a ball above a trigger zone above the ground.
            function build(wrap)
                local ball = Engine.Node.New("ball")
                ball.transform.position = Vector3.New(0, 4, 0)
                Engine.Rigidbody2D.Add(ball)
                Engine.CircleCollider2D.Add(ball).radius = 0.25
                local zone = Engine.Node.New("zone")
                zone.transform.position = Vector3.New(0, 2, 0)
                local box = Engine.BoxCollider2D.Add(zone)
                box.size = Vector2.New(3, 0.5)
                box.isTrigger = true
                local ground = Engine.Node.New("ground")
                Engine.BoxCollider2D.Add(ground).size = Vector2.New(10, 1)
                return ball
            end
            """);
    }

    public void Dispose() => _host.Dispose();

    private List<string> Moments()
    {
        using var t = (GameHall.Lua.LuaTable)_host.Lua.State!.DoString("return moments")[0]!;
        return Enumerable.Range(1, t.Length).Select(i => (string)t.Get(i)!).ToList();
    }

    /// <summary>
    /// The facade must be set before LuaBehaviour is added, because adding it creates the Lua table
    /// at once and a node without a facade gets none.
    /// </summary>
    private Node Ball()
    {
        var ball = (Node)_host.Lua.State!.DoString("return build()")[0]!;
        ball.AddComponent<AppFacadeWrapper>().appFacade = _host.Hall;
        ball.AddComponent<LuaBehaviour>();
        return ball;
    }

    [Fact]
    public void Contacts_ReachTheTableWithTheOtherSide()
    {
        Ball();

        _host.Fx.Step(90);

        // The zone spans y 1.75 to 2.25 and the ground's top is at 0.5. With radius 0.25 the ball
        // leaves the zone at centre height 1.5 and lands at 0.75, so TriggerExit precedes
        // CollisionEnter.
        Assert.Equal(
            ["TriggerEnter:zone", "TriggerStay:zone", "TriggerExit:zone", "CollisionEnter:ground:ground", "CollisionStay:ground"],
            Moments());
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void GravitySetByAScript_HoldsTheBallUp()
    {
        var lua = _host.Lua.State!;
        Assert.Equal(-9.81, (double)lua.DoString("return Engine.Physics2D.gravity.y")[0]!, 3);
        lua.DoString("Engine.Physics2D.gravity = Vector2.New(0, 0)");
        var ball = Ball();

        _host.Fx.Step(60);

        // Without gravity the ball's lower edge stays at 3.75, above the zone, so no contact is
        // recorded either.
        Assert.Equal(4f, ball.Transform.position.Y, 3);
        Assert.Empty(Moments());
    }

    [Fact]
    public void FocusAndPause_PassOnlyTheTable()
    {
        Ball();
        _host.Fx.Step();

        _host.Fx.Engine.SetFocus(false);
        _host.Fx.Engine.SetPaused(true);
        _host.Fx.Engine.SetPaused(true);
        _host.Fx.Engine.SetPaused(false);
        _host.Fx.Engine.SetFocus(true);

        // Three pause calls give two entries because the second SetPaused(true) changes nothing.
        // The zeros show that the new state is not passed to the script.
        Assert.Equal(["Focus:0", "Pause:0", "Pause:0", "Focus:0"], Moments().Where(m => !m.Contains("Trigger") && !m.Contains("Collision")));
    }
}
