using System.Numerics;
using Quillon.Board;
using Quillon.Match;
using Quillon.Scenes;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>A four-player match on one screen, in a real window: every seat shows the colour the colouring table gives it.</summary>
[Collection(WindowCollection.Name)]
[Trait(TestCategory.Name, TestCategory.Window)]
public sealed class MatchScreenTests
{
    private readonly XvfbDisplay x;

    public MatchScreenTests(XvfbDisplay x) => this.x = x;

    [Theory]
    [InlineData(null)]
    [InlineData("Blue")]
    [InlineData("yellow")]
    [InlineData("Green")]
    public void Each_seat_shows_its_colour_on_the_board_on_its_dice_plate_and_on_its_pawns(string? pick)
    {
        string[] args = pick == null ? ["--play", "local4"] : ["--play", "local4", "--color", pick];
        // Two seconds into the match: the first player's dice waits for its tap.
        var shot = DesktopProgram.Canvas(x.Display, 120, args);
        var (seats, _) = BoardColouring.For(pick);
        float px = BoardArt.BoardPixels, cell = px / BoardLayout.Size;
        var origin = GameScene.BoardCenter - new Vector2(px / 2);
        for (int s = 0; s < 4; s++)
        {
            var want = Rgb(seats[s]);
            var corner = GameScene.SeatCorners[s];
            var baseCentre = BoardLayout.BaseCenters[(int)corner];

            // The base's frame, beside its yard.
            var frame = origin + new Vector2(baseCentre.X + MathF.Sign(baseCentre.X - 7.5f) * 2.6f, baseCentre.Y - 1.2f) * cell;
            Assert.True(Screenshot.SameHue(want, shot.At(frame)), $"seat {s}: base frame at {frame} shows {shot.At(frame)}, want {seats[s]}");

            // The plate behind the seat's dice, left of the die.
            var plate = GameScene.DicePositions[s] + new Vector2(-40, 0);
            Assert.True(Screenshot.SameHue(want, shot.At(plate)), $"seat {s}: dice plate at {plate} shows {shot.At(plate)}, want {seats[s]}");

            // The four pawns waiting in the base.
            for (int k = 0; k < 4; k++)
            {
                var spot = origin + BoardLayout.BaseSpots[(int)corner][k] * cell;
                int box = (int)(cell * 0.5f);
                int hits = shot.Count((int)spot.X - box / 2, (int)(spot.Y - cell * 0.6f), box, (int)(cell * 0.6f),
                    c => Screenshot.SameHue(want, c, 0.97f) && c.X + c.Y + c.Z > 90);
                Assert.True(hits > box * cell * 0.6f * 0.25f, $"seat {s}: pawn {k} at {spot} is not {seats[s]} ({hits} pixels)");
            }
        }
    }

    private static Vector3 Rgb(BoardColor c) => c switch
    {
        BoardColor.Red => new Vector3(250, 12, 12),
        BoardColor.Blue => new Vector3(3, 78, 153),
        BoardColor.Yellow => new Vector3(255, 163, 0),
        _ => new Vector3(8, 174, 30),
    };
}
