using GameHall.Engine.Scene;

namespace GameHall.Engine.Graphics;

/// <summary>An encoded sound (OGG, WAV or MP3); the audio system decodes it when it plays.</summary>
[ScriptVisible("Engine.AudioClip")]
public sealed class AudioClip(string name, byte[] fileData, string format) : EngineObject
{
    public override string name { get; set; } = name;

    public byte[] FileData { get; } = fileData;

    /// <summary>File type without the dot: "ogg", "wav" or "mp3".</summary>
    public string Format { get; } = format;
}
