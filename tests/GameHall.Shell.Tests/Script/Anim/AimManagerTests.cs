using GameHall.Engine.Animation;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Script.Anim;

namespace GameHall.Shell.Tests.Script.Anim;

public sealed class AimManagerTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly Sprite[] _frames = [.. Enumerable.Range(0, 10).Select(i => new Sprite(new Texture2D(1, 1), name: "f" + i))];

    public void Dispose() => _host.Dispose();

    private AnimationClip Frames(string name, int count, float fps, bool loop) => new(name, _frames[..count], fps, loop);

    /// <summary>A manager made like a template copy: fields first, then its creation step.</summary>
    private AimManager Manager(int cap, bool images, params AnimationClip[] clips)
    {
        var holder = new Node("holder");
        holder.SetActive(false);
        var sample = new Node("sample", holder, isUi: images);
        if (images)
            sample.AddComponent<Image>();
        else
            sample.AddComponent<SpriteRenderer>();
        var manager = holder.AddComponent<AimManager>();
        manager.spriteCap = cap;
        manager.sampleGo = sample;
        manager.bUseImgType = images;
        manager.clips = clips;
        holder.SetActive(true);
        return manager;
    }

    private static (Transform Node, SpriteRenderer Renderer) Display()
    {
        var node = new Node("coin");
        return (node.Transform, node.AddComponent<SpriteRenderer>());
    }

    [Fact]
    public void Creation_samples_frame_centres_and_reports_empty_and_repeated_clips()
    {
        // 0.35 s at 10 fps: floor(3.5 + 0.5) = 4 frames, sampled at 0.05, 0.15, 0.25, 0.35.
        var clip = new AnimationClip("odd", [], [new SpriteBinding("", [new SpriteKey(0, _frames[0]), new SpriteKey(0.1f, _frames[1]), new SpriteKey(0.3f, _frames[3])])], 10, false, 0.35f);
        var manager = Manager(2, images: true, clip, new AnimationClip("odd", [], [], 10, false, 0.2f));
        Assert.Contains(_host.Logs, l => l is { Kind: LogKind.Error, Message: "clip is empty" });
        Assert.Contains(_host.Logs, l => l is { Kind: LogKind.Error, Message: "-------重复 clip： odd" });
        Assert.Same(clip, manager.GetAnimClip("  odd "));

        var node = new Node("img", null, isUi: true);
        var image = node.AddComponent<Image>();
        // A name that is no clip's gets no slot (and uses none up) instead of failing the script.
        Assert.Equal(-1, manager.RegAnim(node.Transform, "even"));
        Assert.Contains(_host.Logs, l => l is { Kind: LogKind.Warning, Message: "RegAnim: no clip named even" });
        var id = manager.RegAnim(node.Transform, " odd");
        Assert.Equal(0, id);
        Assert.Equal(4, manager.GetFrameNum(id));
        Assert.Equal([0, 1, 1, 3], Enumerable.Range(0, 4).Select(f =>
        {
            manager.SetFrame(id, f);
            return Array.IndexOf(_frames, image.sprite);
        }));
    }

    [Fact]
    public void Looping_slots_move_by_whole_frames_and_call_back_once_per_change()
    {
        var manager = Manager(3, images: false, Frames("spin", 10, 10, loop: true));
        var (node, renderer) = Display();
        var id = manager.RegAnim(node, "spin");
        var lua = _host.Lua.State!;
        lua.SetGlobal("mgr", manager);
        lua.DoString("got = {} mgr:SetLuaCbFunc(" + id + ", { tag = 'me' }, function(t, n, f) got[#got + 1] = t.tag .. n .. ':' .. f end)");
        manager.Play(id);

        manager.UpdateAnim(0.25f);
        Assert.Equal(2, manager.GetFrame(id));
        Assert.Equal(0.05f, manager.GetCurFrameTime(id), 5);
        Assert.Same(_frames[2], renderer.sprite);
        Assert.Equal("me10:2", _host.Eval("table.concat(got, ',')"));

        manager.SetCurFrameTime(id, 0);
        manager.UpdateAnim(0.1f); // exactly one frame time: the comparison is strict
        Assert.Equal(2, manager.GetFrame(id));
        manager.UpdateAnim(0.75f);
        Assert.Equal(0, manager.GetFrame(id)); // 2 + 8 wraps to 0
        Assert.Equal("me10:2,me10:0", _host.Eval("table.concat(got, ',')"));
    }

    [Fact]
    public void A_non_looping_slot_stops_on_its_last_frame()
    {
        var manager = Manager(2, images: false, Frames("once", 3, 10, loop: false));
        var (node, renderer) = Display();
        var id = manager.RegAnim(node, "once");
        manager.SetFrame(id, 2);
        manager.Play(id);
        manager.UpdateAnim(0.15f);
        Assert.False(manager.IsPlaying(id));
        Assert.Equal(2, manager.GetFrame(id));
        Assert.Equal(0, manager.GetCurFrameTime(id)); // not stored when it stops
        Assert.Same(_frames[2], renderer.sprite);
    }

    [Fact]
    public void Play_stop_clear_and_capacity_follow_the_update_list()
    {
        var manager = Manager(3, images: false, Frames("spin", 4, 10, loop: true));
        var ids = Enumerable.Range(0, 3).Select(_ => manager.RegAnim(Display().Node, "spin")).ToArray();
        Assert.Equal([0, 1, 2], ids);
        Assert.Equal(-1, manager.RegAnim(Display().Node, "spin"));
        Assert.Contains(_host.Logs, l => l is { Kind: LogKind.Error, Message: "--------RegAnim---Out of array!! 3" });

        manager.Play(0);
        manager.Play(0);
        manager.Play(1);
        Assert.Equal(2, manager.PlayingCount);
        manager.Stop(2);
        manager.Stop(0);
        Assert.Equal((1, false, true), (manager.PlayingCount, manager.IsPlaying(0), manager.IsPlaying(1)));

        manager.ClearUpdate();
        manager.Play(1);
        manager.UpdateAnim(1);
        Assert.Equal((0, true, 0), (manager.PlayingCount, manager.IsPlaying(1), manager.GetFrame(1)));
    }

    [Fact]
    public void Negative_ids_do_nothing_and_fps_needs_more_than_a_thousandth()
    {
        var manager = Manager(1, images: false, Frames("spin", 4, 10, loop: true));
        var id = manager.RegAnim(Display().Node, "spin");
        manager.SetFps(id, 0.001f);
        manager.SetCurFrameTime(id, 0.05f);
        manager.Play(id);
        manager.UpdateAnim(0.06f);
        Assert.Equal(1, manager.GetFrame(id)); // still 0.1 s per frame
        manager.SetFps(id, 0.002f);
        manager.UpdateAnim(499);
        Assert.Equal(1, manager.GetFrame(id));

        manager.Play(-1);
        manager.SetFrame(-1, 0);
        manager.SetLoop(-1, false);
        Assert.Equal((0, 0, 0f, false, false), (manager.GetFrame(-1), manager.GetFrameNum(-1), manager.GetCurFrameTime(-1), manager.IsPlaying(-1), manager.IsLoop(-1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.SetLuaCbFunc(-1, null, null));
    }
}
