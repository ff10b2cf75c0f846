namespace Platform.Raylib.Tests;

public sealed class ScissorPiecesTests
{
    public static TheoryData<string, int, int, int[], int> Cases => new()
    {
        // Nothing covered: the view whole.
        { "nothing", 0, 0, [], 1 },
        { "everything", 0, 0, [0, 0, 40, 30], 0 },
        // A band across: below it and above it.
        { "band", 0, 0, [0, 10, 40, 20], 2 },
        // A panel in the middle: below, either side, above.
        { "panel", 0, 0, [10, 8, 30, 22], 4 },
        // A rounded panel's two bands, crossing: its corners are seen.
        { "cross", 0, 0, [12, 5, 28, 25, 8, 9, 32, 21], 8 },
        // Off to one side and touching an edge; two apart; one inside another.
        { "edge", 0, 0, [0, 0, 15, 30], 1 },
        { "apart", 0, 0, [2, 2, 10, 10, 25, 15, 35, 28], 7 },
        { "nested", 0, 0, [5, 5, 35, 25, 10, 10, 20, 20], 4 },
        // The view need not start at the origin.
        { "offset view", 10, 20, [14, 8, 26, 22], 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePiecesHoldEveryPixelOutsideTheCoveredRectanglesOnceAndNoneInside(string name, int viewX, int viewY, int[] edges, int expected)
    {
        // Covered rectangles as x0, y0, x1, y1 from the view's corner.
        var view = (X: viewX, Y: viewY, Width: 40, Height: 30);
        var covered = new (int X0, int Y0, int X1, int Y1)[edges.Length / 4];
        for (int i = 0; i < covered.Length; i++)
        {
            int at = 4 * i;
            covered[i] = (edges[at] + view.X, edges[at + 1] + view.Y, edges[at + 2] + view.X, edges[at + 3] + view.Y);
        }

        var pieces = new (int X, int Y, int Width, int Height)[8];
        int count = ScissorPieces.Cut(view, covered, pieces);
        Assert.Equal(expected, count);
        for (int y = view.Y; y < view.Y + view.Height; y++)
        {
            for (int x = view.X; x < view.X + view.Width; x++)
            {
                bool hidden = covered.Any(c => x >= c.X0 && x < c.X1 && y >= c.Y0 && y < c.Y1);
                int holding = pieces.Take(count).Count(p => x >= p.X && x < p.X + p.Width && y >= p.Y && y < p.Y + p.Height);
                Assert.True(holding == (hidden ? 0 : 1), $"{name}: pixel ({x}, {y}) is in {holding} pieces, covered {hidden}");
            }
        }
    }

    [Fact]
    public void MorePiecesThanThereIsRoomForOrMoreRectanglesThanItLooksAtAreRefused()
    {
        var view = (0, 0, 40, 30);
        (int, int, int, int)[] cross = [(12, 5, 28, 25), (8, 9, 32, 21)];
        Assert.Equal(-1, ScissorPieces.Cut(view, cross, new (int, int, int, int)[7]));
        Assert.Equal(8, ScissorPieces.Cut(view, cross, new (int, int, int, int)[8]));

        var five = new (int, int, int, int)[ScissorPieces.MostCovered + 1];
        for (int i = 0; i < five.Length; i++)
        {
            five[i] = (i * 6, 0, (i * 6) + 3, 3);
        }

        Assert.Equal(-1, ScissorPieces.Cut(view, five, new (int, int, int, int)[64]));
    }
}
