using GameHall.Engine.Audio;
using GameHall.Engine.Logging;
using Raylib_cs;

namespace GameHall.Desktop.Audio;

/// <summary>
/// The mix played through the window library's audio device: one float stereo stream of two buffers that the
/// main thread refills at the end of a frame whenever the device has played one.
/// </summary>
/// <remarks>
/// Two buffers of <see cref="BufferFrames"/> frames hold about 90 ms: a frame that stalls longer than one buffer
/// (46 ms) lets the device run dry and a gap is heard; the mixer itself never blocks the frame.
/// </remarks>
public sealed class RaylibAudioOutput : IAudioOutput
{
    public const int BufferFrames = 2048;
    private const float CentrePanGain = 0.6875f;
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioOutput(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    public int SampleRate => NullAudioOutput.DefaultSampleRate;

    public string Name => "device";

    /// <summary>Opens the default audio device; none (with a log line) when the machine has no usable one.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        Rendering.RaylibTrace.Install();
        var noise = StandardErrorCapture.Run(Raylib.InitAudioDevice);
        foreach (var line in noise.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Log.Info("audio: " + line);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("audio: no audio device, sound is mixed but not played");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(NullAudioOutput.DefaultSampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            Log.Warning("audio: the audio device refused a float stereo stream, sound is mixed but not played");
            return null;
        }
        // The library mixes every stream through its pan law, which at the centre pan weighs each channel by
        // 0.5 × 0.5 × (3 − 0.25) = 0.6875; the stream's volume undoes that, so the mix reaches the device at unity.
        Raylib.SetAudioStreamVolume(stream, 1f / CentrePanGain);
        Raylib.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream);
    }

    public int FramesWanted(double elapsedSeconds) =>
        _open && Raylib.IsAudioStreamProcessed(_stream) ? BufferFrames : 0;

    public unsafe void Write(ReadOnlySpan<float> stereo, int frames)
    {
        if (!_open)
            return;
        fixed (float* data = stereo)
            Raylib.UpdateAudioStream(_stream, data, frames);
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}
