using System.Numerics;

namespace Quillon.Rules;

/// <summary>
/// The unrotated board: a 15x15 cross with a 52-square shared track, five home-column squares and a finishing
/// square per colour, safe squares (each start square and four stars) and a base of four spots per colour.
/// Coordinates are board-local cell units with y down; pawns move clockwise on screen.
/// Colours sit at the corners as <see cref="BoardColor"/> says. Square ids: 0..51 the track in clockwise order
/// from yellow's start, then for colour c the ids 52 + 6c .. 52 + 6c + 4 its home column (outside in) and
/// 52 + 6c + 5 its finishing square.
/// </summary>
public static class BoardLayout
{
    public const int Size = 15;
    public const int TrackLength = 52;
    /// <summary>Squares on every colour's path (L): 51 track squares, 5 home-column squares, the finishing square.</summary>
    public const int PathLength = 57;
    public const int HomeColumnLength = 5;
    public const int SquareCount = TrackLength + 4 * (HomeColumnLength + 1);
    /// <summary>Track squares between two neighbouring colours' start squares.</summary>
    public const int ArmLength = 13;
    /// <summary>A star lies this many track squares past each start square.</summary>
    public const int StarOffset = 8;

    /// <summary>Every square, indexed by id.</summary>
    public static readonly BoardSquare[] Squares;

    /// <summary><c>Paths[c][i]</c>: id of the square at index i of colour c's path.</summary>
    public static readonly int[][] Paths;

    /// <summary><c>BaseSpots[c][k]</c>: centre of base spot k (0..3) of colour c, in cell units.</summary>
    public static readonly Vector2[][] BaseSpots;

    /// <summary>Centre of each colour's base (the 6x6 corner area), in cell units.</summary>
    public static readonly Vector2[] BaseCenters;

    // Yellow's part of the board; the other colours are this, turned clockwise about the board centre.
    private static readonly (int Col, int Row)[] YellowHomeColumn = [(7, 13), (7, 12), (7, 11), (7, 10), (7, 9)];
    private static readonly (int Col, int Row) YellowFinishCell = (7, 8);
    private static readonly Vector2 YellowFinishCenter = new(7.5f, 8.5f);
    private static readonly Vector2 YellowBaseCenter = new(3f, 12f);

    static BoardLayout()
    {
        var track = BuildTrack();
        Squares = new BoardSquare[SquareCount];
        for (int i = 0; i < TrackLength; i++)
        {
            var (col, row) = track[i];
            var kind = SquareKind.Track;
            BoardColor? color = null;
            if (i % ArmLength == 0)
            {
                kind = SquareKind.Start;
                color = ColorAtTrackStart(i);
            }
            else if (i % ArmLength == StarOffset)
            {
                kind = SquareKind.Star;
            }
            Squares[i] = new BoardSquare(i, col, row, CellCenter(col, row), kind, color);
        }

        Paths = new int[4][];
        BaseSpots = new Vector2[4][];
        BaseCenters = new Vector2[4];
        for (int c = 0; c < 4; c++)
        {
            var color = (BoardColor)c;
            int turns = QuarterTurns(color);
            int first = HomeColumnStart(color);
            for (int k = 0; k < HomeColumnLength; k++)
            {
                var (col, row) = TurnCell(YellowHomeColumn[k], turns);
                Squares[first + k] = new BoardSquare(first + k, col, row, CellCenter(col, row), SquareKind.HomeColumn, color);
            }
            var (fc, fr) = TurnCell(YellowFinishCell, turns);
            Squares[first + HomeColumnLength] = new BoardSquare(first + HomeColumnLength, fc, fr,
                TurnPoint(YellowFinishCenter, turns), SquareKind.Finish, color);

            var path = new int[PathLength];
            int start = StartTrackIndex(color);
            for (int i = 0; i < TrackLength - 1; i++)
                path[i] = (start + i) % TrackLength;
            for (int k = 0; k <= HomeColumnLength; k++)
                path[TrackLength - 1 + k] = first + k;
            Paths[c] = path;

            var center = TurnPoint(YellowBaseCenter, turns);
            BaseCenters[c] = center;
            BaseSpots[c] =
            [
                center + new Vector2(-1f, -1f),
                center + new Vector2(1f, -1f),
                center + new Vector2(-1f, 1f),
                center + new Vector2(1f, 1f),
            ];
        }
    }

    /// <summary>Quarter turns clockwise that carry yellow's corner to this colour's corner.</summary>
    public static int QuarterTurns(BoardColor color) => (4 - (int)color) % 4;

    /// <summary>Track index (= square id) of the colour's start square: yellow 0, green 13, red 26, blue 39.</summary>
    public static int StartTrackIndex(BoardColor color) => QuarterTurns(color) * ArmLength;

