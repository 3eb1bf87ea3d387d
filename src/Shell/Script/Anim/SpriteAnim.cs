using GameHall.Engine;
using GameHall.Engine.Graphics;
using GameHall.Engine.UI;
using GameHall.Lua;

namespace GameHall.Shell.Script.Anim;

/// <summary>One slot of an <see cref="AimManager"/>: a display, the frames it cycles through and where it is.</summary>
[ScriptVisible("SpriteAnim")]
public struct SpriteAnim
{
    /// <summary>Frame-change callback: (luaChunk, frameNum, newFrame).</summary>
    public LuaFunction? luaFunc;

    public LuaTable? luaChunk;

    [ScriptVisible] public int curFrame;

    [ScriptVisible] public int frameNum;

    /// <summary>Seconds per frame (1 / frames per second).</summary>
    [ScriptVisible] public float frameDelta;

    /// <summary>Time gathered towards the next frame.</summary>
    [ScriptVisible] public float curTime;

    [ScriptVisible] public bool bLoop;

    [ScriptVisible] public bool bPlaying;

    public Image? img;

    public SpriteRenderer? rdr;

    public Sprite[] sprites;
}
