using System.Numerics;
using GameHall.Engine;
using GameHall.Lua;

namespace SplinePath;

/// <summary>
/// A natural cubic spline over the point index through an ordered list of points: per segment i and
/// coordinate the cubic A·t³ + B·t² + C·t + D, t from 0 at point i to 1 at point i + 1. The last segment
/// starts at the last point and runs to (0, 0) with tangent 0, taken from the arrays' spare elements.
/// </summary>
[ScriptVisible("SplinePath.CPathSpline")]
public sealed class CPathSpline
{
    public const int FA = 0;
    public const int FB = 1;
    public const int FC = 2;
    public const int FD = 3;
    public const int FNum = 4;

    [ScriptVisible] public float[] xDatas = [0];
    [ScriptVisible] public float[] yDatas = [0];
    [ScriptVisible] public int ptCount;
    public float[] xFactors = new float[FNum];
    public float[] yFactors = new float[FNum];

    [ScriptVisible]
    public CPathSpline()
    {
    }

    /// <summary>The points as a script's list of vectors (1-based); anything else in the list is an error.</summary>
    [ScriptVisible]
    public void Restore(LuaTable posArray)
    {
        var points = new Vector3[posArray.Length];
        for (var i = 0; i < points.Length; i++)
            points[i] = posArray.Get(i + 1) is Vector3 v ? v : throw new ArgumentException($"point {i + 1} is not a Vector3");
        Restore(points);
    }

    /// <summary>Takes the points' x and y (z is ignored) and computes the factors. A path needs two points or more.</summary>
    [ScriptVisible]
    public void Restore(Vector3[] posArray)
    {
        ptCount = posArray.Length;
        xDatas = new float[ptCount + 1];
        yDatas = new float[ptCount + 1];
        for (var i = 0; i < ptCount; i++)
        {
            xDatas[i] = posArray[i].X;
            yDatas[i] = posArray[i].Y;
        }
        xFactors = new float[FNum * (ptCount + 1)];
        yFactors = new float[FNum * (ptCount + 1)];
        if (ptCount > 0)
        {
            Init(ptCount, xDatas, xFactors);
            Init(ptCount, yDatas, yFactors);
        }
    }

    /// <summary>Factors of one coordinate: tangents from the tridiagonal system, then the cubic per segment.</summary>
    public static void Init(int n, float[] cordDatas, float[] factor)
    {
        var m = new CMatrix(n, n);
        m.SetElement(0, 0, 2);
        m.SetElement(0, 1, 1);
        for (var i = 1; i <= n - 2; i++)
        {
            m.SetElement(i, i - 1, 1);
            m.SetElement(i, i, 4);
            m.SetElement(i, i + 1, 1);
        }
        m.SetElement(n - 1, n - 2, 1);
        m.SetElement(n - 1, n - 1, 2);

        var r = new CMatrix(n, 1);
        r.SetElement(0, 0, 3 * (cordDatas[1] - cordDatas[0]));
        for (var i = 1; i <= n - 2; i++)
            r.SetElement(i, 0, 3 * (cordDatas[i + 1] - cordDatas[i - 1]));
        r.SetElement(n - 1, 0, 3 * (cordDatas[n - 1] - cordDatas[n - 2]));

        var dv = CalculateResult(m, r).Data;
        for (var i = 0; i < n; i++)
        {
            var y0 = cordDatas[i];
            var y1 = cordDatas[i + 1];
            var d0 = dv[i];
            var d1 = dv[i + 1];
            factor[FNum * i + FA] = 2 * y0 - 2 * y1 + d0 + d1;
            factor[FNum * i + FB] = 3 * y1 - 3 * y0 - 2 * d0 - d1;
            factor[FNum * i + FC] = d0;
            factor[FNum * i + FD] = y0;
        }
    }

    /// <summary>Solves coeff · x = const by LU decomposition; x is an n × 1 matrix with its spare element 0.</summary>
    public static CMatrix CalculateResult(CMatrix coeffMatrix, CMatrix constMatrix)
    {
        var l = new CMatrix();
        var u = new CMatrix();
        coeffMatrix.SplitIntoLU(l, u);
        var n = coeffMatrix.GetNumOfColumn();
        var c = new float[n];
        for (var i = 0; i < n; i++)
        {
            var sum = constMatrix.GetElement(i, 0);
            for (var j = 0; j < i; j++)
                sum -= l.GetElement(i, j) * c[j];
            c[i] = sum;
        }
        var x = new CMatrix(n, 1);
        for (var j = n - 1; j >= 0; j--)
        {
            var sum = c[j];
            for (var k = j + 1; k < n; k++)
                sum -= u.GetElement(j, k) * x.GetElement(k, 0);
            x.SetElement(j, 0, sum / u.GetElement(j, j));
        }
        return x;
    }

    [ScriptVisible]
    public Vector2 GetPosAt(int index, float detial)
    {
        if (index < 0 || index >= ptCount)
            throw new ArgumentException("CP_PathSpline GetPosAt索引错误1");
        return new Vector2(Cubic(xFactors, index, detial), Cubic(yFactors, index, detial));
    }

    [ScriptVisible]
    public Vector2 GetSpeedAt(int index, float detial)
    {
        if (index < 0 || index >= ptCount)
            throw new ArgumentException("GetSpeedAt索引错误1");
        return new Vector2(Slope(xFactors, index, detial), Slope(yFactors, index, detial));
    }

    /// <summary>The heading in radians: atan2 of the derivative's y and x.</summary>
    [ScriptVisible]
    public float GetAngleAt(int index, float detial)
    {
        if (index < 0 || index >= ptCount)
            throw new ArgumentException("CP_PathSpline索引错误2");
        return MathF.Atan2(Slope(yFactors, index, detial), Slope(xFactors, index, detial));
    }

    private static float Cubic(float[] f, int i, float t) =>
        ((f[FNum * i + FA] * t + f[FNum * i + FB]) * t + f[FNum * i + FC]) * t + f[FNum * i + FD];

    private static float Slope(float[] f, int i, float t) =>
        (3 * f[FNum * i + FA] * t + 2 * f[FNum * i + FB]) * t + f[FNum * i + FC];
}