    /// <summary>Track index of the colour's home entrance: the last shared square before its home column.</summary>
    public static int HomeEntranceTrackIndex(BoardColor color) => (StartTrackIndex(color) + TrackLength - 2) % TrackLength;

    /// <summary>Id of the first home-column square of the colour (where the home lock is drawn).</summary>
    public static int HomeColumnStart(BoardColor color) => TrackLength + (int)color * (HomeColumnLength + 1);

    /// <summary>Id of the colour's finishing square.</summary>
    public static int FinishSquare(BoardColor color) => HomeColumnStart(color) + HomeColumnLength;

    /// <summary>The square at index <paramref name="index"/> (0..56) of the colour's path.</summary>
    public static BoardSquare PathSquare(BoardColor color, int index) => Squares[Paths[(int)color][index]];

    /// <summary>Centre of cell (col, row) in cell units.</summary>
    public static Vector2 CellCenter(int col, int row) => new(col + 0.5f, row + 0.5f);

    /// <summary>A position in cell units turned into pixels of a square board picture <paramref name="boardPixels"/> wide.</summary>
    public static Vector2 ToPixels(Vector2 cellUnits, float boardPixels) => cellUnits * (boardPixels / Size);

    /// <summary>Pixel centre of cell (col, row) on a board picture <paramref name="boardPixels"/> wide.</summary>
    public static Vector2 CellToPixels(int col, int row, float boardPixels) => ToPixels(CellCenter(col, row), boardPixels);

    /// <summary>Pixel rectangle (x, y, width, height) of cell (col, row) on a board picture <paramref name="boardPixels"/> wide.</summary>
    public static (float X, float Y, float Width, float Height) CellRect(int col, int row, float boardPixels)
    {
        float cell = boardPixels / Size;
        return (col * cell, row * cell, cell, cell);
    }

    /// <summary>Pixel centre of a square on a board picture <paramref name="boardPixels"/> wide.</summary>
    public static Vector2 SquareToPixels(int squareId, float boardPixels) => ToPixels(Squares[squareId].Center, boardPixels);

    /// <summary>Pixel centre of base spot <paramref name="spot"/> of a colour on a board picture <paramref name="boardPixels"/> wide.</summary>
    public static Vector2 BaseSpotToPixels(BoardColor color, int spot, float boardPixels) => ToPixels(BaseSpots[(int)color][spot], boardPixels);

    /// <summary>The colour whose 6x6 base corner holds cell (col, row), or null for cells of the cross.</summary>
    public static BoardColor? BaseAt(int col, int row)
    {
        if (col is >= 6 and <= 8 || row is >= 6 and <= 8)
            return null;
        bool left = col < 6, top = row < 6;
        return (left, top) switch
        {
            (true, false) => BoardColor.Yellow,
            (false, false) => BoardColor.Blue,
            (false, true) => BoardColor.Red,
            _ => BoardColor.Green,
        };
    }

    private static BoardColor ColorAtTrackStart(int trackIndex) => (BoardColor)((4 - trackIndex / ArmLength) % 4);

    /// <summary>The track cells clockwise from yellow's start (6, 13).</summary>
    private static (int Col, int Row)[] BuildTrack()
    {
        var cells = new List<(int, int)>(TrackLength);
        for (int r = 13; r >= 9; r--) cells.Add((6, r));
        for (int c = 5; c >= 0; c--) cells.Add((c, 8));
        cells.Add((0, 7));
        for (int c = 0; c <= 5; c++) cells.Add((c, 6));
        for (int r = 5; r >= 0; r--) cells.Add((6, r));
        cells.Add((7, 0));
        for (int r = 0; r <= 5; r++) cells.Add((8, r));
        for (int c = 9; c <= 14; c++) cells.Add((c, 6));
        cells.Add((14, 7));
        for (int c = 14; c >= 9; c--) cells.Add((c, 8));
        for (int r = 9; r <= 14; r++) cells.Add((8, r));
        cells.Add((7, 14));
        cells.Add((6, 14));
        return [.. cells];
    }

    // A clockwise quarter turn on screen (y down) about the board centre: cell (c, r) -> (14 - r, c).
    private static (int, int) TurnCell((int Col, int Row) cell, int turns)
    {
        var (c, r) = cell;
        for (int i = 0; i < turns; i++) (c, r) = (Size - 1 - r, c);
        return (c, r);
    }

    // The same turn for a point in cell units: (x, y) -> (15 - y, x).
    private static Vector2 TurnPoint(Vector2 p, int turns)
    {
        for (int i = 0; i < turns; i++) p = new Vector2(Size - p.Y, p.X);
        return p;
    }
}
