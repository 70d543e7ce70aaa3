using System.Net.Http.Headers;
using System.Numerics;
using System.Text.Json;
using Quillon.Board;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>
/// The whole road by clicks in the real program against the real server: a guest signs in, opens the table against
/// the computer, waits in its room, plays into the match, leaves it, and the menu shows the balance the server
/// now holds.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait(TestCategory.Name, TestCategory.Window)]
public sealed class PlayerRoadWindowTests
{
    private readonly XvfbDisplay x;

    public PlayerRoadWindowTests(XvfbDisplay x) => this.x = x;

    /// <summary>Where the parts the player clicks stand, read from the same scenes built headless.</summary>
    private sealed record Spots(Vector2 Guest, Vector2 SignIn, Vector2 Computer, Vector2 Play, Vector2 Prize, Vector2 Balance, Vector2 Spinner, Vector2 Leave, Vector2 LeaveYes);

    [Fact]
    public async Task A_guest_walks_from_sign_in_through_the_computers_table_and_back_to_the_menu_with_the_balance_read_again()
    {
        var at = ReadSpots();
        await using var server = await TestServer.StartAsync();
        using var config = new TempFolder();
        using var window = new WindowDriver(x.Display);
        using var shots = new WindowShots(x.Display);
        using var program = new DesktopProgram(x.Display, "--server", server.GameServerBase, "--config", config.Path);
        program.WaitForOutput("First frame shown", TimeSpan.FromSeconds(60));
        string Output() => "\nOutput:\n" + program.Output;

        // Sign-in: the green "Sign in" button on the login panel, then the guest button.
        shots.Until(s => Green(s, at.SignIn, 300, 40) > 6000 ? null : "no login panel", "login panel", 30);
        window.Click(at.Guest);
        var menu = shots.Until(s => MenuBackdrop(s) ? null : "no menu backdrop", "menu after the guest sign-in" + Output(), 30);
        // A new account's menu pays the welcome gift by itself; the balance stands once the server has paid it and
        // the menu's refresh that follows is back: the balance and the spinner beside it stand still over a few grabs.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (await ServerBalance(server, config.File("settings.json")) != "15500")
        {
            Assert.True(DateTime.UtcNow < deadline, "welcome gift not paid" + Output());
            await Task.Delay(200, TestContext.Current.CancellationToken);
        }
        Screenshot? last = null;
        int still = 0;
        menu = shots.Until(s =>
        {
            still = last != null && Difference(s, last, at.Balance, 140, 36) == 0 && Difference(s, last, at.Spinner, 40, 40) == 0 ? still + 1 : 0;
            last = s;
            return Gold(s, at.Balance, 140, 36) > 120 && still >= 3 ? null : "no settled balance";
        }, "balance in the top bar", 30);

        // The configuration of the table against the computer: its "Play" and what the table takes and pays.
        window.Click(at.Computer);
        shots.Until(s => Green(s, at.Play, 240, 50) > 5000 ? null : "no Play button", "configuration screen");
        shots.Until(s => Violet(s, at.Prize, 400, 30) > 300 ? null : "no entry and win line", "configuration's entry and win");
        window.Click(at.Play);

        // The waiting room dims the menu behind its panel until the computer player is seated and the match starts.
        shots.Until(s => Dimmed(s, menu) ? null : "menu not dimmed", "waiting room" + Output(), 30);

        // The match: every corner of the board in the colour of its seat.
        var (colours, _) = BoardColouring.For(null);
        var match = shots.Until(s => BoardProblem(s, colours), "board of the match" + Output(), 40);

        // Leave, with the question answered by a click, back to the menu.
        window.Click(at.Leave);
        var beside = new Vector2(300, 360);
        shots.Until(s => s.At(beside).Length() < match.At(beside).Length() * 0.8f ? null : "no leave question", "leave question");
        window.Click(at.LeaveYes);
        shots.Until(s => MenuBackdrop(s) ? null : "no menu backdrop", "menu after the match" + Output(), 30);

        // The server took the entry (15000 + 500 − 500); the menu read the balance again and shows another number than before.
        string balance = await ServerBalance(server, config.File("settings.json"));
        Assert.Equal("15000", balance);
        shots.Until(s => Difference(s, menu, at.Balance, 140, 36) > 40 ? null : "the balance as before", "balance read again" + Output());
    }

