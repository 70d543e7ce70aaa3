/*
 * Checks the fixed tables of BoardLayout as geometry, with no match or scene involved. The shared
 * track is tested first as one closed loop, then each colour's path, start and base, and last the
 * numbering and cells of the squares. Paths hold indexes into Squares, so the checks follow an
 * index from the path to its cell. Columns and rows run from 0 to 14, which puts the middle of the
 * board at 7.5.
 */
using Quillon.Board;

namespace Quillon.Tests.Board;

public class BoardLayoutTests
{
    [Fact]
    public void Track_is_a_closed_walk_of_neighbouring_cells_turning_with_the_colours()
    {
        var cells = new HashSet<(int, int)>();
        for (int i = 0; i < BoardLayout.TrackLength; i++)
        {
            var a = BoardLayout.Squares[i];
            // The remainder wraps the last square round to the first, so the gap that closes the
            // loop is checked as well.
            var b = BoardLayout.Squares[(i + 1) % BoardLayout.TrackLength];
            // Diagonal steps pass too, since column and row may both change by one.
            Assert.True(Math.Abs(a.Col - b.Col) <= 1 && Math.Abs(a.Row - b.Row) <= 1, $"gap after {i}");
            Assert.Null(BoardLayout.BaseAt(a.Col, a.Row));
            // Add returns false for a cell already in the set, so a track that crosses itself
            // fails here.
            Assert.True(cells.Add((a.Col, a.Row)));
            // A quarter turn of the board maps square i onto square i + 13.
            var turned = BoardLayout.Squares[(i + BoardLayout.ArmLength) % BoardLayout.TrackLength];
            // For example Yellow's start at column 6, row 13 turns to column 14 - 13 = 1, row 6,
            // which is Green's start.
            Assert.Equal((14 - a.Row, a.Col), (turned.Col, turned.Row));
        }
    }

    [Fact]
    public void Track_runs_clockwise_on_screen()
    {
        // Shoelace sum over the track with y down: positive means clockwise as seen on screen.
        double area = 0;
        for (int i = 0; i < BoardLayout.TrackLength; i++)
        {
            var a = BoardLayout.Squares[i].Center;
            var b = BoardLayout.Squares[(i + 1) % BoardLayout.TrackLength].Center;
            // A small case shows the sign: (0,0), (1,0), (1,1) runs clockwise with y down and sums
            // to 0 + 1 + 0 = 1.
            area += a.X * b.Y - b.X * a.Y;
        }
        Assert.True(area > 0);
    }

    [Theory]
    [InlineData(BoardColor.Yellow, 6, 13, true, false)]
    [InlineData(BoardColor.Blue, 13, 8, false, false)]
    [InlineData(BoardColor.Red, 8, 1, false, true)]
    [InlineData(BoardColor.Green, 1, 6, true, true)]
    public void Each_colour_starts_beside_its_corner_and_ends_in_its_own_column(BoardColor color, int col, int row, bool left, bool top)
    {
        var path = BoardLayout.Paths[(int)color];
        Assert.Equal(BoardLayout.PathLength, path.Length);
        var start = BoardLayout.PathSquare(color, 0);
        Assert.Equal((col, row), (start.Col, start.Row));
        Assert.Equal(SquareKind.Start, start.Kind);
        Assert.Equal(color, start.Color);
        Assert.True(start.IsSafe);

        var center = BoardLayout.BaseCenters[(int)color];
        Assert.Equal(left, center.X < 7.5f);
        Assert.Equal(top, center.Y < 7.5f);
        Assert.Equal(color, BoardLayout.BaseAt((int)center.X, (int)center.Y));
        foreach (var spot in BoardLayout.BaseSpots[(int)color])
            Assert.Equal(color, BoardLayout.BaseAt((int)spot.X, (int)spot.Y));

        for (int i = 0; i < BoardLayout.PathLength; i++)
        {
            // A path has two parts: shared track squares, whose ids lie below TrackLength, and
            // then six squares in the player's own colour, the finish being the last.
            var sq = BoardLayout.PathSquare(color, i);
            if (i < BoardLayout.PathLength - 6)
                Assert.True(sq.Id < BoardLayout.TrackLength);
            else
                Assert.Equal(color, sq.Color);
        }
        Assert.Equal(SquareKind.Finish, BoardLayout.PathSquare(color, BoardLayout.PathLength - 1).Kind);
        // The entrance is the last shared square, seven from the end, and the home column begins
        // on the next one.
        Assert.Equal(BoardLayout.HomeEntranceTrackIndex(color), path[BoardLayout.PathLength - 7]);
        Assert.Equal(BoardLayout.HomeColumnStart(color), path[BoardLayout.PathLength - 6]);
        // The home column leads from the entrance straight into the centre.
        var entrance = BoardLayout.Squares[path[BoardLayout.PathLength - 7]];
        var first = BoardLayout.Squares[path[BoardLayout.PathLength - 6]];
        // Column and row differences add up to one, so this step must be straight, while the track
        // may turn diagonally.
        Assert.Equal(1, Math.Abs(entrance.Col - first.Col) + Math.Abs(entrance.Row - first.Row));
    }

    [Fact]
    public void Eight_safe_squares_and_every_square_has_its_own_cell()
    {
        // The four stars counted below and the four start squares, each found safe in the test
        // above, make up the eight.
        Assert.Equal(8, BoardLayout.Squares.Count(s => s.IsSafe));
        Assert.Equal(4, BoardLayout.Squares.Count(s => s.Kind == SquareKind.Star));
        Assert.Equal(BoardLayout.SquareCount, BoardLayout.Squares.Select(s => (s.Col, s.Row)).Distinct().Count());
        // A square's id must equal its place in the array, because paths and track indexes are
        // used directly to look squares up.
        Assert.All(BoardLayout.Squares, s => Assert.Equal(s.Id, Array.IndexOf(BoardLayout.Squares, s)));
    }
}
