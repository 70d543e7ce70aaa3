using System.Numerics;
using Quillon.Platform;

namespace Quillon.Match;

/// <summary>One avatar frame of the game screen: name, picture, turn ring, crown, place badge and the "left" marker.</summary>
public sealed class PlayerAvatarController : Controller
{
    public Picture[] chance = [];
    public Sprite? red;
    public new Label? Name;
    public Picture? Avatar;
    public SceneObject? Timer;
    public SceneObject? leftRoomObject;
    public SceneObject? MainObject;
    public SceneObject? Crown;
    public Picture? Position;
    public List<Sprite> PositionSprites = [];
    /// <summary>The seat still takes turns.</summary>
    public bool Active = true;
    public bool finished;
    public Sound? PlayerLeftRoomAudio;

    /// <summary>The picture everyone starts with until they choose one (the game server's "0").</summary>
    public static readonly Sprite StartingPicture = Sprite.Named(Quillon.Account.Avatar.PictureName(0));

    /// <summary>Default picture of seats 1 to 3: "avatar/seat/1" .. "avatar/seat/3".</summary>
    public static string SeatPictureName(int seat) => "avatar/seat/" + seat;

    /// <summary>
    /// The picture a seat shows for its player: the player's own, except that the starting picture (or none) is
    /// shown as the seat's own default picture on seats 1 to 3, so two players who never chose a picture never
    /// look alike. Seat 0, this device's player, keeps the picture the menu shows.
    /// </summary>
    public static Sprite? SeatPicture(Sprite? chosen, int seat) =>
        seat is >= 1 and <= 3 && (chosen == null || chosen.Name == StartingPicture.Name) ? Sprite.Named(SeatPictureName(seat)) : chosen;

    /// <summary>Marks the seat as left: no more turns, name emptied, frame shrunk, "left" marker on.</summary>
    public void PlayerLeftRoom()
    {
        if (finished)
            return;
        Audio.PlayOneShot(PlayerLeftRoomAudio);
        Active = false;
        if (Name != null)
            Name.Text = "";
        if (MainObject != null)
            MainObject.Scale = new Vector2(0.8f, 0.8f);
        leftRoomObject?.SetActive(true);
    }

    /// <summary>Shows finishing place <paramref name="place"/> (1-based) on the badge.</summary>
    public void setPositionSprite(int place)
    {
        if (Position == null)
            return;
        Position.SceneObject.SetActive(true);
        if (PositionSprites.Count > 0)
            Position.Sprite = PositionSprites[Math.Clamp(place - 1, 0, PositionSprites.Count - 1)];
    }

    public void PlayerFinishedGame() { }
}
