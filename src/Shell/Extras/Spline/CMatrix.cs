
namespace SplinePath;

/// <summary>
/// A small dense matrix of 32-bit floats in row-major order with one spare element after the last
/// (always 0 unless written through an index past the matrix), and a Doolittle LU split without pivoting.
/// </summary>
public sealed class CMatrix
{
    public int row = 1;
    public int col = 1;
    public float[] Data = new float[2];

    public CMatrix()
    {
    }

    public CMatrix(int r, int c) => Init(r, c);

    /// <summary>Sets the size and a fresh zeroed element array of r × c + 1 elements.</summary>
    public void Init(int r, int c)
    {
        row = r;
        col = c;
        Data = new float[r * c + 1];
    }

    /// <summary>Element (i, j) at j + i × col; an index outside the element array raises an index error.</summary>
    public float GetElement(int i, int j) => Data[j + i * col];

    public void SetElement(int i, int j, float data) => Data[j + i * col] = data;

    public int GetNumOfColumn() => col;

    /// <summary>
    /// Decomposes this matrix in place (n = col) and writes the unit lower triangle into <paramref name="lM"/>
    /// and the upper triangle into <paramref name="uM"/>. No pivoting: the spline's matrix is diagonally dominant.
    /// </summary>
    public void SplitIntoLU(CMatrix lM, CMatrix uM)
    {
        var n = col;
        for (var i = 0; i < n - 1; i++)
        {
            var pivot = GetElement(i, i);
            for (var j = i + 1; j < n; j++)
                SetElement(j, i, GetElement(j, i) / pivot);
            for (var j = i + 1; j < n; j++)
            {
                var factor = GetElement(j, i);
                for (var k = i + 1; k < n; k++)
                    SetElement(j, k, GetElement(j, k) - factor * GetElement(i, k));
            }
        }
        lM.Init(n, n);
        uM.Init(n, n);
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                if (j < i)
                    lM.SetElement(i, j, GetElement(i, j));
                else
                    uM.SetElement(i, j, GetElement(i, j));
            }
            lM.SetElement(i, i, 1);
        }
    }
}
