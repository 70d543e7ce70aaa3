/*
 * Pins down the state a match starts from and what survives a reset or a scene change. The
 * GameManager tests compare a fresh instance with its defaults, then fill one with other values
 * and call resetAllData to separate what is cleared from what is kept. The others check how
 * PlayerObject recognises a computer player by its id, and that StaticGameVariablesController
 * stays a single object over repeated scene loads until it is destroyed.
 */
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Tests.State;

public class GameManagerTests
{
    [Fact]
    public void The_first_instance_has_three_empty_opponent_slots_and_the_match_defaults()
    {
        using var host = new HeadlessHost();
        var gm = GameManager.Instance;
        // The non-generic IList lets lists of different element types share one loop; each must
        // hold exactly three nulls, not be empty.
        foreach (var list in new System.Collections.IList[] { gm.opponentsIDs, gm.opponentsNames, gm.opponentsAvatars, gm.opponentsAvatarsIndex })
            Assert.Equal([null, null, null], list.Cast<object?>());
        Assert.Equal(4, gm.requiredPlayers);
        Assert.Equal(20.0f, gm.playerTime);
        // The first table is the smallest stake offered, one the game server takes.
        Assert.Equal(StaticStrings.bidValues[0], gm.payoutCoins);
        // Ties the client's default stake to the server's own limit, so a change on either side
        // that breaks the match is noticed here.
        Assert.InRange(gm.payoutCoins, 1, new Quillon.Server.GameServer.GameServerOptions().MaxStake);
        Assert.Equal((MyGameType.TwoPlayer, MyGameMode.Classic, 1, "GameScene", ""), (gm.type, gm.mode, gm.readyPlayersCount, gm.GameScene, gm.invitationID));
        Assert.Empty(gm.botDiceValues);
        Assert.Null(gm.playerObjects);
    }

    [Fact]
    public void Reset_gives_new_lists_and_keeps_the_set_up_and_identity()
    {
        using var host = new HeadlessHost();
        var gm = GameManager.Instance;
        gm.Apply(new MatchSetup(MyGameType.FourPlayer, MyGameMode.Quick, 3000));
        gm.UserID = "17";
        gm.botDiceValues.Add(6);
        // Everything the reset should clear is first moved off its default; otherwise the final
        // comparison would pass without any reset.
        gm.gameSceneStarted = gm.opponentDisconnected = gm.stopTimer = gm.readyToAnimateCoins = true;
        gm.currentPlayersCount = 3;
        gm.readyPlayersCount = 4;
        var oldIds = gm.opponentsIDs;
        oldIds[0] = "99";

        gm.resetAllData();

        // The reset puts a new list in place and does not empty the old one: whoever still holds
        // the old list goes on reading "99".
        Assert.NotSame(oldIds, gm.opponentsIDs);
        Assert.Equal("99", oldIds[0]);
        Assert.Equal([null, null, null], gm.opponentsIDs);
        Assert.Equal((MyGameType.FourPlayer, MyGameMode.Quick, 3000, "17"), (gm.type, gm.mode, gm.payoutCoins, gm.UserID));
        Assert.Equal([6], gm.botDiceValues);
        // readyPlayersCount goes back to 1, as in a fresh instance, while currentPlayersCount goes
        // to 0.
        Assert.Equal((false, false, false, false, 0, 1), (gm.gameSceneStarted, gm.opponentDisconnected, gm.stopTimer, gm.readyToAnimateCoins, gm.currentPlayersCount, gm.readyPlayersCount));
    }

    /// <summary>
    /// The cases show that the marker may stand anywhere in the id, that its case matters ("_bot1"
    /// is no computer player), that a name of "_BOT" counts for nothing, and that a null id is
    /// accepted as a human's.
    /// </summary>
    [Theory]
    [InlineData("_BOT0", "Alice", true)]
    [InlineData("x_BOT2", "Bob", true)]
    [InlineData("1234", "_BOT", false)]
    [InlineData("_LOCAL1", "Carol", false)]
    [InlineData("_bot1", "Dan", false)]
    [InlineData(null, "Eve", false)]
    public void A_player_is_a_computer_player_exactly_when_its_id_contains_BOT(string? id, string name, bool isBot)
    {
        var p = new PlayerObject(name, id, null);
        Assert.Equal(isBot, p.isBot);
        Assert.Equal((true, true, -1, 4), (p.isActive, p.inGame, p.timerMissed, p.pawns.Length));
    }

    [Fact]
    public void The_picture_holder_is_kept_across_scene_loads_once_per_device()
    {
        using var host = new HeadlessHost();
        // Both scenes ask for the holder, so the three loads below request it repeatedly and must
        // get the first one back.
        host.Device.Scenes.Register("LoginScene", () => StaticGameVariablesController.Ensure());
        host.Device.Scenes.Register("MenuScene", () => StaticGameVariablesController.Ensure());
        host.LoadScene("LoginScene");
        var holder = StaticGameVariablesController.instance!;
        host.LoadScene("MenuScene");
        host.LoadScene("LoginScene");

        Assert.Same(holder, StaticGameVariablesController.instance);
        Assert.Single(host.Device.Scenes.Roots, r => r.Name == "StaticGameVariablesContainer");
        Assert.Equal("avatar/21", holder.avatars[21].Name);
        Assert.Equal(72, holder.emoji.Count);
        // Packs times emoji per pack must come to the 72 entries counted above, which makes the
        // last index 71.
        Assert.Equal("emoji/71", holder.emoji[holder.packsCount * holder.emojiPerPack - 1].Name);

        holder.destroy();
        // Destroying the holder must also clear the static reference, so that no caller is handed
        // a dead object.
        Assert.Null(StaticGameVariablesController.instance);
    }
}
