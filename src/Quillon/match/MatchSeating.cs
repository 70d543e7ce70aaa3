using Quillon.Platform;
using Quillon.State;
using PawnController = Quillon.Board.LudoPawnController;

namespace Quillon.Match;

/// <summary>
/// Seats the players of a match: which seat each one takes, the seats nobody plays, each player's seat objects,
/// and the seats' colours for the colour picked in the menu.
/// </summary>
internal sealed class MatchSeating(GameGUIController match)
{
    private Seat[] Seats => match.View.Seats;

    /// <summary>
    /// The screen seat of each player. Every player's board corner follows from the roster alone (player i at corner
    /// i clockwise from the bottom left; the second of two across the board when diagonal), so the distances between
    /// corners are the same on every device. Each device then turns the whole arrangement so that its own player
    /// sits at seat 0; with three players the empty corner is therefore not the same seat everywhere.
    /// </summary>
    public static int[] SeatsOf(int players, int myIndex, bool diagonal)
    {
        int CornerOf(int i) => players == 2 && diagonal ? 2 * i : i;
        var seats = new int[Math.Min(players, 4)];
        for (int i = 0; i < seats.Length; i++)
            seats[i] = ((CornerOf(i) - CornerOf(myIndex)) % 4 + 4) % 4;
        return seats;
    }

    /// <summary>Tints each seat's dice plate and pawn pictures and turns the board picture for the colour picked in the menu.</summary>
    public void ColourBoard((BoardColor[] Seats, float? RotationZ) colouring)
    {
        match.SeatColors = colouring.Seats;
        // z turns the picture counter-clockwise for positive values; the engine turns clockwise.
        if (colouring.RotationZ is { } z && match.View.ludoBoard != null)
            match.View.ludoBoard.Rotation = -z;
        for (int s = 0; s < Seats.Length; s++)
        {
            var seat = Seats[s];
            var tint = match.ColorOf(match.SeatColors[s]);
            if (seat.DicePlate != null)
                seat.DicePlate.Color = tint;
            foreach (var part in (SceneObject[])[.. seat.TintedParts, .. seat.StackMarkers])
                if (part.GetComponent<Picture>() is { } picture)
                    picture.Color = tint;
        }
    }

    /// <summary>Seats every player at <paramref name="seats"/> (one seat per player, in play order).</summary>
    public void SeatPlayers(int[] seats)
    {
        HideUnusedSeats(seats);
        AssignSeats(seats);
    }

    /// <summary>
    /// Takes out the seats nobody plays: with two players the two unused seats go; with three the empty seat's frame
    /// stays, faded, without pawns or dice.
    /// </summary>
    private void HideUnusedSeats(int[] seats)
    {
        var frames = Seats.Select(seat => seat.Frame).ToArray();
        match.ActivePlayers = seats.Length == 2 ? [.. seats.Order().Select(s => frames[s])] : frames;
        for (int s = 0; s < Seats.Length; s++)
        {
            if (seats.Contains(s))
                continue;
            var seat = Seats[s];
            if (seats.Length == 2)
                seat.Frame?.SetActive(false);
            else if (seat.Frame != null)
                seat.Frame.Alpha = 0.4f;
            foreach (var pawn in seat.Pawns)
                pawn.SetActive(false);
            seat.Dice?.SetActive(false);
        }
    }

    /// <summary>Wires each player to the timer, dice, pawns and frame of its seat.</summary>
    private void AssignSeats(int[] seats)
    {
        for (int i = 0; i < seats.Length; i++)
        {
            var p = match.playerObjects[i];
            int s = seats[i];
            var seat = Seats[s];
            p.avatar = PlayerAvatarController.SeatPicture(p.avatar, s);
            p.timer = seat.Timer;
            p.ChatBubble = seat.ChatBubble;
            p.ChatBubbleText = seat.ChatBubbleText;
            p.ChatbubbleImage = seat.ChatBubbleImage;
            p.dice = seat.Dice;
            p.homeLockObjects = seat.HomeLock;
            p.pawns = seat.Pawns;
            foreach (var pawn in p.pawns)
                pawn?.GetComponent<PawnController>()?.setPlayerIndex(i);

            if (s != 0 && seat.AvatarButton?.GetComponent<Button>() is { } button)
            {
                button.onClick.RemoveAllListeners();
                var id = p.id ?? "";
                button.onClick.AddListener(() => match.ButtonClick(id));
            }

            p.AvatarObject = seat.Frame;
            if (p.AvatarObject?.GetComponent<PlayerAvatarController>() is { } frame)
            {
                GameGUIController.SetText(frame.Name, p.name);
                if (p.avatar != null && frame.Avatar != null)
                    frame.Avatar.Sprite = p.avatar;
            }
        }
    }
}
