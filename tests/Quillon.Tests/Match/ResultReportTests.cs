using Microsoft.Extensions.DependencyInjection;
using Quillon.Account;
using Quillon.Match;
using Quillon.Platform.Web;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime.Referee;
using Quillon.State;
using Quillon.Tests.Account;

namespace Quillon.Tests.Match;

/// <summary>
/// The entry and result reports of a match, against the real server on loopback. The device's posts go through the
/// real HTTP transport; a thin wrapper keeps a copy of each form so the fields and their order can be checked.
/// </summary>
public sealed class ResultReportTests(MatchServerFixture fixture) : IClassFixture<MatchServerFixture>
{
    private readonly FormLog forms = new();

    private string SignIn(MatchDriver d, string serverBase)
    {
        WebTransport.Use(d.Host.Device, forms);
        d.Host.Run(() => WebApi.ServerBaseAddress = serverBase);
        var request = d.Host.Run(() => WebApi.Post("index.php?login/social_login", ("user_id", "778899"), ("name", "Guest778899"), ("avatar_url", "03")));
        d.Host.PumpUntil(() => d.Host.Run(() => request.IsDone), what: "guest sign-in");
        var reply = JsonReply.Parse(request.Text);
        Assert.True(WebApi.StringTest(reply), request.Text);
        d.Host.Run(() => WebApi.SessionToken = reply["token"].Text);
        return reply["user_id"].Text;
    }

