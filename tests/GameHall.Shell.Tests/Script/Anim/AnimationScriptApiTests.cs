using GameHall.Engine.Animation;
using GameHall.Engine.Scene;
using GameHall.Lua.Binding;
using LuaFramework;

namespace GameHall.Shell.Tests.Script.Anim;

/// <summary>The animation classes as scripts see them: in the generated description and called from real Lua.</summary>
public sealed class AnimationScriptApiTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_description_lists_the_animation_members()
    {
        LuaManager.RegisterShellTypes();
        var text = LuaApiWriter.Write(LuaTypeRegistry.Types);
        foreach (var line in new[]
        {
            "function AimManager:UpdateAnim(dt) end", "function AimManager:SetLuaCbFunc(id, t, f) end",
            "function AnimcurveListWrapper:GetCurve(i) end", "function Engine.Animator:CrossFade(clipName, duration) end",
            "function Engine.AnimationCurve:Evaluate(time) end", "function SplinePath.CPathSpline:GetAngleAt(index, detial) end",
            "function Engine.RigGraphic:AddAnimation(track, animationName, loop, delay) end", "function Bullet:Init(effectArmatureName, radian, speed) end",
        })
            Assert.Contains(line, text, StringComparison.Ordinal);
    }

    [Fact]
    public void Scripts_drive_an_animator_and_a_spline()
    {
        var node = new Node("panel");
        _ = new Node("arm", node);
        var animator = node.AddComponent<Animator>();
        var curve = AnimationCurve.FromModes([(new Keyframe(0, 0), TangentMode.Linear), (new Keyframe(1, 8), TangentMode.Linear)]);
        animator.clips = [new AnimationClip("slide", [new FloatBinding("arm", AnimatedProperty.PositionY, curve)], [], 30, false)];
        animator.playAutomatically = false;
        var lua = _host.Lua.State!;
        lua.SetGlobal("animator", animator);
        lua.SetGlobal("arm", node.FindChild("arm"));
        lua.DoString("""
            assert(animator:Play("slide"))
            animator:Sample("slide", 0.25)
            sampled = arm.transform.localPosition.y
            local s = SplinePath.CPathSpline.New()
            s:Restore({ Vector3.New(0, 0, 0), Vector3.New(3, 0, 0) })
            mid = s:GetPosAt(0, 0.5).x
            ok, err = pcall(function() return s:GetPosAt(5, 0) end)
            bad = pcall(function() s:Restore({ 1, 2 }) end)
            local curve = animator:GetClip("slide").length
            clipLength = curve
            """);
        lua.SetGlobal("curve", curve);
        lua.DoString("key = curve:GetKey(1) keyValue = key.value keyOut = key.outTangent half = curve:Evaluate(0.5)");
        Assert.Equal(8.0, _host.Eval("keyValue"));
        Assert.Equal(8.0, _host.Eval("keyOut"));
        Assert.Equal(4.0, _host.Eval("half"));
        Assert.Equal(1.0, _host.Eval("clipLength"));
        Assert.Equal(2.0, _host.Eval("sampled"));
        Assert.Equal(1.5, (double)_host.Eval("mid")!, 4);
        Assert.Equal(false, _host.Eval("ok"));
        Assert.Contains("CP_PathSpline GetPosAt索引错误1", (string)_host.Eval("tostring(err)")!, StringComparison.Ordinal);
        Assert.Equal(false, _host.Eval("bad"));
        _host.Fx.Step(15);
        Assert.Equal(4, node.FindChild("arm")!.Transform.localPosition.Y, 3);
    }
}
