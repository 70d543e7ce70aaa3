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
