using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The two ways the menu starts matchmaking: prepare the match-player panel, show its back button, then search.
/// </summary>
public static class SearchStarter
{
    /// <summary>Public matchmaking for the table chosen in the shared state.</summary>
    public static void startRandomGame()
    {
        PreparePanel();
        PlayFabManager.Instance?.JoinRoomAndStartGame();
    }

    /// <summary>
    /// Random join limited to rooms for <paramref name="player"/> players. A table against the computer is as large
    /// as the player chose (one to three computer players), so its room needs that many players.
    /// </summary>
    public static void startRandomGamePrivate(int player)
    {
        PreparePanel();
        var gm = GameManager.Instance;
        if (gm.type == MyGameType.comp && player is >= 2 and <= 4)
        {
            gm.requiredPlayers = player;
            (gm.controlAvatars as ControlAvatars)?.ShowSearching();
        }
        PlayFabManager.Instance?.JoinRoomAndStartGamePrivate(player);
    }

    private static void PreparePanel()
    {
        var panel = GameManager.Instance.matchPlayerObject?.GetComponent<SetMyData>();
        panel?.MatchPlayer();
        panel?.setBackButton(true);
    }
}
