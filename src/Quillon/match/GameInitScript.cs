using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>The game screen's start script: the room owner tells the room that its screen has started (code 198).</summary>
public sealed class GameInitScript : Controller
{
    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm.roomOwner && GameGUIController.IsNetworked(gm.type))
            MatchNetwork.Room?.RaiseEvent(GameGUIController.RoomOwnerSceneStarted, null);
    }
}
