using GameHall.Engine.Scene;

namespace GameHall.Lua.Framework;

/// <summary>Feeds a state's <see cref="LuaFrameDriver"/> from the frame loop: per-frame, late and fixed steps.</summary>
public sealed class LuaLooper : Component
{
    public LuaFrameDriver? Driver { get; set; }

    protected override void Update()
    {
        var t = Engine.Time;
        Driver?.Update(t.DeltaTime, t.UnscaledDeltaTime, t.Time, t.FrameCount);
    }

    protected override void LateUpdate() => Driver?.LateUpdate();

    protected override void FixedUpdate() => Driver?.FixedUpdate(Engine.Time.FixedDeltaTime);
}
