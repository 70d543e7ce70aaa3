/*
 * Checks how a match ends on one device: who is recorded as finished, what the finish window and
 * the seat markers show, which prize is promised and what the room is told. Each test seats its
 * players through MatchDriver, most of them with a ScriptedRoom in place of the network, which can
 * deliver another player's event, announce a leave or state the room's match, and which collects
 * what the device raised. Changes to the match go through Host.Run, and the assertions then read
 * the controller's fields and the scene by object path. The local player sits in seat 0
 * throughout.
 */
using Quillon.Board;
using Quillon.Contracts;
using Quillon.Match;
using Quillon.Rules;
using Quillon.State;

namespace Quillon.Tests.Match;

public sealed class FinishTests
{
    /// <summary>
    /// Path prefix that needs a row number counted from 0, so Rows + "0/Name" is the name shown in
    /// the first place's row.
    /// </summary>
    private const string Rows = "GameFinishWindow/FinishPanel/FinishRow";

    /// <summary>
    /// The display promises what the game server publishes for a first place at the table, for any table size
    /// (here a server whose setting pays 73 % on top), and nothing before it has said.
    /// </summary>
    [Theory]
    [InlineData(2, true, "173")]
    [InlineData(3, true, "173")]
    [InlineData(4, true, "173")]
    [InlineData(2, false, null)]
    public void The_prize_shown_is_what_the_server_publishes(int players, bool published, string? firstPrize)
    {
        string[] ids = ["me", "u1", "u2", "u3"];
        // Both slices depend on players, so room and roster hold the same people: for 2 the room
        // is "me" and "u1" and the roster ids[..2] is the same pair.
        var room = new ScriptedRoom("me", ids[1..players]);
        var driver = new MatchDriver();
        // Each pair is a stake and its first prize. The match below is played for 100, so 173 must
        // be found and the 500 row passed over; the table is filled before the match starts
        // because the display is read straight after.
        if (published)
            driver.Game.tables.Set([(100, 173), (500, 865)]);
        using var d = driver.StartRoster(MyGameType.FourPlayer, "me", ids[..players], room, stake: 100);
        var gui = d.Gui;
        if (firstPrize is null)
        {
            // With no published table the whole display stays hidden, so there is no amount to
            // compare and the test ends here.
            Assert.False(d.Host.IsVisible("PrizeDisplay"));
            return;
        }

        Assert.Equal(firstPrize, d.Host.Text("PrizeDisplay/FirstPrize/Amount"));
        // Only first place pays: the second prize object still exists but is switched off, shares
        // the first one's position, and its amount in the controller is 0.
        var second = d.Host.Get("PrizeDisplay").Find("SecondPrize")!;
        Assert.False(second.ActiveSelf);
        Assert.Equal(second.LocalPosition, d.Host.Get("PrizeDisplay/FirstPrize").LocalPosition);
        Assert.Equal(0, gui.secondPlacePrize);
    }

    [Fact]
    public void Another_players_finish_is_recorded_once_and_ends_the_match_here()
    {
        var room = new ScriptedRoom("me", "u1", "u2", "u3");
        using var d = new MatchDriver().StartRoster(MyGameType.FourPlayer, "me", ["me", "u1", "u2", "u3"], room);
        var gui = d.Gui;

        // An id that sits at no seat must neither lower the count of four active players nor open
        // the window.
        d.Host.Run(() => room.Deliver((byte)EnumPhoton.FinishedGame, "nobody"));
        Assert.Equal(4, gui.ActivePlayersInRoom);
        Assert.False(gui.FinishWindowActive);

        // u3 has a pawn home, u1 has gone further than this player.
        d.Host.Run(() =>
        {
            var board = d.Host.Get(LudoGameController.ObjectName).GetComponent<LudoGameController>()!;
            board.SetPawn(3, 0, BoardModel.L - 1);
            // u1's pawns stand at 20 and 3, together 23, against the local player's single pawn at
            // 22. The local pawn is the furthest one, yet u1 is expected in the higher row, so
            // this order can't come from comparing leading pawns alone.
            board.SetPawn(1, 0, 20);
            board.SetPawn(1, 1, 3);
            board.SetPawn(0, 0, 22);
        });
        d.Host.Run(() => room.Deliver((byte)EnumPhoton.FinishedGame, "u2"));
        // The same finish arrives twice. The repeat must not add a second entry or take the active
        // count from 3 down to 2.
        d.Host.Run(() => room.Deliver((byte)EnumPhoton.FinishedGame, "u2"));

        Assert.Equal(["u2"], gui.playersFinished.Select(p => p.id));
        Assert.Equal(3, gui.ActivePlayersInRoom);
        Assert.True(gui.FinishWindowActive);
        Assert.Equal("name u2", d.Host.Text(Rows + "0/Name"));
        Assert.True(d.Host.IsVisible("Player2/Crown2"));
        Assert.True(d.Host.IsVisible("Player2/Place2"));
        // The three still racing are placed by how far they got, each row with its place; the local row is highlighted.
        Assert.Equal(["name u3", "name u1", "name me"], [d.Host.Text(Rows + "1/Name"), d.Host.Text(Rows + "2/Name"), d.Host.Text(Rows + "3/Name")]);
        Assert.All([0, 1, 2, 3], r => Assert.True(d.Host.IsVisible(Rows + r + "/Place")));
        Assert.True(d.Host.IsVisible(Rows + "3/Highlight"));
        Assert.False(d.Host.IsVisible("timer0"));
        // The window is open because somebody else won, so the local player's own finish flag has
        // to stay false.
        Assert.False(gui.iFinished);
        // A room that committed to no dice has nothing to verify.
        Assert.False(d.Host.IsVisible("GameFinishWindow/FinishPanel/VerifyDice"));
    }

