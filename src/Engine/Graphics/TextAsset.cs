using System.Text;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Graphics;

/// <summary>Text or bytes shipped as an asset (scripts, tables, configuration).</summary>
[ScriptVisible("Engine.TextAsset")]
public sealed class TextAsset(string name, byte[] data) : EngineObject
{
    private string? _text;

    public override string name { get; set; } = name;

    [ScriptVisible] public byte[] bytes => data;

    [ScriptVisible] public string text => _text ??= Encoding.UTF8.GetString(data);
}
