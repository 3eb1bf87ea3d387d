using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.Script.Anim;

/// <summary>
/// Letter spacing for a UI text: on every mesh rebuild each character of a line moves sideways by
/// (its index − the line's pivot) × <see cref="_textSpacing"/>; the pivot is the first character (left),
/// the last (right, <see cref="_align"/> 1) or the middle (centre, above 1).
/// </summary>
public sealed class TextSpacing : Component, IMeshModifier
{
    public float _textSpacing = 1.0f;

    public int _align;

    /// <summary>A line's span in the triangle list (6 vertices per character quad).</summary>
    public readonly record struct Line(int startVertexIndex, int endVertexIndex, int vertexCount);

    public void ModifyMesh(MeshBuffer mesh)
    {
        if (!isActiveAndEnabled || mesh.VertexCount == 0)
            return;
        if (GetComponent<Text>() is not { } text)
        {
            Log.Error("Missing Text component");
            return;
        }
        var lines = text.text.Split('\n');
        var records = Lines(lines);
        for (var l = 0; l < lines.Length; l++)
        {
            var length = lines[l].Length;
            var pivot = _align == 1 ? length - 1 : _align > 1 ? (length - 1) * 0.5f : 0f;
            for (var j = 0; j < length; j++)
            {
                var offset = (j - pivot) * _textSpacing;
                var first = records[l].startVertexIndex + 6 * j;
                // Every vertex of the character's quad moves; positions past the mesh are skipped.
                for (var v = first; v < first + 6 && v < mesh.VertexCount; v++)
                {
                    var vertex = mesh.GetVertex(v);
                    vertex.position.X += offset;
                    mesh.SetVertex(v, vertex);
                }
            }
        }
    }

    /// <summary>Every line but the last spans its characters and the line feed; each starts after the one before.</summary>
    public static Line[] Lines(string[] lines)
    {
        var records = new Line[lines.Length];
        var previousEnd = -1;
        for (var i = 0; i < lines.Length; i++)
        {
            var count = 6 * lines[i].Length + (i < lines.Length - 1 ? 6 : 0);
            var start = previousEnd + 1;
            var end = previousEnd + count;
            records[i] = new Line(start, end, count);
            previousEnd = end;
        }
        return records;
    }
}
