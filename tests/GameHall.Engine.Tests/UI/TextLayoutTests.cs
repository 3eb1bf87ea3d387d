/*
 * Checks the mesh that text layout builds: quads per character, line placement, wrapping, colour
 * tags, and modifiers that edit the mesh. Tests of the layout alone go through the static Layout
 * helper, which fills a fresh buffer and runs no frames. The last test uses the UI fixture
 * instead, steps real frames and follows the mesh into the draw list.
 */
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Tests.UI;

public sealed class TextLayoutTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Lays out at size 20 with the approximate metrics, so positions can be worked out by hand: 11
    /// per ASCII letter, 20 per Chinese character, 24 per line. The default width of 1000 keeps
    /// short strings on one line; a test of wrapping or alignment has to pass its own.
    /// </summary>
    private static MeshBuffer Layout(string text, float width = 1000, TextAnchor anchor = TextAnchor.UpperLeft,
        bool wrap = true, bool rich = true, float spacing = 1)
    {
        var mesh = new MeshBuffer();
        new TextLayout().Build(mesh, text, rich, Color.White, null, 20, width, 100, anchor, wrap, spacing,
            ApproximateFontMetrics.Instance);
        return mesh;
    }

    [Fact]
    public void Mesh_HasSixVerticesPerCharacter_LineFeedsIncluded()
    {
        var mesh = Layout("ab\ncde");
        // Six characters, the line feed included, times six vertices. As the line feed keeps its
        // quad at index 2, quad indices match string indices and 'c' is quad 3.
        Assert.Equal(6 * 6, mesh.VertexCount);
        Assert.Equal('\n', mesh.GetCodepoint(2));
        // Triangle list of a quad: top-left, top-right, bottom-right, bottom-right, bottom-left, top-left.
        var v = mesh.Vertices;
        Assert.Equal(v[0].position, v[5].position);
        Assert.Equal(v[2].position, v[3].position);
        Assert.Equal(v[0].position.Y, v[1].position.Y);
        // The second line starts at x 0, one line (20 x 1.2) lower.
        Assert.Equal(0, mesh.GetQuadOrigin(3).X);
        Assert.Equal(24, mesh.GetQuadOrigin(3).Y, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.UpperCenter, 39f)]
    [InlineData(TextAnchor.UpperRight, 78f)]
    public void Alignment_PlacesTheLineInTheRectangle(TextAnchor anchor, float firstX)
    {
        // Two ASCII letters at size 20 are 2 x 11 = 22 wide in a 100 wide box.
        var mesh = Layout("ab", width: 100, anchor: anchor);
        Assert.Equal(firstX, mesh.GetQuadOrigin(0).X, 3);
    }

    [Fact]
    public void Wrapping_BreaksAtSpacesAndBetweenChineseCharacters()
    {
        // "aaaa bbbb": each word 44 wide; a 60 wide box puts bbbb on the next line.
        var words = Layout("aaaa bbbb", width: 60);
        // The space holds quad 4, so quad 5 is the first b. The two words alone need 88, more than
        // the box's 60.
        Assert.Equal(0, words.GetQuadOrigin(5).X);
        Assert.True(words.GetQuadOrigin(5).Y > 0);
        // Chinese characters are 20 wide each: three fit into 65.
        var cjk = Layout("加载中请稍候", width: 65);
        // Three characters end at 60; a fourth would end at 80, past 65, so quad 3 opens the
        // second line.
        Assert.Equal(0, cjk.GetQuadOrigin(3).X);
        Assert.True(cjk.GetQuadOrigin(3).Y > 0);
        var noWrap = Layout("加载中请稍候", width: 65, wrap: false);
        Assert.Equal(0, noWrap.GetQuadOrigin(5).Y);
    }

    [Fact]
    public void ColourTags_ColourTheirCharacters_AndAreNotDrawn()
    {
        var mesh = Layout("a<color=#ff0000>b</color>c");
        // Tags leave no quads, unlike line feeds, so indices 0, 1 and 2 are a, b and c.
        Assert.Equal(3, mesh.QuadCount);
        Assert.Equal(Color.White, mesh.GetQuadColor(0));
        Assert.Equal(new Color(1, 0, 0), mesh.GetQuadColor(1));
        Assert.Equal(Color.White, mesh.GetQuadColor(2));
        // Without rich text, or with a tag that does not parse, the characters stay literal.
        Assert.Equal(26, Layout("a<color=#ff0000>b</color>c", rich: false).QuadCount);
        // The 26 above is 3 letters, 15 characters of opening tag and 8 of closing tag; here all
        // ten characters are kept.
        Assert.Equal(10, Layout("<nonsense>").QuadCount);
    }

    private sealed class ShiftEveryQuad : Component, IMeshModifier
    {
        public int Calls;

        public void ModifyMesh(MeshBuffer mesh)
        {
            Calls++;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                // Integer division turns the vertex index into the quad index: vertices 0 to 5
                // move by 0, 6 to 11 by 2, 12 to 17 by 4.
                v.position.X += 2 * (i / 6);
                mesh.SetVertex(i, v);
            }
        }
    }

    [Fact]
    public void MeshModifier_RunsOnEachRebuildOnly_AndItsEditsAreDrawn()
    {
        var node = _ui.Box("t", 0, 0, 400, 60);
        var text = _ui.Add<Text>(node);
        text.fontSize = 20;
        text.text = "abc";
        var modifier = _ui.Add<ShiftEveryQuad>(node);
        // Two of these three frames change nothing, so a count of 1 shows that an unchanged text
        // is not rebuilt.
        _ui.Step(3);
        Assert.Equal(1, modifier.Calls);
        Assert.Equal(11 + 2, text.Mesh.GetQuadOrigin(1).X, 3);
        Assert.Equal(22 + 4, text.Mesh.GetQuadOrigin(2).X, 3);

        text.text = "abcd";
        _ui.Step();
        Assert.Equal(2, modifier.Calls);
        var renderer = (GameHall.Engine.Rendering.HeadlessRenderer)_ui.Engine.Renderer;
        var glyphs = renderer.LastFrame.ToArray().Single(c => c.Kind == GameHall.Engine.Rendering.DrawKind.Glyphs);
        Assert.Same(text.Mesh, glyphs.Mesh);
    }
}