    /// <summary>In a four-player Quick match one pawn home ends the race: the rest are placed by their leading pawn.</summary>
    [Fact]
    public void Every_player_of_a_four_player_quick_match_gets_a_place()
    {
        using var d = new MatchDriver().Start(MyGameType.comp, MyGameMode.Quick, bots: 3);
        var gui = d.Gui;
        d.Host.Run(() =>
        {
            var board = d.Host.Get(LudoGameController.ObjectName).GetComponent<LudoGameController>()!;
            // The leading pawns are at 7 for seat 1, 40 for seat 2 and 30 for seat 3, which gives
            // the expected order _BOT1, _BOT2, _BOT0 behind the local player.
            board.SetPawn(1, 0, 5);
            board.SetPawn(1, 1, 6);
            board.SetPawn(1, 2, 7);
            board.SetPawn(2, 0, 40);
            board.SetPawn(3, 0, 30);
            // FinishedGame is called without a seat number, so seat 0 is made the current player
            // first, and the local player is then expected in row 0.
            GameManager.Instance.currentPlayer = gui.playerObjects[0];
            gui.FinishedGame();
        });

        Assert.True(gui.FinishWindowActive);
        string[] want = ["local-player", "_BOT1", "_BOT2", "_BOT0"];
        // Names are looked up by id from the seated players, so the rows can be checked for order
        // without fixing what the computer players are called.
        var names = gui.playerObjects.ToDictionary(p => p.id!, p => p.name);
        for (int r = 0; r < 4; r++)
        {
            Assert.Equal(names[want[r]], d.Host.Text(Rows + r + "/Name"));
            Assert.True(d.Host.IsVisible(Rows + r + "/Place"));
            // Rows count from 0 and places from 1, so row 0 must carry the badge PlaceBadge(1).
            Assert.Equal(Quillon.Scenes.ArtCatalog.PlaceBadge(r + 1), d.Host.Get(Rows + r + "/Place").GetComponent<Quillon.Platform.Picture>()!.Sprite!.Name);
        }
    }

    [Fact]
    public void A_late_finish_of_a_player_who_left_is_ignored()
    {
        var room = new ScriptedRoom("me", "u1", "u2");
        using var d = new MatchDriver().StartRoster(MyGameType.ThreePlayer, "me", ["me", "u1", "u2"], room);
        var gui = d.Gui;

        // The leave has to come first: it takes the active count from 3 to 2, and the finish that
        // follows must not take it down again or record u1.
        d.Host.Run(() => room.Leave("u1"));
        d.Host.Run(() => room.Deliver((byte)EnumPhoton.FinishedGame, "u1"));

        Assert.Empty(gui.playersFinished);
        Assert.Equal(2, gui.ActivePlayersInRoom);
        Assert.False(gui.FinishWindowActive);
        // A vacated seat is recognised by its smaller scale and its emptied name, and the late
        // finish must leave both as they are.
        Assert.Equal(new System.Numerics.Vector2(0.8f), d.Host.Get("MainObject1").Scale);
        Assert.Equal("", d.Host.Text("Player1/Name1"));
    }

