namespace Calderwynfield.Engine;

/// <summary>Triangle lists for regular grids of vertices (height fields, terrain tiles).</summary>
public static class GridTriangles
{
    /// <summary>
    /// Two triangles per cell of a grid of <paramref name="columns"/> × <paramref name="rows"/> vertices laid out
    /// row by row (vertex index = z × columns + x, x along +X and z along +Z), wound so the faces point up (+Y).
    /// </summary>
    public static int[] Indices(int columns, int rows)
    {
        if (columns < 2 || rows < 2)
        {
            return [];
        }

        var idx = new int[(columns - 1) * (rows - 1) * 6];
        var k = 0;
        for (var z = 0; z < rows - 1; z++)
        {
            for (var x = 0; x < columns - 1; x++)
            {
                var i00 = z * columns + x;
                var i10 = i00 + 1;
                var i01 = i00 + columns;
                var i11 = i01 + 1;
                idx[k++] = i00;
                idx[k++] = i01;
                idx[k++] = i10;
                idx[k++] = i10;
                idx[k++] = i01;
                idx[k++] = i11;
            }
        }

        return idx;
    }
}
