using System.Globalization;
using System.Net.Http.Headers;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>The real program against the real game server: the wheel opened from the menu by clicks, spun, and its win on screen.</summary>
[Collection(WindowCollection.Name)]
[Trait(TestCategory.Name, TestCategory.Window)]
public sealed partial class WheelWindowTests
{
    private readonly XvfbDisplay x;

    public WheelWindowTests(XvfbDisplay x) => this.x = x;

    [Fact]
    public async Task The_wheel_spun_from_the_menu_shows_the_credited_amount_and_the_new_balance()
    {
        var at = Positions();
        await using var server = await TestServer.StartAsync();
        using var config = new TempFolder();
        using var window = new WindowDriver(x.Display);
        using var program = new DesktopProgram(x.Display, "--server", server.GameServerBase, "--config", config.Path, "--menu");
        program.WaitForOutput("First frame shown", TimeSpan.FromSeconds(60));

        // The menu with its dock, once the new guest's welcome chest has closed (no dimming over the dock).
        bool DockBright(Screenshot s) => s.At(at.WheelButton).Z > 150;
        Assert.True(window.Eventually(s => program.Output.Contains("successfull", StringComparison.Ordinal) && DockBright(s), 40),
            $"the menu's dock did not show. Output:\n{program.Output}");
        // The welcome gift is in ("successfull"); the menu's refresh of the balance is back once the balance and the
        // spinner beside it stand still over a few grabs.
        var (id, token) = Stored(config.File("settings.json"));
        var before = await BalanceAsync(server, id, token);
        Screenshot? menuShot = null;
        int still = 0;
        Assert.True(window.Eventually(s =>
        {
            still = menuShot != null && !Differs(s, menuShot, at.Balance, 0) && !Differs(s, menuShot, at.BalanceSpinner, 0) ? still + 1 : 0;
            menuShot = s;
            return still >= 3 && DockBright(s);
        }, 20), "the menu's balance did not settle");

        window.Click(at.WheelButton);
        // The wheel: its eight coloured wedges around the hub.
        Assert.True(window.Eventually(s => s.DistinctColours() > 0 && Screenshot.SameHue(new Vector3(255, 110, 160), s.At(at.WheelCircle + new Vector2(0, -150)), 0.8f)),
            "the wheel did not open");
        window.Click(at.SpinButton);
        Assert.True(window.Eventually(_ => RewardLine().IsMatch(program.Output), 20), $"no spin was credited. Output:\n{program.Output}");
        var amount = long.Parse(RewardLine().Match(program.Output).Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Equal(before + amount, await BalanceAsync(server, id, token));

        // The amount in gold beside the wheel, then the menu's balance changes from what it showed.
        Assert.True(window.Eventually(s => s.Count((int)at.Reward.X - 150, (int)at.Reward.Y - 30, 300, 60, c => c.X > 200 && c.Y > 150 && c.Z < 120) > 300, 5),
            "the amount won did not show");
        Assert.True(window.Eventually(s => Differs(s, menuShot!, at.Balance), 10), "the balance on screen did not change");
    }

    /// <summary>More than <paramref name="pixels"/> of the points around <paramref name="centre"/> changed clearly.</summary>
    private static bool Differs(Screenshot now, Screenshot before, Vector2 centre, int pixels = 20)
    {
        int changed = 0;
        for (int dx = -70; dx < 70; dx += 2)
            for (int dy = -14; dy < 14; dy += 2)
                if (Vector3.Distance(now.At(centre + new Vector2(dx, dy)), before.At(centre + new Vector2(dx, dy))) > 60)
                    changed++;
        return changed > pixels;
    }

    /// <summary>
    /// Group 1 holds the digits alone, so "reward amount: 250" yields "250".
    /// </summary>
    [GeneratedRegex(@"reward amount: (\d+)")]
    private static partial Regex RewardLine();

    /// <summary>
    /// Each setting is an object whose "string" property holds the value. A missing property
    /// throws, so this can only be called once the sign-in has been stored.
    /// </summary>
    private static (string Id, string Token) Stored(string settingsFile)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(settingsFile));
        var root = json.RootElement;
        return (root.GetProperty("user_ID").GetProperty("string").GetString()!, root.GetProperty("session_token").GetProperty("string").GetString()!);
    }

    /// <summary>
    /// Asks the server directly instead of trusting the screen. The account goes in the form and
    /// the session token in the Authorization header; the balance arrives as JSON text, not a
    /// number, hence the parse.
    /// </summary>
    private static async Task<long> BalanceAsync(TestServer server, string id, string token)
    {
        using var http = server.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.GameServerBase + "index.php?user/balance")
        {
            Content = new FormUrlEncodedContent([new("user_id", id)]),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return long.Parse(json.RootElement.GetProperty("balance").GetString()!, CultureInfo.InvariantCulture);
    }

    private sealed record Spots(Vector2 WheelButton, Vector2 WheelCircle, Vector2 SpinButton, Vector2 Reward, Vector2 Balance, Vector2 BalanceSpinner);

    /// <summary>Where the menu puts the controls, read from the same scene built headless.</summary>
    private static Spots Positions()
    {
        using var host = new HeadlessHost();
        host.Run(MenuScene.Register);
        host.LoadScene(MenuScene.Name);
        host.Frames(2);
        host.Run(() => Ui.ShowWindow(host.Get(MenuScene.WheelWindowObject).Find("Panel")!));
        host.Advance(1);
        return new Spots(host.Get("WheelButton").WorldPosition, host.Get(MenuScene.WheelCircleObject).WorldPosition,
            host.Get("SpinButton").WorldPosition, host.Get(MenuScene.WheelRewardObject).WorldPosition, host.Get(MenuScene.BalanceTextObject).WorldPosition,
            host.Get("MenuSpinner").WorldPosition);
    }
}
