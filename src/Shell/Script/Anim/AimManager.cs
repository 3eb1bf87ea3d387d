using GameHall.Engine;
using GameHall.Engine.Animation;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Lua;

namespace GameHall.Shell.Script.Anim;

/// <summary>
/// Many small frame animations without an animator each: at creation every clip is sampled once into a
/// sprite array; scripts then register display nodes into fixed slots and advance all playing slots with
/// one <see cref="UpdateAnim"/> call per frame. The update list is a fixed array with swap-removal, so
/// playing allocates nothing.
/// </summary>
[ScriptVisible("AimManager")]
public sealed class AimManager : Component
{
    /// <summary>Number of slots (template); slots are handed out in order and never reused.</summary>
    [ScriptVisible] public int spriteCap;

    /// <summary>Node the clips are sampled on at creation; it carries a UI image or a sprite renderer.</summary>
    [ScriptVisible] public Node? sampleGo;

    [ScriptVisible] public AnimationClip[] clips = [];

    /// <summary>On: slots show frames through UI images; off: through sprite renderers.</summary>
    [ScriptVisible] public bool bUseImgType;

    private SpriteAnim[] anims = [];
    private int nextSptId;
    private int[] updateAnims = [];
    private int updateCnt;
    private Dictionary<string, int> name2ClipId = new(StringComparer.Ordinal);
    private List<Sprite[]> spriteGroupList = [];

    /// <summary>Slots in use (registered so far).</summary>
    public int RegisteredCount => nextSptId;

    /// <summary>Length of the update list.</summary>
    public int PlayingCount => updateCnt;

    /// <summary>A copy samples and registers on its own; its slots are not the original's.</summary>
    protected override void OnCloned(Component original)
    {
        name2ClipId = new(StringComparer.Ordinal);
        spriteGroupList = [];
        anims = [];
        updateAnims = [];
        updateCnt = 0;
        nextSptId = 0;
    }

    protected override void Awake()
    {
        var cap = Math.Max(0, spriteCap);
        anims = new SpriteAnim[cap];
        updateAnims = new int[cap];
        name2ClipId.Clear();
        spriteGroupList.Clear();
        for (var i = 0; i < clips.Length; i++)
        {
            var clip = clips[i];
            if (clip is null)
            {
                spriteGroupList.Add([]);
                continue;
            }
            if (clip.empty)
                Log.Error("clip is empty");
            spriteGroupList.Add(Sample(clip));
            if (!name2ClipId.TryAdd(clip.name, i))
                Log.Error("-------重复 clip： " + clip.name);
        }
        nextSptId = 0;
    }

    /// <summary>Frame j of a clip is what <see cref="sampleGo"/> shows at (j + 0.5) / frame rate.</summary>
    private Sprite[] Sample(AnimationClip clip)
    {
        var count = (int)Math.Floor(clip.length * clip.frameRate + 0.5);
        if (count <= 0 || clip.frameRate <= 0)
            return [];
        var frames = new Sprite[count];
        if (sampleGo is null)
            return frames;
        var image = sampleGo.GetComponent<Image>();
        var renderer = sampleGo.GetComponent<SpriteRenderer>();
        var targets = ClipTargets.Resolve(clip, sampleGo);
        for (var j = 0; j < count; j++)
        {
            targets.Apply(clip, (j + 0.5f) / clip.frameRate);
            frames[j] = (bUseImgType ? image?.sprite : renderer?.sprite)!;
        }
        return frames;
    }

    private bool Valid(int id) => id >= 0 && id < anims.Length;

    [ScriptVisible]
    public int RegAnim(Transform? sptTrans, string animName)
    {
        if (nextSptId > spriteCap - 1)
        {
            Log.Error("--------RegAnim---Out of array!! " + nextSptId);
            return -1;
        }
        if (!name2ClipId.TryGetValue((animName ?? "").Trim(), out var clipId))
        {
            Log.Warning($"RegAnim: no clip named {animName}");
            return -1;
        }
        var clip = clips[clipId];
        ref var slot = ref anims[nextSptId];
        slot.curTime = 0;
        slot.bLoop = clip.isLooping;
        slot.bPlaying = false;
        slot.frameDelta = 1f / clip.frameRate;
        slot.sprites = spriteGroupList[clipId];
        slot.frameNum = slot.sprites.Length;
        slot.img = bUseImgType ? sptTrans?.Node.GetComponent<Image>() : null;
        slot.rdr = bUseImgType ? null : sptTrans?.Node.GetComponent<SpriteRenderer>();
        return nextSptId++;
    }

    [ScriptVisible]
    public AnimationClip? GetAnimClip(string animName) =>
        name2ClipId.TryGetValue((animName ?? "").Trim(), out var id) ? clips[id] : null;

