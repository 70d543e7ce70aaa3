using System.Numerics;
using Quillon.Board;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class GameScene
{
    private static readonly Color Tile = Color.FromBytes(255, 253, 248);

    /// <summary>
    /// Draws each seat's coloured board parts over the board picture (base, start square, home column, the arrow
    /// into it, the centre triangle), white so that the colouring's tint gives them the seat's colour. They sit
    /// right above the picture and under the squares and pawns. Returns the pictures to tint, per seat.
    /// </summary>
    private static SceneObject[][] BuildBoardColours(BoardScene board)
    {
        float px = board.BoardPixels, cell = px / BoardLayout.Size;
        Vector2 Local(Vector2 cellUnits) => BoardLayout.ToPixels(cellUnits, px) - new Vector2(px / 2);

        var layer = new SceneObject("BoardColours", board.Root) { Size = new(px, px) };
        layer.SetSiblingIndex(board.BoardPicture.GetSiblingIndex() + 1);

        var tinted = new List<SceneObject>[4];
        for (int s = 0; s < 4; s++)
        {
            var list = tinted[s] = [];
            var corner = SeatCorners[s];
            int c = (int)corner;

            var baseArea = Rect($"base{s}", layer, Local(BoardLayout.BaseCenters[c]), new(6 * cell, 6 * cell), 0);
            list.Add(baseArea);
            Rect($"yard{s}", baseArea, Vector2.Zero, new(4.3f * cell, 4.3f * cell), cell * 0.6f).GetComponent<Picture>()!.Color = Tile;
            for (int k = 0; k < 4; k++)
            {
                var at = Local(BoardLayout.BaseSpots[c][k]) - Local(BoardLayout.BaseCenters[c]);
                var spot = Disc($"spot{s}_{k}", baseArea, at, 1.24f * cell);
                list.Add(spot);
                Disc("well", spot, Vector2.Zero, 0.7f * cell).GetComponent<Picture>()!.Color = Color.White.WithAlpha(0.45f);
            }

            var start = BoardLayout.Squares[BoardLayout.StartTrackIndex(corner)];
            list.Add(Rect($"start{s}", layer, Local(start.Center), new(cell - 3, cell - 3), cell * 0.14f));
            for (int k = 0; k < BoardLayout.HomeColumnLength; k++)
            {
                var sq = BoardLayout.Squares[BoardLayout.HomeColumnStart(corner) + k];
                list.Add(Rect($"home{s}_{k}", layer, Local(sq.Center), new(cell - 3, cell - 3), cell * 0.14f));
            }

            // The arrow into the home column: a plain tile with a coloured diamond pointing the way.
            var entrance = BoardLayout.Squares[BoardLayout.HomeEntranceTrackIndex(corner)];
            var cover = Rect($"entrance{s}", layer, Local(entrance.Center), new(cell - 3, cell - 3), cell * 0.14f);
            cover.GetComponent<Picture>()!.Color = Tile;
            var marker = Rect($"entranceMark{s}", cover, Vector2.Zero, new(cell * 0.38f, cell * 0.38f), 2);
            marker.Rotation = 45;
            list.Add(marker);

            // The centre triangle: a diamond centred on the middle of the centre square's side, clipped to it.
            var finish = BoardLayout.Squares[BoardLayout.FinishSquare(corner)].Center;
            var outward = Vector2.Normalize(finish - new Vector2(7.5f));
            var clip = new SceneObject($"centreClip{s}", layer) { Size = new(3 * cell, 3 * cell), ClipsChildren = true };
            var triangle = Rect($"centre{s}", clip, outward * 1.5f * cell, new(3 * cell / MathF.Sqrt(2)), 0);
            triangle.Rotation = 45;
            list.Add(triangle);
        }

        Disc("hub", layer, Vector2.Zero, 1.24f * cell).GetComponent<Picture>()!.Color = Tile;
        var star = new SceneObject("hubStar", layer) { Size = new(0.9f * cell, 0.9f * cell) };
        star.AddComponent<Picture>(p => { p.Sprite = Sprite.Named(ArtCatalog.Star); p.PreserveAspect = true; });

        return [.. tinted.Select(l => l.ToArray())];
    }

    private static SceneObject Rect(string name, SceneObject parent, Vector2 position, Vector2 size, float radius)
    {
        var o = new SceneObject(name, parent) { LocalPosition = position, Size = size };
        o.AddComponent<Picture>(p => p.CornerRadius = radius);
        return o;
    }

    private static SceneObject Disc(string name, SceneObject parent, Vector2 position, float diameter)
    {
        var o = new SceneObject(name, parent) { LocalPosition = position, Size = new(diameter, diameter) };
        o.AddComponent<Picture>(p => p.Sprite = Sprite.Named(ArtCatalog.Circle));
        return o;
    }
}
