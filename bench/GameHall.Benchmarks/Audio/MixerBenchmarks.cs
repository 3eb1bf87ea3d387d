using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.Engine.Audio;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.TestSupport;

namespace GameHall.Benchmarks.Audio;

/// <summary>
/// One second of the headless mix (30 frames of 1,470 stereo frames, as the null output takes them): the lobby's
/// streamed OGG music plus 32 effects (WAVE at 22,050 Hz, so every one is resampled), against an empty mix as the
/// floor. Target: under 50 ms per second of sound, 5 % of one core.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Block = 1470;
    private GameEngine _engine = null!;
    private readonly float[] _block = new float[2 * Block];

    [Params(0, 32)]
    public int Effects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions());
        var music = AudioSource.Add(new Node("music"));
        music.group = AudioGroup.Music;
        music.loop = true;
        music.clip = new AudioClip("lobby_music", File.ReadAllBytes(RepoFile("content/demohall/packs/lobby/lobby_music.ogg")), "ogg");
        if (Effects > 0)
            music.Play();
        var effect = new AudioClip("beep", ToneFile.Wav(600, 0.7, 8000 / 32767.0, rate: 22050), "wav");
        for (var i = 0; i < Effects; i++)
        {
            var source = AudioSource.Add(new Node("fx" + i));
            source.group = AudioGroup.Effect;
            source.loop = true;
            source.pitch = 0.8f + i * 0.01f;
            source.clip = effect;
            source.Play();
        }
        MixOneSecond();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void MixOneSecond()
    {
        for (var i = 0; i < 30; i++)
            _engine.Audio.Mix(_block, Block);
    }

    internal static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")))
                return Path.Combine(dir.FullName, relative);
        }
        throw new FileNotFoundException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
