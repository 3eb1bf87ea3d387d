using System.Numerics;
using System.Text;
using GameHall.Engine;
using GameHall.Engine.Animation.Rig;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Extras;
using GameHall.Shell.Script.Anim;

namespace GameHall.Shell.Tests.Script.Anim;

/// <summary>SpineAnim commands, RandomPlay, TextSpacing and Bullet on real rigs and texts, frames on the fake clock.</summary>
public sealed class RigComponentTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly List<LogEntry> _log = [];

    public RigComponentTests() => Log.MessageReceived += _log.Add;

    public void Dispose()
    {
        Log.MessageReceived -= _log.Add;
        EngineRandom.Source = Random.Shared;
        _fx.Dispose();
    }

    private static RigData Rig() => RigJson.Parse("fx", Encoding.UTF8.GetBytes("""
        {"bones": [{"name": "root"}], "slots": [{"name": "body", "bone": "root", "attachment": "body"}],
         "attachments": {"body": {"body": {"sprite": "body"}}},
         "animations": {"idle": {"bones": {"root": {"rotate": [[0, 0], [1, 10]]}}}, "jump": {"bones": {"root": {"translate": [[0, 0, 0], [1, 0, 50]]}}}}}
        """), _ => new Sprite(new Texture2D(4, 4)));

    private (SpineAnim Driver, RigGraphic Rig) Driver()
    {
        var node = new Node("mascot", Canvas.Create().Node, isUi: true);
        var rig = node.AddComponent<RigGraphic>();
        rig.rigData = Rig();
        var driver = node.AddComponent<SpineAnim>();
        driver.spine = rig;
        return (driver, rig);
    }

    [Theory]
    [InlineData("play;0; jump ;true", 0, "jump", true, 0, 1f)]
    [InlineData("play;0;jump;TRUE", 0, "jump", true, 0, 1f)]
    [InlineData("play;2;jump;yes", 2, "jump", false, 0, 1f)]
    [InlineData("add;1;jump;false;0.5", 1, "jump", false, 1, 1f)]
    [InlineData("timescale;1.5", -1, "", false, 0, 1.5f)]
    [InlineData("timescale;fast", -1, "", false, 0, 0f)]
    [InlineData("play;0;jump", -1, "", false, 0, 1f)]
    [InlineData("Play;0;jump;true", -1, "", false, 0, 1f)]
    [InlineData("play ;0;jump;true", -1, "", false, 0, 1f)]
    [InlineData("add;1;jump;false", -1, "", false, 0, 1f)]
    [InlineData("dance;0", -1, "", false, 0, 1f)]
    public void Commands_drive_the_rig_tracks(string command, int track, string name, bool loop, int queued, float timeScale)
    {
        var (driver, rig) = Driver();
        driver.DoAnimEvent(command);
        var tracks = rig.Player!.Tracks;
        Assert.Equal(timeScale, rig.timeScale);
        Assert.Equal(timeScale, tracks.TimeScale);
        if (track < 0)
        {
            Assert.Equal(0, tracks.TrackCount);
            return;
        }
        Assert.Equal(queued, tracks.QueuedCount(track));
        var entry = queued > 0 ? null : tracks.GetCurrent(track);
        if (entry is not null)
            Assert.Equal((name, loop), (entry.Name, entry.Loop));
    }

    [Fact]
    public void Add_queues_with_its_delay_and_emptyanim_mixes_the_track_out()
    {
        var (driver, rig) = Driver();
        driver.DoAnimEvent("add;1;jump;false;0.5");
        _fx.Step(10); // 1/3 s
        Assert.Equal("", rig.GetCurrentAnimation(1));
        _fx.Step(6); // past 0.5 s
        Assert.Equal("jump", rig.GetCurrentAnimation(1));
        Assert.False(rig.Player!.Tracks.GetCurrent(1)!.Loop);

        driver.DoAnimEvent("play;0;idle;true");
        driver.DoAnimEvent("emptyanim;0;0.2");
        Assert.Equal(0.2f, rig.Player.Tracks.GetCurrent(0)!.MixDuration);
        _fx.Step(8);
        Assert.Equal("", rig.GetCurrentAnimation(0));
    }

    [Fact]
    public void A_driver_without_a_rig_ignores_commands()
    {
        var (driver, rig) = Driver();
        driver.spine = null;
        driver.DoAnimEvent("play;0;idle;true");
        driver.DoAnimEvent("timescale;2");
        driver.DoAnimEvent(null!);
        _fx.Step(2);
        // Nothing was kept for later: the rig given back afterwards has no track and its own speed.
        driver.spine = rig;
        Assert.Equal(0, rig.Player!.Tracks.TrackCount);
        Assert.Equal(1f, rig.timeScale);
        driver.DoAnimEvent("play;0;idle;true");
        Assert.Equal("idle", rig.GetCurrentAnimation(0));
    }

    [Fact]
    public void RandomPlay_never_shows_the_same_candidate_twice_in_a_row()
    {
        EngineRandom.Source = new Random(7);
        var root = new Node("fx");
        var candidates = Enumerable.Range(0, 3).Select(i => new Node("c" + i, root)).ToArray();
        var random = root.AddComponent<RandomPlay>();
        random.playObjs = candidates;
        random.playInterval = 0.1f;
        var shown = new List<int>();
        for (var frame = 0; frame < 60; frame++)
        {
            _fx.Step(1);
            var active = candidates.Select((c, i) => (c, i)).Where(p => p.c.activeSelf).Select(p => p.i).ToList();
            Assert.Single(active);
            if (shown.Count == 0 || shown[^1] != active[0])
                shown.Add(active[0]);
        }
        Assert.True(shown.Count >= 15, $"only {shown.Count} switches in 2 s");
        Assert.Equal(shown.Count, _log.Count(l => l.Message.StartsWith("RandomPlay play: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void RandomPlay_with_one_candidate_hides_and_shows_it_again_and_without_any_removes_itself()
    {
        var root = new Node("fx");
        var only = new Node("only", root);
        var random = root.AddComponent<RandomPlay>();
        random.playObjs = [only];
        var toggles = 0;
        only.AddComponent<EnableCounter>().Enabled = () => toggles++;
        _fx.Step(70); // 2.3 s at 1 s intervals
        Assert.True(only.activeSelf);
        Assert.Equal(3, toggles);
        Assert.Equal(3, _log.Count(l => l.Message == "RandomPlay play: 0"));

        var empty = new Node("none").AddComponent<RandomPlay>();
        _fx.Step(1);
        Assert.True(empty.IsDestroyed);
        Assert.Contains(_log, l => l is { Kind: LogKind.Log, Message: "RandomPlay----------没有要播放的动画" });
    }

    [Theory]
    [InlineData("abc", 0, new[] { 0f, 2f, 4f })]
    [InlineData("abc", 1, new[] { -4f, -2f, 0f })]
    [InlineData("abc", 2, new[] { -2f, 0f, 2f })]
    [InlineData("ab\nxyz", 1, new[] { -2f, 0f, 0f, -4f, -2f, 0f })] // the line feed's quad stays; line 2 by its own pivot
    public void TextSpacing_moves_characters_by_their_place_in_the_line(string content, int align, float[] offsets)
    {
        var node = new Node("label", Canvas.Create().Node, isUi: true);
        node.RectTransform!.sizeDelta = new Vector2(600, 200);
        var text = node.AddComponent<Text>();
        text.text = content;
        text.EnsureMesh(600, 200);
        var plain = text.Mesh.Vertices.ToArray();
        var spacing = node.AddComponent<TextSpacing>();
        spacing._textSpacing = 2;
        spacing._align = align;
        text.SetAllDirty();
        text.EnsureMesh(600, 200);
        var spaced = text.Mesh.Vertices.ToArray();
        Assert.Equal(plain.Length, spaced.Length);
        for (var q = 0; q < offsets.Length; q++)
            for (var v = 0; v < 6; v++)
            {
                Assert.Equal(plain[q * 6 + v].position.X + offsets[q], spaced[q * 6 + v].position.X, 3);
                Assert.Equal(plain[q * 6 + v].position.Y, spaced[q * 6 + v].position.Y);
            }
    }

    [Fact]
    public void TextSpacing_line_records_count_line_feeds_in_all_but_the_last_line() =>
        Assert.Equal([new TextSpacing.Line(0, 17, 18), new TextSpacing.Line(18, 47, 30), new TextSpacing.Line(48, 53, 6)],
            TextSpacing.Lines(["ab", "wxyz", "q"]));

    [Fact]
    public void TextSpacing_without_a_text_logs_and_leaves_the_mesh()
    {
        var spacing = new Node("lonely").AddComponent<TextSpacing>();
        var mesh = new MeshBuffer();
        mesh.AddQuad('a', 0, 0, 10, 10, Color.White);
        spacing.ModifyMesh(mesh);
        Assert.Equal(0, mesh.GetVertex(0).position.X);
        Assert.Contains(_log, l => l is { Kind: LogKind.Error, Message: "Missing Text component" });
    }

    [Fact]
    public void Bullet_flies_along_its_angle_and_releases_its_skeletons_at_the_edge()
    {
        EngineRandom.Source = new Random(3);
        var field = new Node("field");
        var node = new Node("bullet", field);
        var rig = node.AddComponent<RigRenderer>();
        rig.rigData = Rig();
        rig.timeScale = 2;
        var bullet = node.AddComponent<Bullet>();
        var trail = Rig();
        trail.name = "trail";
        bullet.effectRigs = [trail];
        bullet.Init("trail", MathF.PI / 6, 0.5f);

        Assert.Equal(MathF.Cos(MathF.PI / 6), bullet.velocity.X, 4);
        Assert.Equal(-0.5f, bullet.velocity.Y, 4);
        Assert.Equal(-30, node.Transform.localEulerAngles.Z, 3);
        Assert.Equal("idle", rig.GetCurrentAnimation(0));
        var effect = bullet.Effect!;
        Assert.Same(field, effect.Parent);
        var effectRig = effect.GetComponent<RigRenderer>()!;
        Assert.Equal((2f, "idle"), (effectRig.timeScale, effectRig.GetCurrentAnimation(0)));
        Assert.InRange(effect.Transform.localScale.X, 1, 2);
        Assert.InRange(effect.Transform.localScale.Y, 1, 1.5f);

        _fx.Step(8);
        Assert.Equal(8 * bullet.velocity.X, node.Transform.localPosition.X, 3);
        Assert.False(rig.IsDestroyed);
        _fx.Step(8); // y passes −7 at frame 15
        Assert.True(rig.IsDestroyed);
        Assert.True(effect.IsDestroyed);
        var stopped = node.Transform.localPosition;
        _fx.Step(2);
        Assert.Equal(stopped, node.Transform.localPosition);
    }
}

/// <summary>Counts enable moments, to see a candidate hidden and shown again.</summary>
public sealed class EnableCounter : Component
{
    public Action? Enabled { get; set; }

    protected override void OnEnable() => Enabled?.Invoke();
}
