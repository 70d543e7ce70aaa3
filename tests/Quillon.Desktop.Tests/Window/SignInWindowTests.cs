using System.Numerics;
using System.Text.Json;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>The real program against the real game server: a new player signs in by clicks, quits, and comes back signed in.</summary>
[Collection(WindowCollection.Name)]
[Trait(TestCategory.Name, TestCategory.Window)]
public sealed class SignInWindowTests
{
    private readonly XvfbDisplay x;

    public SignInWindowTests(XvfbDisplay x) => this.x = x;

    [Fact]
    public async Task A_guest_signs_in_by_clicking_and_the_next_start_goes_straight_to_the_menu()
    {
        var (guestButton, signInButton) = Positions();
        await using var server = await TestServer.StartAsync();
        using var config = new TempFolder();
        using var window = new WindowDriver(x.Display);
        string[] args = ["--server", server.GameServerBase, "--config", config.Path];

        // The login panel: its green "Sign in" button under the title; the menu: its blue backdrop.
        bool LoginPanel(Screenshot s) =>
            s.Count((int)signInButton.X - 150, (int)signInButton.Y - 20, 300, 40, c => c.Y > 150 && c.Y > c.X + 40 && c.Y > c.Z + 40) > 6000;
        static bool Menu(Screenshot s)
        {
            var c = s.At(20, 640);
            return c.Y > c.X + 12 && c.Z > 100;
        }

        string id;
        using (var first = new DesktopProgram(x.Display, args))
        {
            first.WaitForOutput("First frame shown", TimeSpan.FromSeconds(60));
            Assert.True(window.Eventually(LoginPanel), "the login panel did not open after the intro");
            window.Click(guestButton);
            Assert.True(window.Eventually(Menu, 20), $"the menu did not open after the guest sign-in. Output:\n{first.Output}");
            id = StoredUserId(config.File("settings.json"));
            Assert.Contains("Realtime: connected as " + id, first.Output, StringComparison.Ordinal);
            // Signed in, the window's title names the player (two windows on one computer are told apart).
            WindowTools.Run(x.Display, Requires.Program("xdotool", "xdotool"), "search", "--sync", "--name", "^Quillon · .+$");
        }

        using var again = new DesktopProgram(x.Display, args);
        again.WaitForOutput("First frame shown", TimeSpan.FromSeconds(60));
        bool panelSeen = false;
        Assert.True(window.Eventually(Menu, 20, s => panelSeen |= LoginPanel(s)), $"the menu did not open on the second start. Output:\n{again.Output}");
        Assert.False(panelSeen, "a signed-in player saw the login panel");
        Assert.Contains("Realtime: connected as " + id, again.Output, StringComparison.Ordinal);
    }

    private static string StoredUserId(string settingsFile)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(settingsFile));
        return json.RootElement.GetProperty("user_ID").GetProperty("string").GetString()!;
    }

    /// <summary>Where the login panel puts its buttons, read from the same scene built headless.</summary>
    private static (Vector2 Guest, Vector2 SignIn) Positions()
    {
        using var host = new HeadlessHost();
        host.Run(LoginScene.Register);
        host.LoadScene(LoginScene.Name);
        // Runs the scene one second past the intro, so the positions are read with the intro over.
        host.Advance(Quillon.Account.Login.IntroSeconds + 1);
        var positions = (host.Get("GuestButton").WorldPosition, host.Get("LoginButton").WorldPosition);
        host.Run(() => Quillon.Lobby.PlayFabManager.Instance?.destroy());
        return positions;
    }
}
