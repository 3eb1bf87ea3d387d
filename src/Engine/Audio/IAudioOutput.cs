namespace GameHall.Engine.Audio;

/// <summary>
/// Where the mix goes: the window library's audio device, or nothing. The mixer runs on the main thread at the
/// end of each frame and asks the output how many stereo frames it takes now.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Frames per second of the mix.</summary>
    int SampleRate { get; }

    /// <summary>A short name for the log ("null", "device").</summary>
    string Name { get; }

    /// <summary>
    /// How many frames to mix now. Called with the frame's real duration, then with 0 after each write until it
    /// answers 0, so a device can take several buffers in one frame.
    /// </summary>
    int FramesWanted(double elapsedSeconds);

    /// <summary>Takes exactly the frames last asked for, interleaved left/right, -1..1.</summary>
    void Write(ReadOnlySpan<float> stereo, int frames);
}
