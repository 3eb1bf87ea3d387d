/*
 * Tests clip playback through Animator and direct posing through AnimationClip.SampleAnimation.
 * Most playback tests build a root node with an "arm" child, an EventLog and an Animator, move
 * time forward and then read the arm's position or the logged calls. Time moves either through the
 * engine fixture's Step, which brings in time scale and pausing, or through Animator.Advance with
 * an exact number of seconds. The sampling tests need no Animator and pose a node at any chosen
 * time.
 */
using System.Numerics;
using GameHall.Engine.Animation;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Tests.Animation;

/// <summary>Receives animation events the way scripts' relays do: by method name, with the event's parameter.</summary>
public sealed class EventLog : Component
{
    /// <summary>
    /// Calls in the order they arrived, which is what the event tests compare.
    /// </summary>
    public List<string> Calls { get; } = [];

    public void Hit(string text) => Calls.Add("Hit:" + text);

    public void Count(int n) => Calls.Add("Count:" + n);

    /// <summary>
    /// The invariant culture keeps the decimal point: a machine with decimal commas would log 0,75
    /// and break the expected strings.
    /// </summary>
    public void Weigh(float f) => Calls.Add("Weigh:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// A null object is logged as "Touch:" with nothing after it.
    /// </summary>
    public void Touch(EngineObject? o) => Calls.Add("Touch:" + o?.name);

    public void Ping() => Calls.Add("Ping");

    /// <summary>
    /// Stops playback from inside an event call and leaves no entry in the log. It needs an
    /// Animator on the same node, as Rig arranges.
    /// </summary>
    public void Stopper(AnimationEvent e) => GetComponent<Animator>()!.Stop();
}

public sealed class AnimatorTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A straight ramp over the given length; equal ends give a curve that holds one value, which
    /// the crossfade test relies on.
    /// </summary>
    private static AnimationCurve Line(float from, float to, float length) =>
        AnimationCurve.FromModes([(new Keyframe(0, from), TangentMode.Linear), (new Keyframe(length, to), TangentMode.Linear)]);

    /// <summary>
    /// Moves "arm" along x from 0 to 10 over the clip's length, so the arm's x divided by 10 is the
    /// fraction of the pass played. Events are appended in the order given, unsorted.
    /// </summary>
    private static AnimationClip Clip(string name, bool loop, float length, params AnimationEvent[] events)
    {
        var clip = new AnimationClip(name, [new FloatBinding("arm", AnimatedProperty.PositionX, Line(0, 10, length))], [], 30, loop, length);
        clip.Events.AddRange(events);
        return clip;
    }

    /// <summary>
    /// The log sits on the same node as the animator so that it receives the events, and the
    /// child's name must match the "arm" path in the bindings.
    /// </summary>
    private (Node Root, Animator Animator, EventLog Log) Rig(params AnimationClip[] clips)
    {
        var root = new Node("root");
        _ = new Node("arm", root);
        var log = root.AddComponent<EventLog>();
        var animator = root.AddComponent<Animator>();
        animator.clips = clips;
        return (root, animator, log);
    }

    private static float ArmX(Node root) => root.FindChild("arm")!.Transform.localPosition.X;

    [Fact]
    public void Plays_the_default_clip_on_game_time_and_poses_the_path()
    {
        var (root, animator, _) = Rig(Clip("a", loop: false, 1), Clip("b", loop: false, 1));
        // The second clip is the default, so a fallback to the first in the list would show up in
        // currentClip.
        animator.defaultClip = "b";
        _fx.Step(15); // started before the first frame's update, so every frame advances it
        Assert.Equal("b", animator.currentClip);
        Assert.Equal(15 / 30f * 10, ArmX(root), 3);

        // A time scale of 0 must freeze the pose without stopping the clip.
        _fx.Engine.Time.TimeScale = 0;
        _fx.Step(10);
        Assert.Equal(15 / 30f * 10, ArmX(root), 3);
        _fx.Engine.Time.TimeScale = 2;
        // The scale is now 2, so an unchanged arm shows that pausing holds the clip whatever the
        // scale.
        _fx.Engine.SetPaused(true);
        _fx.Step(10);
        Assert.Equal(15 / 30f * 10, ArmX(root), 3);
        _fx.Engine.SetPaused(false);
        _fx.Step(4);
        // Four frames at double speed count as eight, so the clip stands at 15 + 8 = 23 frames,
        // about 7.667 along x.
        Assert.Equal(23 / 30f * 10, ArmX(root), 3);
        // Thirty more frames run well past the one-second end; a clip that doesn't loop keeps its
        // last pose and stops.
        _fx.Step(30);
        Assert.Equal(10, ArmX(root), 3);
        Assert.False(animator.isPlaying);
    }

