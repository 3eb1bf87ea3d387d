using GameHall.Engine.Scene;

namespace GameHall.Engine.Graphics;

/// <summary>A TrueType font's file bytes; renderers build glyph atlases from it as text needs them.</summary>
[ScriptVisible("Engine.Font")]
public sealed class Font(string name, byte[] fileData) : EngineObject
{
    public override string name { get; set; } = name;

    public byte[] FileData { get; } = fileData;

    /// <summary>A font file on disk, or none when it cannot be read.</summary>
    public static Font? FromFile(string path)
    {
        try
        {
            return new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
