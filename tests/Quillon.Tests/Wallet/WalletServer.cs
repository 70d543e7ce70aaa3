using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.Server.Ads;
using Quillon.TestSupport;
using Quillon.Tests.Scenes;

namespace Quillon.Tests.Wallet;

/// <summary>
/// A real server for the wallet's screens: the sandbox deposit page on, more tries a day than a player needs here,
/// and the ads service on a clock the test moves along with the device's virtual clock.
/// </summary>
public sealed class WalletServer : IAsyncLifetime
{
    private TestServer? server;

    public FakeTimeProvider AdsClock { get; } = new(DateTimeOffset.UtcNow);

    internal TestServer Server => server ?? throw new InvalidOperationException("Not started");

    public async ValueTask InitializeAsync()
    {
        var options = new TestServerOptions { ConfigureServices = s => s.AddKeyedSingleton<TimeProvider>(AdsSetup.Clock, AdsClock) };
        options.Settings["GameServer:Deposit:Sandbox"] = "true";
        options.Settings["GameServer:Rewards:WheelSpinsPerDay"] = "2";
        options.Settings["GameServer:Rewards:FreeDiceTriesPerDay"] = "200";
        server = await TestServer.StartAsync(options);
    }

    public async ValueTask DisposeAsync()
    {
        if (server != null)
            await server.DisposeAsync();
    }

    /// <summary>A new guest in the menu, once the welcome chest of a new account has been paid and has closed.</summary>
    internal (MenuAccount Account, MenuDevice Menu) OpenMenu(string name = "Guest", Action? beforeMenu = null)
    {
        var account = MenuAccount.SignIn(Server, name);
        var menu = account.OpenMenu(beforeMenu: beforeMenu);
        WalletChecks.WelcomeChestClosed(menu);
        return (account, menu);
    }
}

internal static class WalletChecks
{
    /// <summary>Waits until the menu's requests are answered and the welcome chest they opened has closed again.</summary>
    public static void WelcomeChestClosed(MenuDevice menu)
    {
        menu.Settle();
        menu.Host.Until(() => !menu.Host.IsVisible(MenuScene.ChestWindowObject), "welcome chest closed");
        menu.Settle();
    }

    public static long ServerBalance(this MenuAccount account) =>
        long.Parse(account.Post("user/balance").GetProperty("balance").GetString()!, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Pumps the device until the condition holds, answering the server on the way.</summary>
    public static void Until(this HeadlessHost host, Func<bool> condition, string what) => host.PumpUntil(condition, 60, 30, what);
}
