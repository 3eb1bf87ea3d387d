using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>One vertex of a UI mesh: position in the element's local units (origin at its top-left corner), colour.</summary>
[ScriptVisible("Engine.UIVertex")]
public struct UIVertex
{
    [ScriptVisible] public Vector3 position;
    [ScriptVisible] public Color color;
}

/// <summary>
/// A text's mesh as a triangle list: six vertices per character quad (top-left, top-right, bottom-right,
/// bottom-right, bottom-left, top-left), one quad for every character of the shown text including line feeds,
/// which get an empty quad at the end of their line. Mesh effects edit the vertices before drawing.
/// </summary>
public sealed class MeshBuffer
{
    private UIVertex[] _vertices = new UIVertex[64];
    private int[] _codepoints = new int[16];

    public int VertexCount { get; private set; }

    /// <summary>Grows with every change, so a renderer can tell an unchanged mesh from one rebuilt in place.</summary>
    public int Version { get; private set; }

    /// <summary>Characters (quads) in the mesh.</summary>
    public int QuadCount => VertexCount / 6;

    public float FontSize
    {
        get => _fontSize;
        internal set
        {
            _fontSize = value;
            Version++;
        }
    }

    private float _fontSize;

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public UIVertex GetVertex(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)VertexCount, nameof(index));
        return _vertices[index];
    }

    public void SetVertex(int index, UIVertex vertex)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)VertexCount, nameof(index));
        _vertices[index] = vertex;
        Version++;
    }

    /// <summary>The character drawn by quad <paramref name="quad"/>.</summary>
    public int GetCodepoint(int quad) => _codepoints[quad];

    /// <summary>Top-left corner of quad <paramref name="quad"/>, where the renderer places the glyph.</summary>
    public Vector2 GetQuadOrigin(int quad)
    {
        var p = _vertices[quad * 6].position;
        return new Vector2(p.X, p.Y);
    }

    public Color GetQuadColor(int quad) => _vertices[quad * 6].color;

    public void Clear()
    {
        VertexCount = 0;
        Version++;
    }

    public void AddQuad(int codepoint, float x, float y, float width, float height, Color color)
    {
        var quad = VertexCount / 6;
        if (VertexCount + 6 > _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        if (quad >= _codepoints.Length)
            Array.Resize(ref _codepoints, _codepoints.Length * 2);
        _codepoints[quad] = codepoint;
        var v = _vertices.AsSpan(VertexCount, 6);
        v[0] = new UIVertex { position = new Vector3(x, y, 0), color = color };
        v[1] = new UIVertex { position = new Vector3(x + width, y, 0), color = color };
        v[2] = new UIVertex { position = new Vector3(x + width, y + height, 0), color = color };
        v[3] = v[2];
        v[4] = new UIVertex { position = new Vector3(x, y + height, 0), color = color };
        v[5] = v[0];
        VertexCount += 6;
        Version++;
    }

    internal void CopyFrom(MeshBuffer other)
    {
        if (_vertices.Length < other.VertexCount)
            _vertices = new UIVertex[other._vertices.Length];
        if (_codepoints.Length < other._codepoints.Length)
            _codepoints = new int[other._codepoints.Length];
        other._vertices.AsSpan(0, other.VertexCount).CopyTo(_vertices);
        other._codepoints.AsSpan(0, other.QuadCount).CopyTo(_codepoints);
        VertexCount = other.VertexCount;
        FontSize = other.FontSize;
        Version++;
    }
}

/// <summary>A component beside a UI text that changes its mesh whenever the mesh is rebuilt (letter spacing, shadows).</summary>
public interface IMeshModifier
{
    void ModifyMesh(MeshBuffer mesh);
}
