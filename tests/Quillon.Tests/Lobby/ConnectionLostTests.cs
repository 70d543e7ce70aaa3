/*
 * Stops a server while a device sits in a room and waits for the device to fall back to the login
 * scene. The test starts a LobbyServer of its own, since one shared with other tests could not be
 * taken away from under them.
 */
using Quillon.Lobby;
using Quillon.State;

namespace Quillon.Tests.Lobby;

/// <summary>Losing the realtime service ends the session and returns to the login scene with the shared state reset.</summary>
public sealed class ConnectionLostTests
{
    [Fact]
    public async Task A_lost_connection_goes_back_to_the_login_scene()
    {
        var server = new LobbyServer();
        await server.InitializeAsync();
        LobbyDevice? d = null;
        bool stopped = false;
        try
        {
            d = LobbyDevice.Online(server, "Ann", seed: 121);
            d.Search(MyGameType.TwoPlayer, server.NextTable());
            d.PumpUntil(() => d.InRoom, "room created", LobbyDevice.NetworkWait);
            d.Host.Run(() => d.Session.SetBackgroundTimeout(0));
            await server.DisposeAsync();
            // Tells the finally block that the server is already down, so it is disposed there
            // only if the test failed earlier.
            stopped = true;

            d.PumpUntil(() => d.ActiveScene == PlayFabManager.LoginScene, "login scene", LobbyDevice.NetworkWait);
            Assert.Null(d.Host.Run(() => PlayFabManager.Instance));
            Assert.False(d.Gm.logged);
            Assert.Null(d.Gm.avatarMy);
            Assert.Equal([null, null, null], d.Gm.opponentsIDs);
            Assert.Equal(0, d.Gm.currentPlayersCount);
        }
        finally
        {
            d?.Dispose();
            if (!stopped)
                await server.DisposeAsync();
        }
    }
}
