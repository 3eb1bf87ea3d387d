namespace GameHall.Engine.Audio;

/// <summary>
/// The output where no audio device exists (tests, CI, headless runs): it takes as many frames as the frame's
/// time covers, so playback, one-shots ending and spectra follow game time just as they do with a device.
/// </summary>
public sealed class NullAudioOutput(int sampleRate = NullAudioOutput.DefaultSampleRate) : IAudioOutput
{
    public const int DefaultSampleRate = 44100;
    private double _owed;
    private List<float>? _recording;

    public int SampleRate { get; } = sampleRate;

    public string Name => "null";

    /// <summary>Frames taken since creation.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Keeps every frame written from now on (for tests that listen to the mix).</summary>
    public void StartRecording() => _recording = [];

    /// <summary>The frames kept since <see cref="StartRecording"/>, interleaved left/right.</summary>
    public float[] Recorded => _recording is null ? [] : [.. _recording];

    public int FramesWanted(double elapsedSeconds)
    {
        _owed += Math.Max(0, elapsedSeconds) * SampleRate;
        var frames = (int)_owed;
        _owed -= frames;
        return frames;
    }

    public void Write(ReadOnlySpan<float> stereo, int frames)
    {
        FramesWritten += frames;
        _recording?.AddRange(stereo[..(2 * frames)]);
    }

    public void Dispose()
    {
    }
}