    [Theory]
    // (frame seconds, frames, looping): each event once per pass, in time order, skipped-over ones included.
    [InlineData(0.1, 4, false, "Ping,Hit:a")]
    [InlineData(0.1, 12, false, "Ping,Hit:a,Count:3,Weigh:0.75,Hit:end")]
    [InlineData(0.9, 1, false, "Ping,Hit:a,Count:3,Weigh:0.75")]
    [InlineData(1.0, 1, false, "Ping,Hit:a,Count:3,Weigh:0.75,Hit:end")]
    [InlineData(0.25, 8, true, "Ping,Hit:a,Count:3,Weigh:0.75,Hit:end,Ping,Hit:a,Count:3,Weigh:0.75,Hit:end")]
    [InlineData(0.3, 4, true, "Ping,Hit:a,Count:3,Weigh:0.75,Hit:end,Ping,Hit:a")]
    [InlineData(2.5, 1, true, "Ping,Hit:a,Count:3,Weigh:0.75,Hit:end,Ping,Hit:a,Count:3,Weigh:0.75,Hit:end,Ping,Hit:a")]
    public void Events_fire_once_per_pass(double frame, int frames, bool loop, string expected)
    {
        // The events are listed out of time order on purpose, and one names a method the log
        // lacks, which must pass without an error or an entry. With looping steps of 0.3, four
        // steps reach 1.2: one whole pass, then the events at 0 and 0.2 of the next.
        var clip = Clip("c", loop, 1,
            new AnimationEvent(0.5f, "Count", IntParameter: 3),
            new AnimationEvent(1f, "Hit", "end"),
            new AnimationEvent(0f, "Ping"),
            new AnimationEvent(0.2f, "Hit", "a"),
            new AnimationEvent(0.75f, "Weigh", FloatParameter: 0.75f),
            new AnimationEvent(0.6f, "NobodyListens"));
        var (_, animator, log) = Rig(clip);
        // Playback starts by PlayClip alone and time moves only by the Advance calls below, so the
        // number of seconds played is exact.
        animator.playAutomatically = false;
        animator.PlayClip(clip);
        for (var i = 0; i < frames; i++)
            animator.Advance((float)frame);
        Assert.Equal(expected, string.Join(",", log.Calls));
    }

    [Fact]
    public void One_long_step_fires_the_events_of_at_most_the_capped_number_of_passes()
    {
        // A tenth of a second looping, one event per pass: a ten-second stall covers a hundred passes.
        var clip = Clip("blink", loop: true, 0.1f, new AnimationEvent(0.05f, "Ping"), new AnimationEvent(0.1f, "Hit", "end"));
        var (root, animator, log) = Rig(clip);
        animator.PlayClip(clip);
        animator.Advance(0.07f); // into the first pass, past its ping: that pass still counts
        log.Calls.Clear();

        animator.Advance(10);
        // The pass already begun counts towards the cap, but its ping at 0.05 fired before the log
        // was cleared. That leaves one ping fewer than there are pass ends.
        Assert.Equal(Animator.MaxPassesPerStep - 1, log.Calls.Count(c => c == "Ping"));
        Assert.Equal(Animator.MaxPassesPerStep, log.Calls.Count(c => c == "Hit:end"));
        // The long step resumes at 0.07, so the first event it meets is the end of the pass under
        // way.
        Assert.Equal("Hit:end", log.Calls[0]);
        // The skipped passes cost nothing but their events: the clip poses and goes on from the step's end.
        Assert.Equal(10.07f / 0.1f, animator.normalizedTime, 2);
        // After 10.07 seconds the clip is 0.07 into a pass of 0.1, which puts the arm at 7.
        Assert.Equal(0.07f / 0.1f * 10, ArmX(root), 1);
        log.Calls.Clear();
        animator.Advance(0.1f);
        // From 0.07 the next 0.1 seconds cross the end of this pass and then the ping at 0.05 of
        // the following one, so normal firing has resumed.
        Assert.Equal(["Hit:end", "Ping"], log.Calls);
    }

    [Fact]
    public void A_receiver_that_stops_the_animator_ends_the_frame_s_events()
    {
        var clip = Clip("c", loop: true, 1, new AnimationEvent(0.1f, "Ping"), new AnimationEvent(0.2f, "Stopper"), new AnimationEvent(0.3f, "Ping"));
        var (_, animator, log) = Rig(clip);
        animator.PlayClip(clip);
        // Five seconds cover five passes, yet nothing after the stop at 0.2 may fire: neither the
        // ping at 0.3 nor any from later passes.
        animator.Advance(5);
        Assert.Equal(["Ping"], log.Calls);
        Assert.False(animator.isPlaying);
    }

    [Fact]
    public void Object_parameters_reach_receivers_taking_an_object()
    {
        // The name is what EventLog.Touch writes down, so it proves that this object arrived.
        var texture = new Texture2D(2, 2) { name = "coin" };
        var clip = Clip("c", loop: false, 1, new AnimationEvent(0.5f, "Touch") { ObjectParameter = texture });
        var (_, animator, log) = Rig(clip);
        animator.PlayClip(clip);
        animator.Advance(1);
        Assert.Equal(["Touch:coin"], log.Calls);
    }

