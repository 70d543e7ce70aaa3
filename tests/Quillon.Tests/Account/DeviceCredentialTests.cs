/*
 * Starts a headless device from a config folder, lets an online search sign it in as a guest, and
 * compares the user id and stored credential between starts. Two starts on one folder must give
 * the same pair, and a start on another folder a different one.
 */
using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;
using Quillon.Tests.Lobby;
using Quillon.TestSupport;

namespace Quillon.Tests.Account;

/// <summary>The guest device credential on the game's side: kept in the settings, sent with the next guest sign-in.</summary>
public sealed class DeviceCredentialTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    /// <summary>Starts an online search on a device with this config folder and returns the guest it signed in as.</summary>
    private (string UserId, string Credential) SignInFromSearch(string configDir, string name)
    {
        // Each start has its own data folder but the same seed, so only the config folder can
        // carry the guest over, and a differing credential does not come from a differing seed.
        using var host = new HeadlessHost(name, configDir: configDir, dataDir: Path.Combine(configDir, "data-" + name), seed: 7);
        host.Device.Scenes.Register("GameScene", () => _ = new SceneObject("GameStandIn"));
        host.Run(() => WebApi.ServerBaseAddress = server.Server.GameServerBase);
        Assert.True(SearchLaunch.TryStart(["--search", "TwoPlayer", "--stake", server.NextTable().ToString(System.Globalization.CultureInfo.InvariantCulture)], host.Device));
        HeadlessHost.PumpUntil([host], () => host.Run(() => GameManager.Instance.logged), 30, 30, "guest sign-in");
        // Read before the manager is destroyed and the host disposed, while the device's state
        // still exists.
        var signedIn = host.Run(() => (GameManager.Instance.UserID ?? "", DeviceCredential.Stored));
        host.Run(() => PlayFabManager.Instance?.destroy());
        host.Frames(1);
        return signedIn;
    }

    [Fact]
    public void A_device_signs_in_as_the_same_guest_on_its_next_start_and_another_device_does_not()
    {
        using var config = new TempFolder();
        var first = SignInFromSearch(config.Path, "first-start");
        Assert.Equal(43, first.Credential.Length);
        Assert.Contains(first.Credential, File.ReadAllText(Path.Combine(config.Path, "settings.json")));

        // A new host on the same config folder has only what the first one left on disk, which is
        // what a restart means here.
        var again = SignInFromSearch(config.Path, "next-start");
        Assert.Equal(first, again);

        using var otherConfig = new TempFolder();
        var other = SignInFromSearch(otherConfig.Path, "other-device");
        Assert.NotEqual(first.UserId, other.UserId);
        Assert.NotEqual(first.Credential, other.Credential);
    }
}
