using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.Engine.Animation;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Script.Anim;

namespace GameHall.Benchmarks.Animation;

/// <summary>
/// One <see cref="AimManager.UpdateAnim"/> call over every playing slot (looping 8-frame clips at 12 frames a
/// second, sprite renderers as displays, a 60 Hz step so about one slot in five changes frame). Playing must
/// not allocate. The floor is the same call with no slot playing.
/// </summary>
[MemoryDiagnoser]
public class AimManagerBenchmarks
{
    private GameEngine _engine = null!;
    private AimManager _manager = null!;

    [Params(0, 1000)]
    public int Slots { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        var frames = Enumerable.Range(0, 8).Select(i => new Sprite(new Texture2D(4, 4), name: "f" + i)).ToArray();
        var holder = new Node("holder");
        holder.SetActive(false);
        var sample = new Node("sample", holder);
        sample.AddComponent<SpriteRenderer>();
        _manager = holder.AddComponent<AimManager>();
        _manager.spriteCap = 1000;
        _manager.sampleGo = sample;
        _manager.clips = [new AnimationClip("coin", frames, 12, loop: true), new AnimationClip("gem", frames[..5], 10, loop: true)];
        holder.SetActive(true);
        for (var i = 0; i < Slots; i++)
        {
            var node = new Node("slot" + i);
            node.AddComponent<SpriteRenderer>();
            var id = _manager.RegAnim(node.Transform, i % 2 == 0 ? "coin" : "gem");
            _manager.SetCurFrameTime(id, i % 7 * 0.01f);
            _manager.Play(id);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void UpdateAnim() => _manager.UpdateAnim(1f / 60);
}