    [Fact]
    public void Crossfade_blends_shared_properties_from_the_outgoing_pose()
    {
        // Both clips hold constant values, so any change seen during the fade comes from the blend
        // weight and not from the curves. Only the incoming clip has a binding for the root's
        // scale.
        var still = new AnimationClip("still", [new FloatBinding("arm", AnimatedProperty.PositionX, Line(0, 0, 1))], [], 30, true, 1);
        var away = new AnimationClip("away", [new FloatBinding("arm", AnimatedProperty.PositionX, Line(10, 10, 1)),
            new FloatBinding("", AnimatedProperty.ScaleY, Line(3, 3, 1))], [], 30, true, 1);
        var (root, animator, _) = Rig(still, away);
        animator.Play("still");
        animator.Advance(0.1f);
        Assert.True(animator.CrossFade("away", 0.4f));
        animator.Advance(0.1f);
        // 0.1 of a 0.4 second fade is a weight of 0.25: 0 + 0.25 × 10 = 2.5 for the arm, and 1 +
        // 0.25 × 2 = 1.5 for the scale.
        Assert.Equal(2.5f, ArmX(root), 3);
        Assert.Equal(1.5f, root.Transform.localScale.Y, 3); // from its value before the fade (1) towards 3
        animator.Advance(0.3f);
        Assert.Equal(10, ArmX(root), 3);
        Assert.Equal(3, root.Transform.localScale.Y, 3);
        // An unknown clip name returns false and leaves the current clip playing.
        Assert.False(animator.CrossFade("missing", 0.2f));
        Assert.Equal("away", animator.currentClip);
    }

    [Fact]
    public void Sampling_poses_rotation_scale_colour_active_and_sprites_at_any_time()
    {
        var a = new Sprite(new Texture2D(2, 2), name: "a");
        var b = new Sprite(new Texture2D(2, 2), name: "b");
        // An empty path binds the sampled node itself, and others are looked up below it. The
        // "missing/node" binding has no target and must be skipped without disturbing the rest.
        var clip = new AnimationClip("pose",
            [
                new FloatBinding("", AnimatedProperty.RotationZ, Line(0, 90, 1)),
                new FloatBinding("icon", AnimatedProperty.ScaleX, Line(1, 3, 1)),
                new FloatBinding("icon", AnimatedProperty.ColorA, Line(1, 0, 1)),
                new FloatBinding("flag", AnimatedProperty.Active, AnimationCurve.FromModes([(new Keyframe(0, 1), TangentMode.Constant), (new Keyframe(0.5f, 0), TangentMode.Constant)])),
                new FloatBinding("missing/node", AnimatedProperty.PositionX, Line(0, 1, 1)),
            ],
            [new SpriteBinding("icon", [new SpriteKey(0, a), new SpriteKey(0.5f, b)])], 30, false);
        var root = new Node("root");
        var icon = new Node("icon", root, isUi: true);
        var image = icon.AddComponent<Image>();
        var flag = new Node("flag", root);

        clip.SampleAnimation(root, 0.25f);
        Assert.Equal(22.5f, root.Transform.localEulerAngles.Z, 3);
        // A quarter of the way, scale runs from 1 to 3 and gives 1.5, while alpha runs from 1 to 0
        // and gives 0.75.
        Assert.Equal((1.5f, 0.75f), (icon.Transform.localScale.X, image.color.a));
        Assert.Same(a, image.sprite);
        Assert.True(flag.activeSelf);

        clip.SampleAnimation(root, 0.75f);
        // Sprite and active keys switch at 0.5 and hold, with nothing blended in between.
        Assert.Same(b, image.sprite);
        Assert.False(flag.activeSelf);
        // No length was passed to the constructor, so it comes from the last key, at 1.
        Assert.Equal(1f, clip.length);
    }

    [Fact]
    public void Frame_clips_sample_one_frame_per_frame_time()
    {
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite(new Texture2D(1, 1), name: "f" + i)).ToArray();
        var clip = new AnimationClip("spin", frames, 8, loop: true);
        var node = new Node("dice");
        var renderer = node.AddComponent<SpriteRenderer>();
        // Four frames at 8 a second last half a second, 0.125 each; time 0.49 is 3.92 frames in
        // and so shows the frame with index 3.
        Assert.Equal(0.5f, clip.length);
        foreach (var (time, index) in new[] { (0f, 0), (0.124f, 0), (0.125f, 1), (0.49f, 3) })
        {
            clip.SampleAnimation(node, time);
            Assert.Same(frames[index], renderer.sprite);
        }
        Assert.Equal(frames, clip.Frames);
        // A frame clip changes the sprite and leaves the node's transform alone.
        Assert.Equal(new Vector3(0, 0, 0), node.Transform.localPosition);
    }
}