    private static long Balance(MatchDriver d, string id)
    {
        var request = d.Host.Run(() => WebApi.Post("index.php?user/balance", ("user_id", id)));
        d.Host.PumpUntil(() => d.Host.Run(() => request.IsDone), what: "balance");
        return long.Parse(JsonReply.Parse(request.Text)["balance"].Text, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A scripted room has no service behind it, so the places its referee would have written are written here,
    /// through the same store; the game server pays only against them.
    /// </summary>
    private void Referee(string room, long stake, params (string User, int Place)[] places) =>
        fixture.Server.RefereePlacesAsync(room, stake, places).GetAwaiter().GetResult();

    /// <summary>The places of the match <see cref="Referee"/> began (and took the entries of).</summary>
    private void Places(string room, params (string User, int Place)[] places) =>
        fixture.Server.RefereeRecordAsync(room, places).GetAwaiter().GetResult();

    /// <summary>An account of the server for the opponent a scripted room seats, so the room can take its entry.</summary>
    private string Opponent() =>
        fixture.Server.Services.GetRequiredService<GameStore>().CreateAccountAsync("guest", null, null, null, null, "Opponent", "01", 15000, 0)
            .GetAwaiter().GetResult()!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void WaitForLog(MatchDriver d, string line) =>
        d.Host.PumpUntil(() => d.Host.LogLines.Contains(line), what: line);

    [Fact]
    public void The_stake_is_reported_at_the_start_and_a_win_by_default_pays_stake_and_bonus()
    {
        using var d = new MatchDriver();
        var id = SignIn(d, fixture.Server.GameServerBase);
        long before = Balance(d, id);
        var opponent = Opponent();
        var room = new ScriptedRoom(id, opponent);
        d.Host.Run(() => GameManager.Instance.RoomID = "room-win-" + id);
        // The figure the server published for the table is the one the report names (the server pays its own).
        d.Game.tables.Set([(100, 180)]);
        Referee("room-win-" + id, 100, (id, 0), (opponent, 0));
        d.StartRoster(MyGameType.TwoPlayer, id, [id, opponent], room, stake: 100);

        WaitForLog(d, "Entry recorded");
        Assert.True(d.Host.IsVisible("PrizeDisplay"));
        Assert.Equal($"user_id={id}&amount=100&room_id=room-win-{id}&request_id=entry-room-win-{id}", forms.FormOf("result_insert"));
        Assert.Equal(before - 100, Balance(d, id));

        Places("room-win-" + id, (id, 1), (opponent, 0));
        d.Host.Run(() => room.Leave(opponent));
        Assert.Equal("1", d.Gui.position);
        WaitForLog(d, "Result recorded");
        Assert.Matches($"^user_id={id}&game_id=[0-9]{{1,8}}&position=1&room_id=room-win-{id}&amount=180$", forms.FormOf("result_insert1"));
        Assert.Equal(before - 100 + 180, Balance(d, id));
    }

    [Fact]
    public void A_second_place_behind_a_bot_reports_place_2_without_winnings()
    {
        using var d = new MatchDriver();
        var id = SignIn(d, fixture.Server.GameServerBase);
        long before = Balance(d, id);
        var room = new ScriptedRoom(id);
        d.Host.Run(() => GameManager.Instance.RoomID = "room-bot-" + id);
        Referee("room-bot-" + id, 50, (id, 0), ("_BOT0", 0));
        d.StartRoster(MyGameType.comp, id, [id, "_BOT0"], room, stake: 50);
        WaitForLog(d, "Entry recorded");
        Places("room-bot-" + id, ("_BOT0", 1), (id, 2));

        d.Host.Run(() =>
        {
            var gui = GameGUIController.Instance!;
            gui.currentPlayerIndex = 1;
            GameManager.Instance.currentPlayer = gui.playerObjects[1];
            gui.FinishedGame();
        });

        Assert.Equal("2", d.Gui.position);
        Assert.Equal(["_BOT0", id], d.Gui.playersFinished.Select(p => p.id));
        WaitForLog(d, "Result recorded");
        Assert.Matches($"&position=2&room_id=room-bot-{id}&amount=0$", forms.FormOf("result_insert1"));
        Assert.Equal(before - 50, Balance(d, id));
    }

    [Fact]
    public void Leaving_early_reports_place_4_and_returns_to_the_menu_with_the_state_reset()
    {
        using var d = new MatchDriver();
        var id = SignIn(d, fixture.Server.GameServerBase);
        var opponent = Opponent();
        var room = new ScriptedRoom(id, opponent);
        d.Host.Run(() => GameManager.Instance.RoomID = "room-leave-" + id);
        Referee("room-leave-" + id, 10, (id, 0), (opponent, 0));
        d.StartRoster(MyGameType.TwoPlayer, id, [id, opponent], room, stake: 10);
        WaitForLog(d, "Entry recorded");
        bool menu = false;
        d.Host.Device.Scenes.Register("MenuScene", () => menu = true);

        d.Host.Tap("LeaveButton");
        Assert.True(d.Host.IsVisible("LeaveConfirm"));
        d.Host.Tap("LeaveYes");

        // The report is on its way as the screen closes; nothing waits for its reply.
        d.Host.PumpUntil(() => forms.FormOf("result_insert1") != null, what: "forfeit report sent");
        Assert.Matches("&position=4&room_id=room-leave-[0-9]+&amount=0$", forms.FormOf("result_insert1"));
        Assert.True(menu);
        Assert.True(room.Left);
        Assert.Equal(2, d.Host.Run(() => d.Host.Device.Settings.GetInt("GamesPlayed", 1)));
        Assert.Equal([null, null, null], d.Game.opponentsIDs);
        Assert.Null(d.Host.Run(() => GameGUIController.Instance));
    }

    [Theory]
    [InlineData(MyGameType.local)]
    [InlineData(MyGameType.comp)]
    public void A_match_without_a_room_sends_the_game_server_nothing_and_promises_no_prize(MyGameType type)
    {
        using var d = new MatchDriver();
        SignIn(d, fixture.Server.GameServerBase);
        int before = forms.Posts.Count;
        d.Start(type, MyGameMode.Quick);
        Assert.False(d.Host.IsVisible("PrizeDisplay"));
        d.PlayToFinish();
        Assert.Equal(before, forms.Posts.Count);
        d.Host.Tap("FinishLeave");
        d.Host.Advance(1);

        // Back in the menu, only the menu's own reads go out (and the ads service's next video).
        Assert.All(forms.Posts.Skip(before), p => Assert.Matches(@"\?(user/tables|user/balance|user/game_info|user/lead_week|user/user_data)$|/ads/v1/load$", p.Url));
    }
}
