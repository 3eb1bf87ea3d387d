/*
 * Checks how a FrameSnapshot compares a new draw list with the one recorded before: nothing
 * changed, some areas changed, or the whole frame must be redrawn. Frame builds a typical list
 * whose arguments each change one thing, Shown compares and records a first list, and Compare
 * holds the next one against it. The areas found land in a list shared by the helpers of one test.
 * Most tests then ask that an area covers the old and the new place without growing much larger.
 */
using GameHall.Engine.Graphics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Tests.Rendering;

/// <summary>Where a frame differs from the one on screen, which a renderer keeping its picture redraws alone.</summary>
public sealed class FrameChangeTests
{
    private readonly Texture2D _background = new(4, 4);
    private readonly Texture2D _sprite = new(2, 2);
    /// <summary>
    /// Every frame refers to this same mesh, so a test can change its content while the draw
    /// command stays equal.
    /// </summary>
    private readonly MeshBuffer _mesh = new();
    private readonly List<Rect> _areas = [];

    /// <summary>A lobby-like frame: a full-canvas background, a clipped panel with a sprite, text and a bar.</summary>
    private DrawList Frame(float spriteX = 100, float barHeight = 20, Rect? clip = null, float turn = 0, string text = "hello", bool extra = false)
    {
        var list = new DrawList();
        list.Texture(_background, new Rect(0, 0, 1280, 720), new Rect(0, 0, 1, 1), Color.White);
        list.PushClip(clip ?? new Rect(50, 50, 400, 300));
        list.Texture(_sprite, new Rect(spriteX, 100, 40, 40), new Rect(0, 0, 1, 1), Color.White, turn);
        list.PopClip();
        // The foot of the bar stays at y 80 and only its top moves: height 20 covers 60 to 80,
        // height 40 covers 40 to 80.
        list.Rectangle(new Rect(900, 80 - barHeight, 14, barHeight), Color.White);
        list.Glyphs(_mesh, new Rect(600, 600, 200, 40), null, 20, Color.White);
        list.Text(text, new Rect(100, 650, 300, 30), null, 20, Color.White);
        if (extra)
            list.Rectangle(new Rect(0, 0, 10, 10), Color.White);
        return list;
    }

    /// <summary>
    /// Measures text without a font, at 10 units for each character, so "hello" is 50 wide whatever
    /// the width of its destination.
    /// </summary>
    private sealed class FixedTextBounds : ITextBounds
    {
        public Rect TextBounds(in DrawCommand command) =>
            new(command.Destination.X, command.Destination.Y, command.Text!.Length * 10, command.Destination.Height);
    }

    /// <summary>
    /// Puts a first list on screen. The comparison comes before the record because a list recorded
    /// without one leads to a whole redraw next time. With nothing recorded yet, that first
    /// comparison must ask for the whole frame.
    /// </summary>
    private FrameSnapshot Shown(DrawList first)
    {
        var snapshot = new FrameSnapshot();
        Assert.Equal(FrameChange.Whole, snapshot.Compare(first, 1, new FixedTextBounds(), _areas));
        snapshot.Record(first, 1);
        return snapshot;
    }

    /// <summary>
    /// The extra number has to equal the 1 that Shown recorded, or the whole frame counts as
    /// changed whatever the lists hold.
    /// </summary>
    private FrameChange Compare(FrameSnapshot snapshot, DrawList next, long extra = 1) =>
        snapshot.Compare(next, extra, new FixedTextBounds(), _areas);

