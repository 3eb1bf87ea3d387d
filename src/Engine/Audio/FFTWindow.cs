namespace GameHall.Engine.Audio;

/// <summary>The window applied before a spectrum is taken; the numbers are the codes scripts pass.</summary>
[ScriptVisible("Engine.FFTWindow")]
public enum FFTWindow
{
    Rectangular = 0,
    Triangle = 1,
    Hamming = 2,
    Hanning = 3,
    Blackman = 4,
    BlackmanHarris = 5,
}
