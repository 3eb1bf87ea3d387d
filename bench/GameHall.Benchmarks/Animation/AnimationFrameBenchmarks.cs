/*
 * Times one engine step over a canvas that is either empty or full of moving UI nodes. Setup runs
 * once for each value of Animated, builds the scene and steps it a few times. Frame then steps
 * that same engine for every measurement, so the scene's time moves on between calls. One clip
 * serves all the animators and one rig data object serves all the rigs, so the asset data is built
 * only once.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.Engine.Animation;
using GameHall.Engine.Animation.Rig;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Benchmarks.Animation;

/// <summary>
/// One headless engine frame with 200 animators each playing a looping 3-curve clip (position, turn, alpha
/// of a UI image) and 50 skeletal rigs of 20 bones and 20 slots on a canvas, posed and drawn: target under
/// 2 ms and nothing allocated. The floor is the same frame with an empty canvas.
/// </summary>
[MemoryDiagnoser]
public class AnimationFrameBenchmarks
{
    private GameEngine _engine = null!;

    [Params(false, true)]
    public bool Animated { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        var canvas = Canvas.Create();
        if (Animated)
        {
            // The curves all last one second and end on their first value, so the looping clip
            // restarts without a jump.
            var clip = new AnimationClip("bob",
                [
                    new FloatBinding("", AnimatedProperty.PositionX, Line(0, 20, 1)),
                    new FloatBinding("", AnimatedProperty.RotationZ, Line(0, 90, 1)),
                    new FloatBinding("", AnimatedProperty.ColorA, Line(1, 0.2f, 1)),
                ], [], 30, loop: true);
            for (var i = 0; i < 200; i++)
            {
                var node = new Node("anim" + i, canvas.Node, isUi: true);
                node.RectTransform!.sizeDelta = new Vector2(16, 16);
                // Integer division gives the row, with 20 nodes to a row and 30 units between
                // them: node 45 is in column 5 of row 2, at (150, 60).
                node.RectTransform.anchoredPosition = new Vector2(i % 20 * 30, i / 20 * 30);
                node.AddComponent<Image>().color = Color.White;
                var animator = node.AddComponent<Animator>();
                animator.clips = [clip];
            }
            var rig = Rig(20);
            for (var i = 0; i < 50; i++)
            {
                var node = new Node("rig" + i, canvas.Node, isUi: true);
                // Ten rigs to a row, clear of the images, whose last row is at 270: rig 23 is
                // placed at (360, 460).
                node.RectTransform!.anchoredPosition = new Vector2(i % 10 * 120, 300 + i / 10 * 80);
                var graphic = node.AddComponent<RigGraphic>();
                graphic.rigData = rig;
                graphic.startingAnimation = "sway";
                graphic.raycastTarget = false;
            }
        }
        // Work that only the first frames do happens here, outside the measured time and
        // allocation.
        for (var i = 0; i < 3; i++)
            _engine.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Step(1.0 / 60);

    /// <summary>
    /// Runs to the second value and back again: Line(0, 20, 1) has the keys 0 at 0, 20 at 0.5 and 0
    /// at 1.
    /// </summary>
    private static AnimationCurve Line(float from, float to, float length) =>
        AnimationCurve.FromModes([(new Keyframe(0, from), TangentMode.Smooth), (new Keyframe(length / 2, to), TangentMode.Smooth), (new Keyframe(length, from), TangentMode.Smooth)]);

    /// <summary>A chain of bones, each with a slot and a turning timeline.</summary>
    private static RigData Rig(int bones)
    {
        var sprite = new Sprite(new Texture2D(8, 8), name: "seg");
        var boneData = new List<RigBoneData>();
        var slots = new List<RigSlotData>();
        var attachments = new List<IReadOnlyDictionary<string, RigAttachment>>();
        var timelines = new List<RigBoneTimeline>();
        for (var i = 0; i < bones; i++)
        {
            // Each bone refers to the one before it by index; bone 0 gets -1 and so starts the
            // chain.
            boneData.Add(new RigBoneData("b" + i, i - 1, i == 0 ? 0 : 6, 0, 5, 1, 1));
            slots.Add(new RigSlotData("s" + i, i, "seg", Color.White));
            attachments.Add(new Dictionary<string, RigAttachment> { ["seg"] = new RigAttachment("seg", sprite, 3, 0, 0, 1, 1, 6, 4) });
            // The last key repeats the first value at time 2, the length of the animation, so the
            // sway can repeat smoothly.
            timelines.Add(new RigBoneTimeline(i, RigBoneChannel.Rotate, [0, 1, 2], [0, 12, 0], [false, false, false]));
        }
        var sway = new RigAnimation("sway", 2, [.. timelines], [], [], null);
        return new RigData("chain", boneData, slots, attachments, new Dictionary<string, RigAnimation> { ["sway"] = sway }, 0.2f);
    }
}