    private static bool Covers(Rect outer, Rect inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.Right >= inner.Right && outer.Bottom >= inner.Bottom;

    [Fact]
    public void Compare_ASmallNodeMoved_GivesOneAreaOverItsOldAndNewPlaces_NotTheBackground()
    {
        var snapshot = Shown(Frame());
        Assert.Equal(FrameChange.Areas, Compare(snapshot, Frame(spriteX: 110)));
        var area = Assert.Single(_areas);
        // The sprite is 40 wide and moved from 100 to 110, so its old and new places together span
        // 100 to 150.
        Assert.True(Covers(area, new Rect(100, 100, 50, 40)), $"{area}");
        // The exact area is 50 * 40 = 2,000. The limit of 3,600 allows a small margin but not the
        // clip panel or the background.
        Assert.True(area.Width * area.Height < 60 * 60, $"{area}");
    }

    [Fact]
    public void Compare_ChangesFarApart_GiveAnAreaEach_AndCloseOnesMerge()
    {
        var snapshot = Shown(Frame());
        Assert.Equal(FrameChange.Areas, Compare(snapshot, Frame(spriteX: 110, barHeight: 40)));
        Assert.Equal(2, _areas.Count);
        // The taller bar contains the shorter one, so the area is simply the new bar.
        Assert.Contains(_areas, a => Covers(a, new Rect(900, 40, 14, 40)));
        Assert.Contains(_areas, a => Covers(a, new Rect(100, 100, 50, 40)));

        // Spectrum-like bars a few units apart are one area.
        var bars = new DrawList();
        for (var i = 0; i < 16; i++)
            bars.Rectangle(new Rect(780 + 19 * i, 60, 14, 20), Color.White);
        var shown = Shown(bars);
        var moved = new DrawList();
        // The bars are 14 wide and start 19 apart, which leaves gaps of 5. Each top moves from 60
        // to 40 + i, so all sixteen change. Together they reach from 780 to 780 + 285 + 14 = 1079.
        for (var i = 0; i < 16; i++)
            moved.Rectangle(new Rect(780 + 19 * i, 40 + i, 14, 40 - i), Color.White);
        Assert.Equal(FrameChange.Areas, Compare(shown, moved));
        Assert.True(Covers(Assert.Single(_areas), new Rect(780, 40, 19 * 15 + 14, 40)));
    }

    [Fact]
    public void Compare_AMovedClip_CoversAllItHeldBeforeAndNow_EvenWhatDidNotChange()
    {
        var snapshot = Shown(Frame());
        Assert.Equal(FrameChange.Areas, Compare(snapshot, Frame(clip: new Rect(60, 50, 400, 300))));
        // The old clip spans x 50 to 450 and the new one 60 to 460, so the area must be 410 wide.
        // The sprite itself did not move, but what the clip shows of its surroundings may have.
        Assert.True(_areas.Exists(a => Covers(a, new Rect(50, 50, 410, 300))), string.Join(", ", _areas));
    }

    [Fact]
    public void Compare_AChangeInsideAClip_IsCutToTheClip()
    {
        var snapshot = Shown(Frame(spriteX: 430));
        Assert.Equal(FrameChange.Areas, Compare(snapshot, Frame(spriteX: 440)));
        // The clip ends at 50 + 400 = 450. The sprite's places reach from 430 to 480, and what
        // lies past the clip was never visible.
        Assert.True(Assert.Single(_areas).Right <= 450);
    }

    [Fact]
    public void Compare_ATurnedNode_CoversItsTurnedCorners()
    {
        var snapshot = Shown(Frame());
        Assert.Equal(FrameChange.Areas, Compare(snapshot, Frame(turn: 45)));
        // Turned 45 degrees a 40 x 40 square reaches 28.3 units from its centre (120, 120) every way.
        Assert.True(Covers(Assert.Single(_areas), new Rect(91.8f, 91.8f, 56.4f, 56.4f)), $"{_areas[0]}");
    }

    /// <summary>
    /// Changes that leave every draw command equal and touch only the content of a texture or mesh
    /// it refers to. The comparison has to notice them by something other than the command's own
    /// values.
    /// </summary>
    public static TheoryData<string, Action<FrameChangeTests>> InPlaceChanges() => new()
    {
        { "texture pixels", t => t._sprite.Apply() },
        { "texture destroyed", t => EngineObject.Destroy(t._sprite) },
        { "text mesh rebuilt", t => t._mesh.AddQuad('a', 0, 0, 10, 10, Color.White) },
    };

    [Theory]
    [MemberData(nameof(InPlaceChanges))]
    public void Compare_ChangesInPlace_GiveTheCommandsArea(string what, Action<FrameChangeTests> change)
    {
        // The mesh needs a glyph before the first frame so that it has an old place. Widened by
        // the font size of 20, this cell covers x 600 to 650 and the added one 580 to 630. They
        // overlap, so the mesh case also ends with one area.
        _mesh.AddQuad('x', 20, 0, 10, 10, Color.White);
        var snapshot = Shown(Frame());
        change(this);
        Assert.True(FrameChange.Areas == Compare(snapshot, Frame()), what);
        Assert.Single(_areas);
    }

    [Fact]
    public void Compare_ARebuiltTextMesh_CoversItsOldAndNewGlyphsWidenedByTheFontSize()
    {
        _mesh.AddQuad('a', 0, 0, 10, 20, Color.White);
        var snapshot = Shown(Frame());
        // The same mesh object is emptied and filled again, so the old glyphs' place is known only
        // if the snapshot kept it when recording.
        _mesh.Clear();
        _mesh.AddQuad('b', 150, 0, 10, 20, Color.White);
        Assert.Equal(FrameChange.Areas, Compare(snapshot, Frame()));
        // The old cell at x 600 and the new one at 750, each widened by 20 on every side.
        Assert.Equal(2, _areas.Count);
        Assert.Contains(_areas, a => Covers(a, new Rect(580, 580, 50, 60)));
        Assert.Contains(_areas, a => Covers(a, new Rect(730, 580, 50, 60)));
    }

    [Fact]
    public void Compare_ChangedText_UsesTheRenderersTextBounds_BeforeAndAfter()
    {
        var snapshot = Shown(Frame(text: "a long line of text"));
        Assert.Equal(FrameChange.Areas, Compare(snapshot, Frame(text: "short")));
        // The old text has 19 characters and so is 190 wide, the new one 50. The area must take
        // the wider one, or the end of the old text would stay on screen.
        Assert.True(Covers(Assert.Single(_areas), new Rect(100, 650, 190, 30)), $"{_areas[0]}");

        // Without a renderer's measure a changed text may be anywhere.
        var plain = new FrameSnapshot();
        // Compared before it is recorded, as in Shown, so the result below comes from the missing
        // measure and not from a skipped comparison.
        plain.Compare(Frame(text: "a"), 1, null, _areas);
        plain.Record(Frame(text: "a"), 1);
        Assert.Equal(FrameChange.Whole, plain.Compare(Frame(text: "b"), 1, null, _areas));
    }

    /// <summary>
    /// Each entry starts from a shown Frame and does one thing to it. In the last one the new clip
    /// covers 1280 * 500 of 1280 * 720, about 69 percent of the canvas, which is past the point
    /// where single areas are worth it.
    /// </summary>
    public static TheoryData<string, Func<FrameChangeTests, FrameSnapshot, FrameChange>, FrameChange> Outcomes() => new()
    {
        { "nothing changed", (t, s) => t.Compare(s, t.Frame()), FrameChange.None },
        { "the window around it (size, cursor)", (t, s) => t.Compare(s, t.Frame(), extra: 2), FrameChange.Whole },
        { "after the frame was forgotten", (t, s) => { s.Invalidate(); return t.Compare(s, t.Frame()); }, FrameChange.Whole },
        { "recorded without a comparison", (t, s) => { s.Record(t.Frame(), 1); return t.Compare(s, t.Frame(spriteX: 110)); }, FrameChange.Whole },
        { "a change over half the canvas", (t, s) => t.Compare(s, t.Frame(clip: new Rect(0, 0, 1280, 500))), FrameChange.Whole },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Compare_Outcomes(string what, Func<FrameChangeTests, FrameSnapshot, FrameChange> compare, FrameChange expected)
    {
        var snapshot = Shown(Frame());
        Assert.True(expected == compare(this, snapshot), what);
        // Only the Areas result fills the list. After None or Whole it must be empty, so a caller
        // finds no leftovers there.
        if (expected != FrameChange.Areas)
            Assert.Empty(_areas);
    }

    [Fact]
    public void Compare_CommandsThatCameOrWent_GiveTheirOwnAreas()
    {
        var snapshot = Shown(Frame());
        // The added rectangle is the last command, so those before it still match one to one. The
        // area must be its own 10 units wide, give or take a margin.
        Assert.Equal(FrameChange.Areas, Compare(snapshot, Frame(extra: true)));
        Assert.True(Covers(Assert.Single(_areas), new Rect(0, 0, 10, 10)) && _areas[0].Width < 20, $"{_areas[0]}");
        // Recorded right after its own comparison, so the next one can find the rectangle gone and
        // give the same area again.
        snapshot.Record(Frame(extra: true), 1);
        Assert.Equal(FrameChange.Areas, Compare(snapshot, Frame()));
        Assert.True(Covers(Assert.Single(_areas), new Rect(0, 0, 10, 10)) && _areas[0].Width < 20, $"{_areas[0]}");

        // A caret shown in the middle of the list, and one that moved while a second one came.
        DrawList Field(params float[] carets)
        {
            var list = new DrawList();
            list.Rectangle(new Rect(100, 100, 300, 40), Color.White);
            foreach (var x in carets)
                list.Rectangle(new Rect(x, 105, 2, 30), Color.Black);
            // Comes after the carets, so its index shifts when one is added. It must still be
            // matched with itself, or its place at x 900 would be redrawn too.
            list.Rectangle(new Rect(900, 60, 14, 20), Color.White);
            return list;
        }
        var field = Shown(Field());
        Assert.Equal(FrameChange.Areas, Compare(field, Field(150)));
        Assert.True(Covers(Assert.Single(_areas), new Rect(150, 105, 2, 30)) && _areas[0].Width < 10, $"{_areas[0]}");
        field.Record(Field(150), 1);
        Assert.Equal(FrameChange.Areas, Compare(field, Field(200, 300)));
        // The old caret at 150 and the new ones at 200 and 300 are at least 48 units apart, too
        // far to merge.
        Assert.Equal(3, _areas.Count);
    }

    [Fact]
    public void Compare_AClipThatCameWithoutItsEnd_RedrawsTheWhole()
    {
        DrawList List(bool clip)
        {
            var list = new DrawList();
            list.Rectangle(new Rect(0, 0, 100, 100), Color.White);
            // The clip is pushed and never popped, so it also governs the rectangle after it. Its
            // effect has no end within the list, and both its coming and its going must redraw
            // everything.
            if (clip)
                list.PushClip(new Rect(0, 0, 50, 50));
            list.Rectangle(new Rect(500, 500, 100, 100), Color.White);
            return list;
        }
        Assert.Equal(FrameChange.Whole, Compare(Shown(List(false)), List(true)));
        Assert.Equal(FrameChange.Whole, Compare(Shown(List(true)), List(false)));
    }

    [Fact]
    public void Compare_AChangeOffTheCanvas_LeavesThePictureAsItIs()
    {
        DrawList Off(float x)
        {
            var list = new DrawList();
            // The canvas is 720 high, so at y 800 the rectangle lies below it both before and
            // after the move. The lists differ but the picture does not.
            list.Rectangle(new Rect(x, 800, 10, 10), Color.White);
            return list;
        }
        Assert.Equal(FrameChange.None, Compare(Shown(Off(0)), Off(20)));
        Assert.Empty(_areas);
    }

    [Fact]
    public void Compare_ACommandOfAnotherKind_OrManyChanges_RedrawsTheWhole()
    {
        var a = new DrawList();
        a.Rectangle(new Rect(0, 0, 10, 10), Color.White);
        var b = new DrawList();
        b.Texture(_sprite, new Rect(0, 0, 10, 10), new Rect(0, 0, 1, 1), Color.White);
        // Both commands fill the same rectangle, yet one is a plain fill and the other a texture,
        // so they are not compared as one changed command.
        Assert.Equal(FrameChange.Whole, Compare(Shown(a), b));

        DrawList Dots(float y)
        {
            var list = new DrawList();
            // One more command than the snapshot will follow singly. The later shift of y by 1
            // changes each of them.
            for (var i = 0; i < FrameSnapshot.MostChangedCommands + 1; i++)
                list.Rectangle(new Rect(i * 19 % 1200, y + i / 60 * 100, 2, 2), Color.White);
            return list;
        }
        Assert.Equal(FrameChange.Whole, Compare(Shown(Dots(0)), Dots(1)));
    }
}
