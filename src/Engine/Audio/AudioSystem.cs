using GameHall.Engine.Logging;

namespace GameHall.Engine.Audio;

/// <summary>
/// The engine's sound: the playing sources, the mixer and the output. At the end of every frame it mixes what the
/// output takes (the frame's time for the null output, whole buffers for a device) on the main thread, so
/// sources are only ever touched by the thread that runs the scene.
/// </summary>
/// <remarks>
/// While the player is paused (minimised) the mix is silence and no source advances; the device keeps being fed
/// so it does not run dry and glitch when the player comes back.
/// </remarks>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioSource> _playing = [];
    private float[] _mix = [];
    private IAudioOutput _output = new NullAudioOutput();

    public AudioMixer Mixer { get; } = new();

    /// <summary>The output; setting one disposes the previous output.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _output))
                return;
            var old = _output;
            _output = value;
            old.Dispose();
            Log.Info($"audio: output {value.Name}, {value.SampleRate} Hz");
        }
    }

    public int SampleRate => _output.SampleRate;

    /// <summary>True while the player is paused: nothing advances and the output hears silence.</summary>
    public bool Paused { get; set; }

    /// <summary>Sources with at least one voice, for diagnostics and benchmarks.</summary>
    public int PlayingSources => _playing.Count;

    /// <summary>Sound is playing to a device, which needs its buffers refilled every frame.</summary>
    public bool IsPlayingToADevice => _playing.Count > 0 && _output is not NullAudioOutput;

    internal void Track(AudioSource source)
    {
        if (!_playing.Contains(source))
            _playing.Add(source);
    }

    /// <summary>Mixes and writes what the output takes after a frame of <paramref name="elapsedSeconds"/>.</summary>
    public void Pump(double elapsedSeconds)
    {
        for (var wanted = _output.FramesWanted(elapsedSeconds); wanted > 0; wanted = _output.FramesWanted(0))
        {
            if (_mix.Length < 2 * wanted)
                _mix = new float[2 * wanted];
            var block = _mix.AsSpan(0, 2 * wanted);
            Mix(block, wanted);
            _output.Write(block, wanted);
        }
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames of every playing source into <paramref name="block"/>.</summary>
    public void Mix(Span<float> block, int frames)
    {
        block.Clear();
        if (Paused)
            return;
        for (var i = 0; i < _playing.Count; i++)
        {
            var source = _playing[i];
            try
            {
                source.Render(block, frames, Mixer, SampleRate);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                // A file that turns out damaged halfway through stops its source, not the mix.
                Log.Error($"audio: {source.ClipName} stopped: {ex.Message}");
                source.StopVoices();
            }
        }
        _playing.RemoveAll(static s => !s.HasVoices);
        for (var i = 0; i < 2 * frames; i++)
            block[i] = Math.Clamp(block[i], -1f, 1f);
    }

    public void Dispose()
    {
        foreach (var source in _playing)
            source.StopVoices();
        _playing.Clear();
        _output.Dispose();
    }
}
