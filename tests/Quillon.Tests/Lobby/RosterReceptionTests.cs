/*
 * Drives one offline device per test by handing events straight to the session's realtime
 * callback, so no server or second device takes part. A readable roster that names this player
 * fills the opponent lists and loads the game scene; a later roster, or a payload that is not such
 * a roster, leaves the state as it was. Ready events only raise a counter. Scene loads are checked
 * after frames have been run.
 */
using Quillon.Lobby;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Platform.Network;
using Quillon.State;

namespace Quillon.Tests.Lobby;

/// <summary>What a device does with the roster events 171 and 174 that another device sent.</summary>
public sealed class RosterReceptionTests
{
    /// <summary>
    /// The content stays an untyped object so that malformed payloads enter by the same door as
    /// real ones; 2 is passed as the sender.
    /// </summary>
    private static void Deliver(LobbyDevice d, byte code, object? content) =>
        d.Host.Run(() => ((IRealtimeCallbacks)PlayFabManager.Instance!).OnEvent(code, content, 2));

    /// <summary>
    /// The local player sits in the middle, so a wrong order would show. One avatar is an address
    /// and two are numbers with a leading zero: "07" has to come out as avatar/7.
    /// </summary>
    private static byte[] RosterFor(string me) =>
        new Roster(["u900", me, "_BOT2"], ["Zed", "Ann", "comp"], ["https://pictures.example/zed.png", "07", "05"]).ToBytes();

    [Theory]
    [InlineData((byte)EnumPhoton.StartGame)]
    [InlineData((byte)EnumPhoton.BeginPrivateGame)]
    public void A_roster_replaces_the_opponent_lists_and_opens_the_game_scene_once(byte code)
    {
        using var d = LobbyDevice.Offline("Ann", seed: 3);
        var downloaded = Sprite.FromBytes([1, 2, 3], "downloaded");
        // The address in slot 0 is answered with this very sprite, which Assert.Same checks by
        // reference below.
        d.Host.Run(() => StaticGameVariablesController.instance!.urls = downloaded);

        Deliver(d, code, RosterFor(d.UserId));
        d.Host.Frames(1);
        Assert.Equal("GameScene", d.ActiveScene);
        Assert.Equal(["u900", d.UserId, "_BOT2"], d.Gm.opponentsIDs);
        Assert.Equal(["Zed", "Ann", "comp"], d.Gm.opponentsNames);
        Assert.Equal(["https://pictures.example/zed.png", "07", "05"], d.Gm.opponentsAvatarsIndex);
        Assert.Same(downloaded, d.Gm.opponentsAvatars[0]);
        Assert.Equal("avatar/7", d.Gm.opponentsAvatars[1]!.Name);
        Assert.Equal("avatar/5", d.Gm.opponentsAvatars[2]!.Name);

        // This roster is valid and names the player, so only the earlier acceptance can be the
        // reason it is ignored.
        Deliver(d, code, new Roster([d.UserId, "u901"], ["Ann", "Other"], ["01", "02"]).ToBytes());
        d.Host.Frames(2);
        Assert.Equal(1, d.GameSceneLoads);
        Assert.Equal("u900", d.Gm.opponentsIDs[0]);
    }

    [Fact]
    public void Payloads_that_are_not_a_roster_for_this_player_change_nothing()
    {
        using var d = LobbyDevice.Offline("Ann", seed: 4);
        d.Host.Run(() => GameManager.Instance.opponentsIDs[0] = "u77");
        var good = RosterFor(d.UserId);
        object?[] bad =
        [
            null,
            "ids;name;avatar",
            42,
            good[..(good.Length / 2)],
            new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255 },
            new Roster(["u900", "u901"], ["Zed", "Yan"], ["01", "02"]).ToBytes(),
        ];
        foreach (var payload in bad)
            Deliver(d, (byte)EnumPhoton.StartGame, payload);
        d.Host.Frames(2);
        Assert.Equal(0, d.GameSceneLoads);
        Assert.Equal(["u77", null, null], d.Gm.opponentsIDs);
        // One log line per payload shows that each was refused by itself and that none stopped the
        // loop.
        Assert.Equal(bad.Length, d.Host.LogLines.Count(l => l.StartsWith("Roster ignored", StringComparison.Ordinal)));
    }

    [Fact]
    public void Ready_events_are_counted()
    {
        using var d = LobbyDevice.Offline("Ann", seed: 5);
        int before = d.Gm.readyPlayersCount;
        Deliver(d, (byte)EnumPhoton.ReadyToPlay, 0);
        Deliver(d, (byte)EnumPhoton.ReadyToPlay, 0);
        Assert.Equal(before + 2, d.Gm.readyPlayersCount);
    }
}
