/*
 * Follows matches from play on a shared LobbyServer to the history list, the replay viewer, the
 * exported file and the check command. LobbyDevice objects stand for the players, and their
 * screens are touched only inside Host.Run or through the host's taps. Since answers come over the
 * network, a test pumps until a condition holds before it reads anything. The helpers at the end
 * fetch the history, find the viewer, collect pawn positions in a comparable form and run the
 * check command on a text.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Account;
using Quillon.Board;
using Quillon.Contracts.Requests;
using Quillon.Lobby;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Replay;
using Quillon.Scenes;
using Quillon.Server;
using Quillon.Server.GameServer.Storage;
using Quillon.State;
using Quillon.Tests.Lobby;
using Quillon.Tests.Match;
using Quillon.TestSupport;

namespace Quillon.Tests.Replay;

/// <summary>
/// Matches played headless on the real server, seen again: "My matches" on both players' menus, the viewer driving a
/// headless board through the whole log, its dice check, its replay code, its export and the check command.
/// </summary>
public sealed class ReplayViewerTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    [Fact]
    public async Task A_played_match_is_in_both_histories_and_its_replay_ends_on_the_board_the_players_saw()
    {
        // The server is shared by the tests of this class, so each match asks it for a stake of
        // its own.
        int stake = server.NextTable();
        using var table = NetworkedTable.Meet(server, MyGameType.TwoPlayer, MyGameMode.Classic, humans: 2, stake: stake, seed: 2001);
        table.Play(table.Over, "the match is over", maxRealSeconds: 400);
        var (a, b) = (table.Devices[0], table.Devices[1]);
        // Taken before anyone leaves, because the game screen and its board are needed to read the
        // positions.
        var seen = Positions(a);
        Assert.Equal(seen, Positions(b));
        var winnerId = NetworkedTable.Gui(a)!.playersFinished[0].id!;
        var winner = table.Devices.Single(d => d.UserId == winnerId);
        // The balance is read only after the result is recorded; before that the prize might not
        // be included yet.
        table.WaitForLog(winner, "Result recorded");
        // Takes the stake off the old balance first: with 1000 before, a stake of 100 and 1080
        // now, the prize is 1080 - 900 = 180. It must exceed the stake, or winning would earn
        // nothing.
        long prize = NetworkedTable.Balance(winner) - (table.Before[winner] - stake);
        Assert.True(prize > stake);
        var room = a.Gm.RoomID!;
        var places = (await server.Server.Services.GetRequiredService<GameStore>().RoomPlacesAsync(room))
            .ToDictionary(p => p.UserId, p => p.Place);

        foreach (var d in table.Devices)
            d.Host.Run(() => NetworkedTable.Gui(d)!.LeaveGame1(true));
        // Back in the lobby the session opens the menu once more; the menus looked at are those.
        LobbyDevice.Pump(table.Devices, () => table.Devices.All(d => d.ActiveScene == MenuScene.Name && d.Host.Run(() => d.Session is { isInLobby: true, isInMaster: true })),
            "both menus in the lobby", LobbyDevice.NetworkWait);
        HeadlessHost.Advance([.. table.Devices.Select(d => d.Host)], 1);

        // Both histories list the match with the server's places and exactly the coins it took and paid.
        foreach (var d in table.Devices)
        {
            // The row is the newest match in the list, and History(d)[0] below is the data for the
            // same entry, so the labels can be compared with it.
            var row = EndedHistory(d);
            Assert.Equal("Entry " + Mainmenumanager.Coins(stake.ToString(CultureInfo.InvariantCulture)), d.Host.Run(() => row.Find("Taken")!.GetComponent<Label>()!.Text));
            Assert.Equal("Paid " + Mainmenumanager.Coins((d == winner ? prize : 0).ToString(CultureInfo.InvariantCulture)),
                d.Host.Run(() => row.Find("Paid")!.GetComponent<Label>()!.Text));
            var listed = History(d)[0];
            Assert.Equal(room, listed.RoomId);
            foreach (var p in listed.Players)
            {
                // Places come from the server's store, read by room, so the list is checked
                // against the record and not against the players' screens. The place mark is shown
                // only for a place above 0.
                Assert.Equal(places[p.UserId], p.Place);
                int k = listed.Players.ToList().IndexOf(p);
                Assert.Equal(p.Name, d.Host.Run(() => row.Find("Player" + k)!.Find("Name")!.GetComponent<Label>()!.Text));
                Assert.Equal(p.Place > 0, d.Host.Run(() => row.Find("Player" + k)!.Find("Place")!.ActiveSelf));
            }
            Assert.Equal(1, listed.Players.Single(p => p.UserId == winnerId).Place);
        }

        // The replay, at 4x on the virtual clock, ends on the board both players saw.
        var watch = EndedHistory(a).Find("Watch")!;
        a.Host.TapAt(watch.WorldRect.Center);
        a.PumpUntil(() => a.ActiveScene == ReplayLaunch.SceneName && Viewer(a) != null, "the viewer", LobbyDevice.NetworkWait);
        var viewer = Viewer(a)!;
        a.Host.Tap("ReplaySpeed");
        a.Host.Tap("ReplaySpeed");
        Assert.Equal("4x", a.Label("ReplaySpeed"));
        a.Host.Tap("ReplayPlay");
        // Waits for both conditions: reaching the last step is not enough while the player is
        // still running.
        a.PumpUntil(() => a.Host.Run(() => viewer.AtEnd && !viewer.Playing), "the replay's end", 3600);
        Assert.Null(a.Host.Run(() => viewer.Rules.Fault));
        Assert.Equal(seen, ViewerPositions(a, viewer));

        // A seek rebuilds the position from the start: to the middle, a few steps on, then back to the very end.
        var bar = a.Host.Get(ReplayScene.SeekObject).WorldRect;
        a.Host.TapAt(new(bar.X + bar.Width / 2, bar.Center.Y));
        int middle = a.Host.Run(() => viewer.Position);
        // Half of the bar stands for half of the steps. The margin of two allows for rounding and
        // for a seek that settles on a nearby step.
        Assert.InRange(middle, viewer.Steps.Count / 2 - 2, viewer.Steps.Count / 2 + 2);
        for (int i = 0; i < 3; i++)
            a.Host.Tap("ReplayStep");
        a.Host.Advance(5);
        Assert.True(a.Host.Run(() => viewer.Position) > middle);
        // One unit inside the right edge, so that the tap still lands on the bar. Jumping to the
        // end must give the same board as playing there step by step.
        a.Host.TapAt(new(bar.Right - 1, bar.Center.Y));
        Assert.True(a.Host.Run(() => viewer.AtEnd));
        Assert.Equal(seen, ViewerPositions(a, viewer));

        a.Host.Tap("VerifyDice");
        Assert.Equal(DiceProof.Match, a.Label(ReplayScene.MessageObject));
        a.Host.Tap("CopyCode");
        var file = a.Host.Run(() => viewer.file!);
        var code = ReplayCode.Of(file.Id);
        Assert.Equal(code, a.Host.Run(() => ((MemoryShareTarget)ShareTarget.For(a.Device)).Clipboard));

        // The export is the service's file: the check command holds it, and not once one roll is edited.
        a.Host.Tap("ExportMatch");
        Assert.StartsWith("Match file written to", a.Label(ReplayScene.MessageObject));
        var path = Path.Combine(a.Device.DataDir, ReplayExport.Folder, $"match-{file.Id}.json");
        // The export must be the text as received. A file written anew from the parsed match could
        // differ from what the check command is meant to judge.
        Assert.Equal(file.Text, File.ReadAllText(path));
        Assert.Equal(0, Verify(File.ReadAllText(path), out var held));
        Assert.Contains("The match holds.", held);
        var edited = JsonNode.Parse(File.ReadAllText(path))!;
        var roll = edited["events"]!.AsArray().First(e => e!["roll"] != null)!;
        // Gives another value that is still a possible roll: 3 becomes 4 and 6 becomes 1. The
        // check must therefore fail on the proof and not on the range.
        roll["roll"] = roll["roll"]!.GetValue<int>() % 6 + 1;
        Assert.Equal(1, Verify(edited.ToJsonString(), out var broken));
        Assert.Contains("does not hold", broken);

        // The same match with that one roll altered: "Verify dice" says the dice do not match.
        var altered = MatchFile.TryRead(edited.ToJsonString(), out _)!;
        a.Host.Run(() => ReplayLaunch.Open(altered));
        // An older viewer with the same object name may still be found for a moment, so the wait
        // also asks for a different instance.
        a.PumpUntil(() => Viewer(a) is { } v && v != viewer, "the altered replay", 60);
        a.Host.Tap("VerifyDice");
        Assert.Equal(DiceProof.Mismatch, a.Label(ReplayScene.MessageObject));

        // Leave goes back to "My matches".
        a.Host.Tap("ReplayLeave");
        a.PumpUntil(() => a.ActiveScene == MenuScene.Name && a.Host.IsVisible(MenuScene.MyMatchesListObject), "My matches again", LobbyDevice.NetworkWait);
    }

    [Fact]
    public void A_strangers_replay_code_for_a_private_room_gets_the_services_refusal_and_a_bad_code_no_crash()
    {
        int stake = server.NextTable();
        using var table = NetworkedTable.MeetByCode(server, MyGameMode.Classic, joinerMode: MyGameMode.Classic, stake: stake, seed: 2101);
        var owner = table.Devices[0];
        // The stranger needs a real match id, which only the owner's history gives. The request
        // runs on the owner's host and is pumped until done before its text is parsed.
        var request = owner.Host.Run(() => WebApi.Post(new MatchHistoryRequest(owner.UserId)));
        owner.PumpUntil(() => owner.Host.Run(() => request.IsDone), "the owner's history", LobbyDevice.NetworkWait);
        var matchId = long.Parse(JsonReply.Parse(request.Text)["Data"][0]["match_id"].Text, CultureInfo.InvariantCulture);

        using var stranger = LobbyDevice.Online(server, "Eve", 2150);
        stranger.Host.Run(() => MenuScene.OpenWindow(MenuScene.PrivateCodeObject));
        stranger.Host.Frames(1);
        // The code is tried in both cases of its mark, then with an id that no match has. R0 does
        // not read as a replay code, so it is answered as an unknown room code.
        foreach (var (typed, answer) in new[]
        {
            (ReplayCode.Of(matchId), "This match was played in a private room: only its players may watch it again"),
            ("r" + matchId.ToString(CultureInfo.InvariantCulture), "This match was played in a private room: only its players may watch it again"),
            (ReplayCode.Of(999_999_999), "No such match is kept"),
            ("R0", EnterPrivateCodeDialogController.NoRoomFound),
        })
        {
            // Hides the previous answer, as the wait below looks only for a visible message and
            // would otherwise end at once with the old text.
            stranger.Host.Run(() => stranger.Device.Scenes.FindAny(MenuScene.CodeMessageObject)!.SetActive(false));
            // Empties the field so that the next code is not mixed with the one typed before.
            stranger.Host.Run(() => stranger.Device.Scenes.FindAny(MenuScene.CodeFieldObject)!.GetComponent<InputField>()!.Text = "");
            stranger.Host.Type(MenuScene.CodeFieldObject, typed);
            stranger.Host.Tap("CodeLookUp");
            stranger.PumpUntil(() => stranger.Host.IsVisible(MenuScene.CodeMessageObject), "the answer to " + typed, LobbyDevice.NetworkWait);
            Assert.Equal(answer, stranger.Label(MenuScene.CodeMessageObject));
            Assert.Equal(MenuScene.Name, stranger.ActiveScene);
        }
    }

    [Fact]
    public void An_empty_history_says_so_and_a_failed_fetch_offers_to_try_again()
    {
        using var fay = LobbyDevice.Online(server, "Fay", 2201);
        // Kept so that the second half of the test can reach the real server again after the
        // address has been turned to a port where nobody answers.
        var address = fay.Host.Run(() => WebApi.ServerBaseAddress);
        fay.Host.Run(() => WebApi.ServerBaseAddress = $"http://127.0.0.1:{FreePort.Next()}/quillon/");
        fay.Host.Tap(MenuScene.MyMatchesButtonObject);
        fay.PumpUntil(() => fay.Host.IsVisible("MyMatchesRetry"), "the failed fetch", LobbyDevice.NetworkWait);
        Assert.Equal(MyMatchesController.Failed, fay.Label(MenuScene.MyMatchesStatusObject));

        fay.Host.Run(() => WebApi.ServerBaseAddress = address);
        fay.Host.Tap("MyMatchesRetry");
        // Both conditions are needed: the retry button may vanish while the fetch is still
        // running, and the status text is final only when Busy is false.
        fay.PumpUntil(() => !fay.Host.Run(() => Matches(fay).Busy) && !fay.Host.IsVisible("MyMatchesRetry"), "the fetch again", LobbyDevice.NetworkWait);
        Assert.Equal("No matches yet\n" + MyMatchesController.EmptyHint, fay.Label(MenuScene.MyMatchesStatusObject));
        Assert.Empty(History(fay));
    }

    /// <summary>
    /// Returns null while there is no viewer or while the one found is being destroyed, so a caller
    /// can wait across a scene change without holding on to a dying object.
    /// </summary>
    private static ReplayPlayer? Viewer(LobbyDevice d) =>
        d.Host.Run(() => d.Device.Scenes.FindAny(ReplayScene.PlayerObject)?.GetComponent<ReplayPlayer>() is { SceneObject.IsDestroying: false } p ? p : null);

    private static MyMatchesController Matches(LobbyDevice d) =>
        d.Host.Run(() => d.Device.Scenes.FindAny("MyMatches")!.GetComponent<MyMatchesController>()!);

    private static IReadOnlyList<PastMatch> History(LobbyDevice d) => d.Host.Run(() => Matches(d).Rows);

    /// <summary>Opens "My matches" and asks again until its newest match has ended (its log closes just after the last event); returns its row.</summary>
    private static SceneObject EndedHistory(LobbyDevice d)
    {
        // Tapped only when the list is not open yet, so the helper also works when called a second
        // time, as the test does before watching the replay.
        if (!d.Host.IsVisible(MenuScene.MyMatchesListObject))
            d.Host.Tap(MenuScene.MyMatchesButtonObject);
        var controller = Matches(d);
        d.PumpUntil(() => d.Host.Run(() =>
        {
            // A running fetch is left to finish. Only when it is done and the newest match has not
            // ended, or has no row on screen yet, is another started, so there is one request at a
            // time.
            if (controller.Busy)
                return false;
            if (controller.Rows is [{ Ended: "1" }, ..] && controller.list!.Rows.Count > 0)
                return true;
            controller.Fetch();
            return false;
        }), d.Name + "'s ended match in My matches", LobbyDevice.NetworkWait);
        return d.Host.Run(() => controller.list!.Rows[0]);
    }

    /// <summary>Every pawn's path index by player id, as a device's board has it.</summary>
    internal static Dictionary<string, int[]> Positions(LobbyDevice d) => d.Host.Run(() =>
    {
        // A missing screen throws with the active scene and the last 25 log lines, which tells
        // more about a failed run than a null reference would.
        var gui = NetworkedTable.Gui(d) ?? throw new InvalidOperationException(d.Name + " has no game screen: " + d.ActiveScene + "\n" + string.Join("\n", d.Host.LogLines.TakeLast(25)));
        var model = SceneObject.Find(LudoGameController.ObjectName, d.Device)?.GetComponent<LudoGameController>()?.Model
            ?? throw new InvalidOperationException(d.Name + " has no board: " + d.ActiveScene);
        // Keyed by player id and not by seat, so that boards compare equal even if two devices
        // list the players in different orders.
        return gui.playerObjects.Select((p, i) => (p.id!, Enumerable.Range(0, 4).Select(k => model.Position(i, k)).ToArray()))
            .ToDictionary(x => x.Item1, x => x.Item2);
    });

    /// <summary>
    /// Gives the viewer's board the same shape as Positions, so the two can be compared directly.
    /// Player i in the rules' order is player i on the board.
    /// </summary>
    internal static Dictionary<string, int[]> ViewerPositions(LobbyDevice d, ReplayPlayer viewer) => d.Host.Run(() =>
    {
        var model = viewer.board!.Model!;
        return viewer.Rules.Players.Select((id, i) => (id, Enumerable.Range(0, 4).Select(k => model.Position(i, k)).ToArray()))
            .ToDictionary(x => x.id, x => x.Item2);
    });

    /// <summary>
    /// Returns the command's exit code, 0 when the match holds and 1 when it does not, with its
    /// printed answer in said. The command reads from a path, so the text goes into a uniquely
    /// named temporary file, which is deleted even if the command throws.
    /// </summary>
    private static int Verify(string text, out string said)
    {
        var path = Path.Combine(Path.GetTempPath(), "quillon-verify-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            File.WriteAllText(path, text);
            using var output = new StringWriter();
            var code = VerifyMatchCommand.Run([VerifyMatchCommand.Flag, path], output);
            said = output.ToString();
            return code;
        }
        finally
        {
            File.Delete(path);
        }
    }
}
