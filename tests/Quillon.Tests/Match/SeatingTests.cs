/*
 * Checks how a match seats its roster on one device: which frame, dice, pawns, picture and colour
 * each player gets. Each test starts a MatchDriver with a roster, usually beside a ScriptedRoom
 * playing the other devices, then compares the controller's player objects with the named objects
 * on screen. Player indexes follow the roster and are the same on each device, while seats are
 * counted from the local player, so much of the checking is about the mapping between the two.
 * Drivers are disposed at the end of their scope.
 */
using Quillon.Board;
using Quillon.Match;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Tests.Match;

/// <summary>
/// Scene object names carry the seat number, so a name is how a test reads a seat: "dice2" belongs
/// to seat 2, whichever player index sits there.
/// </summary>
public sealed class SeatingTests
{
    private static readonly string[] AllFrames = ["Player0", "Player1", "Player2", "Player3"];
    /// <summary>
    /// A sample of what belongs to seats 1 and 3: frame, dice and one pawn each, not every pawn.
    /// </summary>
    private static readonly string[] SideSeatObjects = ["Player1", "Player3", "pawn1_0", "pawn3_3", "dice1", "dice3"];

    [Fact]
    public void Two_players_sit_across_the_board_and_the_side_seats_are_hidden()
    {
        var room = new ScriptedRoom("me", "u2");
        using var d = new MatchDriver().StartRoster(MyGameType.TwoPlayer, "me", ["me", "u2", null], room);
        var gui = d.Gui;
        // Roster index 1 sits at seat 2 here, so the names below end in 2 and not in 1.
        var opponent = gui.playerObjects[1];

        Assert.Equal("dice2", opponent.dice!.Name);
        Assert.Equal("timer2", opponent.timer!.Name);
        Assert.Equal("ChatBubble2", opponent.ChatBubble!.Name);
        Assert.All(opponent.pawns, p => Assert.StartsWith("pawn2_", p!.Name));
        Assert.Equal("Player2", opponent.AvatarObject!.Name);
        Assert.Equal("name u2", d.Host.Text("Player2/Name2"));
        Assert.Equal("avatar/4", d.Host.Get("Player2/MainObject2/Avatar2").GetComponent<Picture>()!.Sprite!.Name);
        foreach (var hidden in SideSeatObjects)
            Assert.False(d.Host.IsVisible(hidden), hidden);

        // The tap lands on a seat and has to come back as a player: seat 2 must give "u2", the
        // player at index 1.
        d.Host.Tap("Avatar2");
        Assert.Equal("u2", gui.CurrentPlayerID);
    }

    /// <summary>Players who kept the starting picture (or have none) never look alike: each other seat shows its own.</summary>
    [Fact]
    public void Players_with_the_starting_picture_show_their_seats_own_default_picture()
    {
        var room = new ScriptedRoom("me", "u1", "u2", "u3");
        // Pictures run parallel to the roster: u1 has the starting picture, u2 has none and u3 has
        // a picture of their own.
        using var d = new MatchDriver().StartRoster(MyGameType.FourPlayer, "me", ["me", "u1", "u2", "u3"], room,
            pictures: ["avatar/0", "avatar/0", null, "avatar/7"]);
        string Shown(int seat) => d.Host.Get($"Player{seat}/MainObject{seat}/Avatar{seat}").GetComponent<Picture>()!.Sprite!.Name!;
        var gui = d.Gui;
        // The last character of the frame name is the seat, so "Player2" gives 2. ToDictionary
        // throws if two players share an id.
        var seatOf = gui.playerObjects.ToDictionary(p => p.id!, p => p.AvatarObject!.Name[^1] - '0');

        // The local player keeps the starting picture; only the other seats replace it.
        Assert.Equal("avatar/0", Shown(seatOf["me"]));
        Assert.Equal(PlayerAvatarController.SeatPictureName(seatOf["u1"]), Shown(seatOf["u1"]));
        Assert.Equal(PlayerAvatarController.SeatPictureName(seatOf["u2"]), Shown(seatOf["u2"]));
        Assert.Equal("avatar/7", Shown(seatOf["u3"]));
        // The results show the same pictures.
        d.Host.Run(() => room.Deliver((byte)EnumPhoton.FinishedGame, "u1"));
        // The delivered event makes u1 the first to finish, which puts them in row 0.
        Assert.Equal(PlayerAvatarController.SeatPictureName(seatOf["u1"]),
            d.Host.Get("GameFinishWindow/FinishPanel/FinishRow0/Avatar").GetComponent<Picture>()!.Sprite!.Name);
    }

