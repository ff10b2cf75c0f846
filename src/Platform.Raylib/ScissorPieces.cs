namespace Platform.Raylib;

/// <summary>
/// What of a camera's view the UI drawn after it leaves to be seen, as a few rectangles a scissor can hold: a software
/// renderer rasterises nothing outside the scissor, where a pixel turned away by the depth test still costs most of
/// what filling it does. The pieces together hold every pixel of the view outside the covered rectangles; where two
/// covered rectangles cross (a rounded panel's two bands), only the one that leaves fewer pieces is cut out, the rest
/// drawn under the UI as before.
/// </summary>
internal static class ScissorPieces
{
    /// <summary>The most covered rectangles the cut looks at, the largest first.</summary>
    public const int MostCovered = 4;

    /// <summary>
    /// Writes into <paramref name="into"/> the pieces of <paramref name="view"/> (x, y, width, height in pixels from the
    /// bottom left, as the scissor counts) outside <paramref name="covered"/> (x0, y0, x1, y1, the ends exclusive,
    /// already clipped to the view and each a non-empty rectangle); returns how many, or −1 when they do not fit.
    /// </summary>
    public static int Cut((int X, int Y, int Width, int Height) view, ReadOnlySpan<(int X0, int Y0, int X1, int Y1)> covered, Span<(int X, int Y, int Width, int Height)> into)
    {
        if (covered.Length > MostCovered)
        {
            return -1;
        }

        // The grid of every covered edge: each cell wholly covered or wholly seen.
        Span<int> xs = stackalloc int[(2 * MostCovered) + 2];
        Span<int> ys = stackalloc int[(2 * MostCovered) + 2];
        int nx = 0, ny = 0;
        xs[nx++] = view.X;
        xs[nx++] = view.X + view.Width;
        ys[ny++] = view.Y;
        ys[ny++] = view.Y + view.Height;
        foreach (var c in covered)
        {
            xs[nx++] = c.X0;
            xs[nx++] = c.X1;
            ys[ny++] = c.Y0;
            ys[ny++] = c.Y1;
        }

        nx = SortUnique(xs[..nx]);
        ny = SortUnique(ys[..ny]);

        // Row by row of the grid, the runs of seen cells; a run the same as one just above grows that piece upwards.
        int count = 0;
        Span<int> open = stackalloc int[(2 * MostCovered) + 2];
        Span<int> next = stackalloc int[(2 * MostCovered) + 2];
        int openCount = 0;
        for (int row = 0; row + 1 < ny; row++)
        {
            int y0 = ys[row];
            int y1 = ys[row + 1];
            int stillOpen = 0;
            int col = 0;
            while (col + 1 < nx)
            {
                if (IsCovered(xs[col], y0, covered))
                {
                    col++;
                    continue;
                }

                int start = col;
                while (col + 1 < nx && !IsCovered(xs[col], y0, covered))
                {
                    col++;
                }

                int x0 = xs[start];
                int x1 = xs[col];
                int grown = -1;
                for (int k = 0; k < openCount; k++)
                {
                    var p = into[open[k]];
                    if (p.X == x0 && p.Width == x1 - x0 && p.Y + p.Height == y0)
                    {
                        grown = open[k];
                        break;
                    }
                }

                if (grown >= 0)
                {
                    var p = into[grown];
                    into[grown] = (p.X, p.Y, p.Width, y1 - p.Y);
                    next[stillOpen++] = grown;
                }
                else
                {
                    if (count == into.Length)
                    {
                        return -1;
                    }

                    into[count] = (x0, y0, x1 - x0, y1 - y0);
                    next[stillOpen++] = count++;
                }
            }

            next[..stillOpen].CopyTo(open);
            openCount = stillOpen;
        }

        return count;
    }

    // Whether the grid cell whose lower-left corner is (x, y) lies inside a covered rectangle.
    private static bool IsCovered(int x, int y, ReadOnlySpan<(int X0, int Y0, int X1, int Y1)> covered)
    {
        foreach (var c in covered)
        {
            if (x >= c.X0 && x < c.X1 && y >= c.Y0 && y < c.Y1)
            {
                return true;
            }
        }

        return false;
    }

    private static int SortUnique(Span<int> values)
    {
        values.Sort();
        int n = 0;
        for (int i = 0; i < values.Length; i++)
        {
            if (n == 0 || values[i] != values[n - 1])
            {
                values[n++] = values[i];
            }
        }

        return n;
    }
}
