using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Audio;

/// <summary>
/// Plays clips on a node: its own clip (play, pause, stop, loop, volume, pitch, a playback position) and any
/// number of one-shot effects on top. Sources in the music group stream their clip (decoded as it plays); the
/// others decode a clip once and share its samples.
/// </summary>
/// <remarks>
/// Disabling the component or destroying its node stops everything it plays. A clip that cannot be decoded
/// is logged once per play call and the source stays silent.
/// </remarks>
[ScriptVisible("Engine.AudioSource")]
public sealed class AudioSource : Component
{
    private List<Voice> _oneShots = [];
    private SampleTap _tap = new();
    private Spectrum? _spectrum;
    private float[] _scratch = [];
    private Voice? _main;
    private bool _paused;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _lastGroupGain = -1f;
    private bool _loop;

    /// <summary>Adds a source to <paramref name="go"/> (scripts cannot name a C# type).</summary>
    [ScriptVisible] public static AudioSource Add(Node go) => go.AddComponent<AudioSource>();

    [ScriptVisible] public AudioClip? clip { get; set; }

    /// <value>0 to 1; values outside are clamped.</value>
    [ScriptVisible] public float volume { get => _volume; set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }

    /// <value>Playback speed and pitch factor, 0 to 3 (0 holds the sound still).</value>
    [ScriptVisible] public float pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 3f); }

    [ScriptVisible]
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main is not null)
                _main.Loop = value;
        }
    }

    /// <summary>A muted source keeps playing (and advancing) without being heard.</summary>
    [ScriptVisible] public bool mute { get; set; }

    /// <summary>Start the clip whenever the component is enabled.</summary>
    [ScriptVisible] public bool playOnAwake { get; set; } = true;

    [ScriptVisible] public AudioGroup group { get; set; } = AudioGroup.None;

    /// <summary>True while the source's own clip plays (not paused, not finished).</summary>
    [ScriptVisible] public bool isPlaying => _main is { Ended: false } && !_paused;

    /// <value>Playback position of the source's own clip in seconds.</value>
    [ScriptVisible]
    public float time
    {
        get => _main is null ? 0f : (float)_main.Seconds;
        set => _main?.Seek(Math.Max(0, value) * _main.SampleRate);
    }

    internal bool HasVoices => _main is not null || _oneShots.Count > 0;

    internal string ClipName => clip?.name ?? "(no clip)";

    private AudioSystem System => Engine.Audio;

    /// <summary>Plays the clip from its start (or resumes it after <see cref="Pause"/>).</summary>
    [ScriptVisible]
    public void Play()
    {
        if (_paused && _main is { Ended: false })
        {
            _paused = false;
            return;
        }
        _paused = false;
        DisposeMain();
        if (clip is null || !isActiveAndEnabled)
            return;
        _main = MakeVoice(clip, streamed: group == AudioGroup.Music, scale: 1f, oneShot: false);
        if (_main is null)
            return;
        _main.Loop = _loop;
        System.Track(this);
    }

    [ScriptVisible]
    public void Stop()
    {
        _paused = false;
        DisposeMain();
    }

    [ScriptVisible]
    public void Pause()
    {
        if (_main is not null)
            _paused = true;
    }

    [ScriptVisible]
    public void UnPause() => _paused = false;

    /// <summary>Plays <paramref name="effect"/> once over whatever the source plays, at the source's volume × <paramref name="volumeScale"/>.</summary>
    [ScriptVisible]
    public void PlayOneShot(AudioClip? effect, float volumeScale = 1f)
    {
        if (effect is null || !isActiveAndEnabled)
            return;
        var voice = MakeVoice(effect, streamed: false, scale: Math.Max(0f, volumeScale), oneShot: true);
        if (voice is null)
            return;
        _oneShots.Add(voice);
        System.Track(this);
    }

    /// <summary>
    /// Fills <paramref name="samples"/> (a power of two from 64 to 8192 long) with the magnitude spectrum of what
    /// the source played last on <paramref name="channel"/> (0 left, 1 right). Other lengths are refused.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (!Spectrum.IsValidBinCount(samples.Length))
            throw new ArgumentException($"spectrum length must be a power of two from {Spectrum.MinBins} to {Spectrum.MaxBins}, not {samples.Length}", nameof(samples));
        (_spectrum ??= new Spectrum()).Compute(_tap, channel == 0 ? 0 : 1, window, samples);
    }

    /// <summary>The spectrum as a new array, for scripts (which cannot fill a C# array in place).</summary>
    [ScriptVisible]
    public float[] GetSpectrum(int bins, int channel, FFTWindow window)
    {
        var samples = new float[bins];
        GetSpectrumData(samples, channel, window);
        return samples;
    }

    /// <summary>The last <c>samples.Length</c> samples the source played on <paramref name="channel"/>, oldest first.</summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        _tap.EnsureCapacity(samples.Length);
        _tap.ReadLatest(channel == 0 ? 0 : 1, samples.AsSpan(0, Math.Min(samples.Length, SampleTap.MaxFrames)));
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null)
            Play();
    }

    protected override void OnDisable() => StopVoices();

    protected override void OnDestroy() => StopVoices();

    protected internal override void OnCloned(Component original)
    {
        // A copy starts silent with its own buffers; the fields (clip, volume, ...) were copied already.
        _main = null;
        _paused = false;
        _lastGroupGain = -1f;
        _spectrum = null;
        _scratch = [];
        _oneShots = [];
        _tap = new SampleTap();
    }

    internal void StopVoices()
    {
        _paused = false;
        DisposeMain();
        foreach (var v in _oneShots)
            v.Dispose();
        _oneShots.Clear();
    }

    private void DisposeMain()
    {
        _main?.Dispose();
        _main = null;
    }

    private Voice? MakeVoice(AudioClip source, bool streamed, float scale, bool oneShot)
    {
        try
        {
            return streamed
                ? new Voice(ClipDecoding.Open(source)) { Scale = scale, OneShot = oneShot }
                : new Voice(ClipDecoding.Decode(source)) { Scale = scale, OneShot = oneShot };
        }
        catch (InvalidDataException ex)
        {
            Log.Error($"audio: cannot play {source.name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Adds this source's next <paramref name="frames"/> frames into the mix.</summary>
    internal void Render(Span<float> mix, int frames, AudioMixer mixer, int outputRate)
    {
        if (_scratch.Length < 2 * frames)
            _scratch = new float[2 * frames];
        var block = _scratch.AsSpan(0, 2 * frames);
        block.Clear();
        if (_main is not null && !_paused)
            Advance(_main, block, frames, outputRate);
        if (!_paused)
        {
            for (var i = 0; i < _oneShots.Count; i++)
                Advance(_oneShots[i], block, frames, outputRate);
        }
        if (_main is { Ended: true })
            DisposeMain();
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].Ended)
            {
                _oneShots[i].Dispose();
                _oneShots.RemoveAt(i);
            }
        }
        _tap.Write(block, frames);

        // The group's volume moves across the block from the last block's value, so a slider drag does not click.
        var gain = mixer.Gain(group);
        var from = _lastGroupGain < 0 ? gain : _lastGroupGain;
        _lastGroupGain = gain;
        if (from == 0 && gain == 0)
            return;
        var slope = (gain - from) / frames;
        for (var i = 0; i < frames; i++)
        {
            var g = from + slope * i;
            mix[2 * i] += block[2 * i] * g;
            mix[2 * i + 1] += block[2 * i + 1] * g;
        }
    }

    private void Advance(Voice voice, Span<float> block, int frames, int outputRate)
    {
        var step = (double)_pitch * voice.SampleRate / outputRate;
        var level = mute ? 0f : _volume * voice.Scale;
        if (level == 0f)
            voice.Skip(frames, step);
        else
            voice.MixInto(block, frames, level, step);
    }
}