    [Fact]
    public void Three_players_keep_four_frames_and_leave_the_fourth_seat_empty()
    {
        using var d = new MatchDriver().Start(MyGameType.comp, bots: 2);
        var gui = d.Gui;

        Assert.All(AllFrames, f => Assert.True(d.Host.IsVisible(f), f));
        Assert.Equal(["Player0", "Player1", "Player2"], gui.playerObjects.Select(p => p.AvatarObject!.Name));
        Assert.Equal("", d.Host.Text("Player3/Name3"));
        // The array keeps a slot for each of the four seats; only ActivePlayersInRoom tells how
        // many are really playing.
        Assert.Equal(4, gui.ActivePlayers.Length);
        Assert.Equal(3, gui.ActivePlayersInRoom);
    }

    [Fact]
    public void A_roster_longer_than_the_four_seats_plays_its_first_four()
    {
        var room = new ScriptedRoom("a", "b", "c", "d", "e");
        // The null entry is skipped and takes no seat, so "d" still gets the fourth one and "e" is
        // the one left out and named in the log.
        using var d = new MatchDriver().StartRoster(MyGameType.FourPlayer, "a", ["a", "b", null, "c", "d", "e"], room);

        Assert.Equal(["a", "b", "c", "d"], d.Gui.PlayersIDs);
        Assert.Equal(4, d.Gui.ActivePlayersInRoom);
        Assert.Contains(d.Host.LogLines, l => l.Contains("'e'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected seat is (player index - local index + 4) % 4. With "c" at index 2, player 0
    /// gets (0 - 2 + 4) % 4 = 2 and player 3 gets 1. An id missing from the roster counts as index
    /// 0, so seats equal indexes.
    /// </summary>
    [Theory]
    [InlineData("c", 2, new[] { 2, 3, 0, 1 })]
    [InlineData("d", 3, new[] { 1, 2, 3, 0 })]
    [InlineData("nobody", 0, new[] { 0, 1, 2, 3 })]
    public void Seats_go_round_from_the_local_player_and_an_absent_id_plays_as_player_0(string myId, int expectedIndex, int[] seatOfPlayer)
    {
        var room = new ScriptedRoom(myId, "a", "b", "c", "d");
        using var d = new MatchDriver().StartRoster(MyGameType.FourPlayer, myId, ["a", "b", "c", "d"], room);
        var gui = d.Gui;

        Assert.Equal(expectedIndex, gui.myIndex);
        Assert.Equal(expectedIndex, d.Game.myPlayerIndex);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal("dice" + seatOfPlayer[i], gui.playerObjects[i].dice!.Name);
            Assert.Equal("Player" + seatOfPlayer[i], gui.playerObjects[i].AvatarObject!.Name);
        }
    }

    /// <summary>
    /// Every device of one roster must put the players' corners the same distance apart (in track squares, the
    /// way the pawns walk), or one device sees a capture another does not. Each device also keeps its own player at
    /// the bottom left.
    /// </summary>
    [Theory]
    [InlineData(MyGameType.TwoPlayer, new[] { "a", "b" })]
    [InlineData(MyGameType.ThreePlayer, new[] { "a", "b", "c" })]
    [InlineData(MyGameType.ThreePlayer, new[] { "a", "b", "_BOT0" })]
    [InlineData(MyGameType.FourPlayer, new[] { "a", "b", "c", "d" })]
    public void Every_device_puts_the_corners_the_same_distance_apart(MyGameType type, string[] ids)
    {
        int[]? agreed = null;
        // Bots have no device of their own, so only the human ids take a turn as the local player.
        foreach (var me in ids.Where(id => !id.Contains("_BOT", StringComparison.Ordinal)))
        {
            var room = new ScriptedRoom(me, [.. ids.Where(id => id != me)]);
            using var d = new MatchDriver().StartRoster(type, me, ids, room);
            var players = d.Gui.playerObjects;
            var starts = players.Select(p => BoardLayout.StartTrackIndex(p.pawns[0]!.GetComponent<LudoPawnController>()!.corner)).ToArray();
            // Distances are measured from player 0, not from the local player, so that devices can
            // be compared. The remainder of a negative number is negative in C#, hence the added
            // track length: a start 3 squares before player 0's becomes TrackLength - 3.
            int[] apart = [.. starts.Select(s => ((s - starts[0]) % BoardLayout.TrackLength + BoardLayout.TrackLength) % BoardLayout.TrackLength)];
            if (agreed == null)
                agreed = apart;
            else
                Assert.Equal(agreed, apart);
            var mine = players[ids.ToList().IndexOf(me)];
            Assert.Equal("Player0", mine.AvatarObject!.Name);
            Assert.Equal(BoardColor.Yellow, mine.pawns[0]!.GetComponent<LudoPawnController>()!.corner);
            // No two players may share a frame.
            Assert.Equal(ids.Length, players.Select(p => p.AvatarObject!.Name).Distinct().Count());
        }
    }

    /// <summary>
    /// The colour name is case sensitive: "Blue" turns the board by 90 degrees, while "blue" and
    /// null give the same board as "red". The seats array lists the expected colour of seats 0 to
    /// 3.
    /// </summary>
    [Theory]
    [InlineData("red", 180f, new[] { "red", "green", "yellow", "blue" })]
    [InlineData("Blue", 90f, new[] { "blue", "yellow", "green", "red" })]
    [InlineData("yellow", 0f, new[] { "yellow", "blue", "red", "green" })]
    [InlineData("Green", 270f, new[] { "green", "red", "blue", "yellow" })]
    [InlineData("blue", 180f, new[] { "red", "green", "yellow", "blue" })]
    [InlineData(null, 180f, new[] { "red", "green", "yellow", "blue" })]
    public void The_chosen_colour_colours_every_seat_and_turns_the_board(string? selectColor, float clockwise, string[] seats)
    {
        using var d = new MatchDriver().StartRoster(MyGameType.local4, "me", ["me", "_LOCAL0", "_LOCAL1", "_LOCAL2"], null, color: selectColor);
        var gui = d.Gui;

        Assert.Equal(clockwise, d.Host.Get("ludoBoard").Rotation);
        for (int s = 0; s < 4; s++)
        {
            var expected = gui.ColorOf(Enum.Parse<BoardColor>(seats[s], ignoreCase: true));
            Assert.Equal(expected, gui.View.Seats[s].DicePlate!.Color);
            // A pawn has two top pictures, and both must take the seat's colour.
            Assert.Equal(expected, d.Host.Get($"pawn{s}_0").Find("pawnTop")!.GetComponent<Picture>()!.Color);
            Assert.Equal(expected, d.Host.Get($"pawn{s}_3").Find("pawnTopMultiple")!.GetComponent<Picture>()!.Color);
            foreach (var part in new[] { $"base{s}", $"start{s}", $"home{s}_0", $"home{s}_4", $"centre{s}", $"entranceMark{s}" })
                Assert.Equal(expected, d.Host.Get(part).GetComponent<Picture>()!.Color);
        }
    }
}