    /// <summary>
    /// The first player home decides the match, a computer player too: against the computer on this device the
    /// board says so at once; in a refereed room the device waits for the room's word, which ends it on every device.
    /// </summary>
    [Fact]
    public void A_computer_player_home_first_ends_the_match_at_once_and_in_a_room_when_the_room_says_so()
    {
        // The braces dispose the first match before the second one starts, so the two hosts don't
        // overlap.
        using (var d = new MatchDriver().Start(MyGameType.comp, bots: 3))
        {
            var gui = d.Gui;
            // The argument is a seat index, and seat 1 holds _BOT0, the first computer player.
            d.Host.Run(() => gui.FinishedGame(1));
            Assert.True(gui.FinishWindowActive);
            Assert.Equal(["_BOT0"], gui.playersFinished.Select(p => p.id));
            Assert.True(d.Host.IsVisible("Player1/Crown1"));
            // The win sound belongs to the local player's own win, so a computer player's win must
            // not play it.
            Assert.DoesNotContain(d.Host.Audio.Played, s => s == "win");
        }

        var room = new ScriptedRoom("me", "u1");
        using var r = new MatchDriver().StartRoster(MyGameType.ThreePlayer, "me", ["me", "_BOT1", "u1"], room);
        var table = r.Gui;
        r.Host.Run(() => table.FinishedGame(1));
        // In a room the finish is recorded at once, but the window stays shut until the room
        // reports the match as over.
        Assert.False(table.FinishWindowActive);
        Assert.Equal(["_BOT1"], table.playersFinished.Select(p => p.id));
        // The room's state names _BOT1 as finished, which this device has already recorded. It
        // must open the window without adding a second entry.
        r.Host.Run(() => room.Say(new MatchState { Players = ["me", "_BOT1", "u1"], Phase = MatchPhase.Over, Finished = ["_BOT1"] }));
        Assert.True(table.FinishWindowActive);
        Assert.Equal(["_BOT1"], table.playersFinished.Select(p => p.id));
    }

    [Fact]
    public void A_match_whose_only_opponent_is_gone_at_the_start_is_won_at_once()
    {
        // The roster seats "me" and "u1", but the room holds only "me", so the opponent is missing
        // from the start. Nothing below calls FinishedGame: the win has to come out of starting
        // the match.
        var room = new ScriptedRoom("me");
        using var d = new MatchDriver().StartRoster(MyGameType.TwoPlayer, "me", ["me", "u1"], room, ready: false);
        var gui = d.Gui;

        Assert.True(gui.FinishWindowActive);
        Assert.True(gui.iFinished);
        Assert.Equal("1", gui.position);
        Assert.Contains(room.Raised, e => e.Code == (byte)EnumPhoton.FinishedGame && e.Payload is "me");
        Assert.Equal(300f, room.BackgroundTimeout);
        Assert.True(d.Host.IsVisible("Player0/Crown0"));
        Assert.True(d.Game.boxActive);
    }

    [Theory]
    [InlineData(MyGameType.local, 0)]
    [InlineData(MyGameType.local4, 0)]
    [InlineData(MyGameType.TwoPlayer, 0)]
    public void A_win_that_stakes_nothing_promises_no_chest(MyGameType type, int stake)
    {
        // local4 fills four seats and the other two types fill two. Only TwoPlayer gets a room;
        // the same-device types are given null.
        string?[] ids = type == MyGameType.local4 ? ["me", "_LOCAL0", "_LOCAL1", "_LOCAL2"] : ["me", type == MyGameType.local ? "_LOCAL0" : "u1"];
        var room = type == MyGameType.TwoPlayer ? new ScriptedRoom("me", "u1") : null;
        using var d = new MatchDriver().StartRoster(type, "me", ids, room, stake: stake);
        d.Host.Run(() => GameGUIController.Instance!.FinishedGame());
        // First place is checked as well, so the missing chest can't be explained by a match that
        // was not won.
        Assert.Equal("1", d.Gui.position);
        Assert.False(d.Game.boxActive);
    }

    [Fact]
    public void Bringing_the_last_pawn_home_first_wins_with_crown_sound_gift_and_the_finish_event()
    {
        var room = new ScriptedRoom("me", "u1");
        var driver = new MatchDriver();
        // The published prize for the stake of 100 is what row 0 must show at the end, here 180.
        driver.Game.tables.Set([(100, 180)]);
        using var d = driver.StartRoster(MyGameType.TwoPlayer, "me", ["me", "u1"], room, stake: 100);
        // No pawn is moved here. The call enters at the point where the local player has finished,
        // and everything asserted below follows from it.
        d.Host.Run(() => GameGUIController.Instance!.FinishedGame());
        var gui = d.Gui;

        Assert.Equal("1", gui.position);
        Assert.True(gui.iFinished);
        Assert.Contains(room.Raised, e => e.Code == (byte)EnumPhoton.FinishedGame && e.Payload is "me");
        Assert.Contains("win", d.Host.Audio.Played);
        Assert.True(d.Game.boxActive);
        Assert.True(d.Host.IsVisible("Player0/Crown0"));
        Assert.True(d.Host.IsVisible(Rows + "0/Highlight"));
        Assert.Equal("name u1", d.Host.Text(Rows + "1/Name"));
        Assert.True(d.Host.IsVisible(Rows + "1/Place"));
        // The loser's row is shown with a place, but its prize object is switched off.
        Assert.False(d.Host.Get(Rows + "1").Find("Prize")!.ActiveSelf);
        Assert.Equal("180", d.Host.Text(Rows + "0/Prize/Amount"));

        // A second finish of the local player (the match ending once more) changes nothing.
        d.Host.Run(gui.StopAndFinishGame);
        Assert.Single(gui.playersFinished);
    }
}
