/*
 * Checks the path spline's positions, speeds and headings, its index errors, and the LU split of
 * CMatrix. Path builds a spline through Restore; queries then take a segment index and a parameter
 * running from 0 to 1 along that segment.
 */
using System.Numerics;
using SplinePath;

namespace GameHall.Shell.Tests.Extras.Spline;

public sealed class CPathSplineTests
{
    /// <summary>
    /// The z of 7 is there to be ignored: the results compared below have only x and y.
    /// </summary>
    private static CPathSpline Path(params (float X, float Y)[] points)
    {
        var spline = new CPathSpline();
        spline.Restore([.. points.Select(p => new Vector3(p.X, p.Y, 7))]);
        return spline;
    }

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    [Fact]
    public void Two_points_give_a_straight_segment_with_even_speed()
    {
        var s = Path((0, 0), (3, 0));
        Near(new Vector2(0, 0), s.GetPosAt(0, 0));
        Near(new Vector2(3, 0), s.GetPosAt(0, 1));
        // Speed is the change of position per unit of the segment parameter, so covering 3 units
        // from 0 to 1 gives 3 at both ends.
        Near(new Vector2(3, 0), s.GetSpeedAt(0, 0));
        Near(new Vector2(3, 0), s.GetSpeedAt(0, 1));
        Assert.Equal(3, s.xDatas.Length); // the spare element
        Assert.Equal(0, s.xDatas[2]);
    }

    [Fact]
    public void Inner_points_join_with_the_same_position_and_speed()
    {
        var s = Path((0, 0), (1, 1), (2, 0));
        Near(s.GetPosAt(0, 1), s.GetPosAt(1, 0));
        Near(s.GetSpeedAt(0, 1), s.GetSpeedAt(1, 0));
        Near(new Vector2(1, 1), s.GetPosAt(1, 0));
        // The last segment runs from the last point to (0, 0).
        Near(new Vector2(2, 0), s.GetPosAt(2, 0));
        Near(Vector2.Zero, s.GetPosAt(2, 1));
    }

    [Fact]
    public void Heading_of_a_path_straight_up_is_a_quarter_turn() =>
        Assert.Equal(MathF.PI / 2, Path((0, 0), (0, 5)).GetAngleAt(0, 0.5f), 5);

    /// <summary>
    /// With three points, index 2 is still valid as the closing segment, so 3 is the first index
    /// past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Indices_outside_the_points_raise_the_fixed_texts(int index)
    {
        var s = Path((0, 0), (1, 1), (2, 0));
        Assert.Equal("CP_PathSpline GetPosAt索引错误1", Assert.Throws<ArgumentException>(() => s.GetPosAt(index, 0)).Message);
        Assert.Equal("GetSpeedAt索引错误1", Assert.Throws<ArgumentException>(() => s.GetSpeedAt(index, 0)).Message);
        Assert.Equal("CP_PathSpline索引错误2", Assert.Throws<ArgumentException>(() => s.GetAngleAt(index, 0)).Message);
    }

    [Fact]
    public void An_empty_path_has_no_segments_and_one_point_is_an_index_error()
    {
        var empty = Path();
        Assert.Equal(0, empty.ptCount);
        Assert.Throws<ArgumentException>(() => empty.GetPosAt(0, 0));
        // A single point already fails while Path restores it, before any query is made.
        Assert.Throws<IndexOutOfRangeException>(() => Path((1, 1)));
    }

    [Fact]
    public void Doolittle_split_gives_unit_lower_and_upper_triangles_whose_product_is_the_matrix()
    {
        float[,] a = { { 2, 1, 0 }, { 1, 4, 1 }, { 0, 1, 2 } };
        var m = new CMatrix(3, 3);
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                m.SetElement(i, j, a[i, j]);
        var l = new CMatrix();
        var u = new CMatrix();
        m.SplitIntoLU(l, u);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(1, l.GetElement(i, i));
            for (var j = 0; j < 3; j++)
            {
                // Rebuilds one element as row i of L times column j of U. For the middle element,
                // L holds 0.5 and 1, U holds 1 and 3.5, and 0.5 × 1 + 1 × 3.5 gives back 4.
                var sum = 0f;
                for (var k = 0; k < 3; k++)
                    sum += l.GetElement(i, k) * u.GetElement(k, j);
                Assert.Equal(a[i, j], sum, 5);
                if (j > i)
                    Assert.Equal(0, l.GetElement(i, j));
                if (j < i)
                    Assert.Equal(0, u.GetElement(i, j));
            }
        }
        // Nine elements for the 3 × 3 matrix plus one spare, which stays 0.
        Assert.Equal(10, l.Data.Length);
        Assert.Equal(0, l.Data[9]);
    }
}