    private static Spots ReadSpots()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            LoginScene.Register();
            MenuScene.Register();
            GameScene.Register();
        });
        host.LoadScene(LoginScene.Name);
        host.Advance(Quillon.Account.Login.IntroSeconds + 1);
        var (guest, signIn) = (host.Get("GuestButton").WorldPosition, host.Get("LoginButton").WorldPosition);
        host.Run(() => Quillon.Lobby.PlayFabManager.Instance?.destroy());
        host.LoadScene(MenuScene.Name);
        host.Frames(1);
        var computer = host.Get("PlayComputerButton").WorldPosition;
        var (balance, spinner) = (host.Get(MenuScene.BalanceTextObject).WorldPosition, host.Get("MenuSpinner").WorldPosition);
        host.Run(() => GameManager.Instance.Apply(MatchSetup.Default with { Type = MyGameType.comp }));
        host.Tap("PlayComputerButton");
        host.Advance(1);
        var (play, prize) = (host.Get(MenuScene.ConfigurationStartObject).WorldPosition, host.Get("PrizeText").WorldPosition);
        host.Run(() => QuickPlay.TryStart(QuickPlayOptions.For(MyGameType.comp)));
        host.Advance(1);
        var leave = host.Get("LeaveButton").WorldPosition;
        host.Tap("LeaveButton");
        host.Advance(1);
        var leaveYes = host.Get("LeaveYes").WorldPosition;
        return new Spots(guest, signIn, computer, play, prize, balance, spinner, leave, leaveYes);
    }

    private static int Green(Screenshot s, Vector2 c, int w, int h) =>
        s.Count((int)c.X - w / 2, (int)c.Y - h / 2, w, h, p => p.Y > 150 && p.Y > p.X + 40 && p.Y > p.Z + 40);

    private static int Gold(Screenshot s, Vector2 c, int w, int h) =>
        s.Count((int)c.X - w / 2, (int)c.Y - h / 2, w, h, p => p.X > 200 && p.Y > 150 && p.Z < 110);

    private static int Violet(Screenshot s, Vector2 c, int w, int h) =>
        s.Count((int)c.X - w / 2, (int)c.Y - h / 2, w, h, p => p.Z > p.Y + 50 && p.X > p.Y && p.Z > 80);

    private static bool MenuBackdrop(Screenshot s)
    {
        var c = s.At(20, 640);
        return c.Y > c.X + 12 && c.Z > 100;
    }

    /// <summary>The waiting room's veil: the menu's backdrop shows through darker.</summary>
    private static bool Dimmed(Screenshot s, Screenshot menu) => s.At(20, 640).Length() < menu.At(20, 640).Length() * 0.75f && s.At(20, 640).Length() > 10;

    private static string? BoardProblem(Screenshot s, BoardColor[] seats)
    {
        float px = BoardArt.BoardPixels, cell = px / BoardLayout.Size;
        var origin = GameScene.BoardCenter - new Vector2(px / 2);
        for (int seat = 0; seat < 4; seat++)
        {
            var centre = BoardLayout.BaseCenters[(int)GameScene.SeatCorners[seat]];
            var frame = origin + new Vector2(centre.X + MathF.Sign(centre.X - 7.5f) * 2.6f, centre.Y - 1.2f) * cell;
            if (!Screenshot.SameHue(Rgb(seats[seat]), s.At(frame)))
                return $"seat {seat}'s base at {frame} shows {s.At(frame)}";
        }
        return null;
    }

    private static Vector3 Rgb(BoardColor c) => c switch
    {
        BoardColor.Red => new Vector3(250, 12, 12),
        BoardColor.Blue => new Vector3(3, 78, 153),
        BoardColor.Yellow => new Vector3(255, 163, 0),
        _ => new Vector3(8, 174, 30),
    };

    private static int Difference(Screenshot a, Screenshot b, Vector2 c, int w, int h)
    {
        int n = 0;
        for (int y = (int)c.Y - h / 2; y < (int)c.Y + h / 2; y++)
            for (int x0 = (int)c.X - w / 2; x0 < (int)c.X + w / 2; x0++)
                if (Vector3.Distance(a.At(x0, y), b.At(x0, y)) > 60)
                    n++;
        return n;
    }

    /// <summary>The balance the server holds for the account the program stored.</summary>
    private static async Task<string> ServerBalance(TestServer server, string settingsFile)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(settingsFile));
        string id = json.RootElement.GetProperty("user_ID").GetProperty("string").GetString()!;
        string token = json.RootElement.GetProperty("session_token").GetProperty("string").GetString()!;
        using var http = server.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.GameServerBase + "index.php?user/balance")
        {
            Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("user_id", id)]),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        using var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("balance").GetString()!;
    }
}
