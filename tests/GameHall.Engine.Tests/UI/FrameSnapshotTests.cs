/*
 * Checks that a recorded frame matches a later one only while the commands, the second argument
 * and the contents of the texture and mesh stay the same. Each test records one list from Frame,
 * then compares lists built afresh, so a match must come from content and not from the same list
 * object.
 */
using GameHall.Engine.Graphics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Tests.UI;

/// <summary>When a renderer may leave the last frame on screen: only when nothing it would draw changed.</summary>
public sealed class FrameSnapshotTests
{
    /// <summary>
    /// Texture and mesh are the same objects in each list a test builds, so a change made in place
    /// can't be seen by comparing references.
    /// </summary>
    private readonly Texture2D _texture = new(2, 2);
    private readonly MeshBuffer _mesh = new();

    private DrawList Frame(string text = "hi", float x = 10, float turn = 0, float panelTurn = 0)
    {
        var list = new DrawList();
        list.Rectangle(new Rect(0, 0, 100, 100), Color.White, panelTurn);
        list.Texture(_texture, new Rect(x, 0, 50, 50), new Rect(0, 0, 1, 1), Color.White, turn);
        list.Text(text, new Rect(0, 60, 200, 30), null, 20, Color.White);
        list.Glyphs(_mesh, new Rect(0, 100, 200, 30), null, 20, Color.White);
        return list;
    }

    /// <summary>
    /// The last value says whether the frame still matches. The actions change the texture or mesh
    /// of the test instance they are given, after recording and before the second list is built.
    /// </summary>
    public static TheoryData<string, Action<FrameSnapshotTests>, bool> Changes() => new()
    {
        { "nothing", _ => { }, true },
        { "texture pixels", t => t._texture.Apply(), false },
        { "text mesh rebuilt in place", t => t._mesh.AddQuad('a', 0, 0, 10, 10, Color.White), false },
        { "mesh vertex edited", t => { t._mesh.AddQuad('a', 0, 0, 10, 10, Color.White); t._mesh.SetVertex(0, default); }, false },
        { "texture destroyed (no longer drawn)", t => EngineObject.Destroy(t._texture), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void InPlaceChanges_OfWhatWasDrawn_MakeTheFrameDifferent(string what, Action<FrameSnapshotTests> change, bool same)
    {
        var snapshot = new FrameSnapshot();
        snapshot.Record(Frame(), 1);
        change(this);
        Assert.True(same == snapshot.Matches(Frame(), 1), what);
    }

    [Fact]
    public void ADifferentList_OrSurrounding_OrAForgottenFrame_IsDrawn()
    {
        var snapshot = new FrameSnapshot();
        // Nothing has been recorded yet, so even an ordinary frame has to be drawn.
        Assert.False(snapshot.Matches(Frame(), 1));
        snapshot.Record(Frame(), 1);
        Assert.False(snapshot.Matches(Frame(text: "ho"), 1));
        Assert.False(snapshot.Matches(Frame(x: 11), 1));
        Assert.False(snapshot.Matches(Frame(), 2));
        Assert.False(snapshot.Matches(new DrawList(), 1));
        // The failed comparisons above must leave the record as it was, or this one would fail
        // too.
        Assert.True(snapshot.Matches(Frame(), 1));
        snapshot.Invalidate();
        Assert.False(snapshot.Matches(Frame(), 1));
    }

    [Fact]
    public void AQuadTurnedInPlace_IsDrawnAgain()
    {
        var snapshot = new FrameSnapshot();
        snapshot.Record(Frame(turn: 10), 1);
        Assert.True(snapshot.Matches(Frame(turn: 10), 1));
        Assert.False(snapshot.Matches(Frame(turn: 11), 1));
        // Only the rectangle's turn differs here, so the angle has to be compared for plain
        // rectangles as well as for textures.
        Assert.False(snapshot.Matches(Frame(turn: 10, panelTurn: 5), 1));
    }

    [Fact]
    public void ATurnedTexture_CarriesItsVersion()
    {
        _texture.Apply();
        var list = new DrawList();
        list.Texture(_texture, new Rect(0, 0, 10, 10), new Rect(0, 0, 1, 1), Color.White, 45);
        // Without the version in the command, new pixels in a turned texture would go unnoticed
        // and the old picture would stay on screen.
        Assert.Equal(_texture.Version, list.Commands[0].TextureVersion);
    }
}
