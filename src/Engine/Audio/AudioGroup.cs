namespace GameHall.Engine.Audio;

/// <summary>The mixer group a source plays through; the hall's settings drive Music and Effect.</summary>
[ScriptVisible("Engine.AudioGroup")]
public enum AudioGroup
{
    /// <summary>Only the master volume applies (the source sets its own level, as a volume initialiser does).</summary>
    None = 0,
    Music = 1,
    Effect = 2,
}
