using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>The parts of the waiting room: sounds, the opponent slots, the online and same-device screens, the room code, the entry and prize lines, the failure and long-wait messages.</summary>
public sealed class WaitingRoomView
{
    public Sound? playerJoin;
    public Sound? playerLeft;
    /// <summary>The failure window's message line.</summary>
    public Label? failedText;
    public SceneObject? FailedToJoinRoomWindow;
    public SceneObject? CancelButton;
    public SceneObject? cancelGameButton;
    public Button? startButtonPrivate;
    public SceneObject? RoomIDObject;
    public Label? RoomIDText;
    public List<SceneObject> OppoProgressBar = [];
    public SceneObject? bg;
    public List<SceneObject> OppoAvatar = [];
    public List<Picture> OppoAvatarImage = [];
    /// <summary>Name line of each slot.</summary>
    public List<Label> OppoName = [];
    public List<SceneObject> InviteToJoinButtons = [];
    /// <summary>The screen's title, and the line under each free slot: finding players online, seating them on this computer.</summary>
    public Label? titleText;
    public List<Label> searchingTexts = [];
    /// <summary>Holds the own player and the slots; shown while either waiting screen is.</summary>
    public SceneObject? screenRoot;
    public SceneObject? matchPlayersCanvas;
    public SceneObject? matchPlayersCanvas_____;
    public SceneObject? cantPlayNowOppo;
    public SceneObject? leftcoins;
    public SceneObject? rightCoins;
    public SceneObject? longTimeMessage;
    public Label? longTimeText;
    public Label? bet_coin1;
    public Label? bet_coinTotal;
}