    [ScriptVisible]
    public int GetFrame(int id) => Valid(id) ? anims[id].curFrame : 0;

    [ScriptVisible]
    public void SetFrame(int id, int frameIdx)
    {
        if (!Valid(id))
            return;
        ref var slot = ref anims[id];
        if ((uint)frameIdx >= (uint)(slot.sprites?.Length ?? 0))
            return;
        Show(ref slot, frameIdx);
        slot.curFrame = frameIdx;
        slot.curTime = 0;
    }

    [ScriptVisible]
    public float GetCurFrameTime(int id) => Valid(id) ? anims[id].curTime : 0;

    [ScriptVisible]
    public void SetCurFrameTime(int id, float t)
    {
        if (Valid(id))
            anims[id].curTime = t;
    }

    [ScriptVisible]
    public void SetFps(int id, float fps)
    {
        if (Valid(id) && fps > 0.001f)
            anims[id].frameDelta = 1f / fps;
    }

    [ScriptVisible]
    public int GetFrameNum(int id) => Valid(id) ? anims[id].frameNum : 0;

    [ScriptVisible]
    public bool IsPlaying(int sptId) => Valid(sptId) && anims[sptId].bPlaying;

    [ScriptVisible]
    public bool IsLoop(int sptId) => Valid(sptId) && anims[sptId].bLoop;

    [ScriptVisible]
    public void SetLoop(int id, bool bLoop)
    {
        if (Valid(id))
            anims[id].bLoop = bLoop;
    }

    /// <summary>Adds the slot to the update list unless it plays already or the list is full.</summary>
    [ScriptVisible]
    public void Play(int sptId)
    {
        if (!Valid(sptId) || anims[sptId].bPlaying || updateCnt >= spriteCap || updateCnt >= updateAnims.Length)
            return;
        updateAnims[updateCnt++] = sptId;
        anims[sptId].bPlaying = true;
    }

    /// <summary>Removes the slot from the update list: the last entry takes its place.</summary>
    [ScriptVisible]
    public void Stop(int sptId)
    {
        if (!Valid(sptId) || !anims[sptId].bPlaying)
            return;
        for (var i = 0; i < updateCnt; i++)
        {
            if (updateAnims[i] != sptId)
                continue;
            updateAnims[i] = updateAnims[updateCnt - 1];
            updateCnt--;
            anims[sptId].bPlaying = false;
            return;
        }
    }

    /// <summary>Empties the update list; the slots keep their playing flags.</summary>
    [ScriptVisible]
    public void ClearUpdate() => updateCnt = 0;

    /// <summary>Advances every playing slot by <paramref name="dt"/> seconds; walking backwards keeps removal safe.</summary>
    [ScriptVisible]
    public void UpdateAnim(float dt)
    {
        for (var k = updateCnt - 1; k >= 0; k--)
        {
            if (k >= updateCnt)
                continue;
            var id = updateAnims[k];
            ref var slot = ref anims[id];
            var t = slot.curTime + dt;
            var frame = slot.curFrame;
            if (slot.bLoop)
            {
                if (!(t > slot.frameDelta) || slot.frameNum <= 0)
                {
                    slot.curTime = t;
                    continue;
                }
                do
                {
                    t -= slot.frameDelta;
                    frame = (frame + 1) % slot.frameNum;
                }
                while (t > slot.frameDelta);
            }
            else
            {
                while (frame < slot.frameNum && t > slot.frameDelta)
                {
                    frame++;
                    t -= slot.frameDelta;
                }
                if (frame >= slot.frameNum)
                {
                    Stop(id);
                    continue;
                }
            }
            slot.curTime = t;
            if (frame == slot.curFrame)
                continue;
            slot.curFrame = frame;
            Show(ref slot, frame);
            if (slot.luaFunc is { IsDisposed: false } f)
                f.Call(slot.luaChunk, slot.frameNum, frame);
        }
    }

    /// <summary>Sets the slot's callback and its first argument; an id outside the slots is an error.</summary>
    [ScriptVisible]
    public void SetLuaCbFunc(int id, LuaTable? t, LuaFunction? f)
    {
        if (!Valid(id))
            throw new ArgumentOutOfRangeException(nameof(id), id, "SetLuaCbFunc: no such slot");
        anims[id].luaChunk = t;
        anims[id].luaFunc = f;
    }

    private static void Show(ref SpriteAnim slot, int frame)
    {
        var sprite = slot.sprites[frame];
        if (slot.img is { IsDestroyed: false } img)
            img.sprite = sprite;
        else if (slot.rdr is { IsDestroyed: false } rdr)
            rdr.sprite = sprite;
    }
}
