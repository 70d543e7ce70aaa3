using System.Globalization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime.Referee;
using Quillon.Server.Tests.Endpoints;
using Quillon.Server.Tests.Replay;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>A host whose event rate lets two devices play a whole match as fast as the wire goes.</summary>
public sealed class FastEventsHost() : RealtimeHostBase("Realtime:EventsPerSecond", "100000", "Realtime:EventBurst", "100000");

public sealed class HonestMatchTests(FastEventsHost host) : IClassFixture<FastEventsHost>
{
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// A whole honest Master match of two people and two computer players, both devices keeping their own boards:
    /// nothing is refused, both devices end on the referee's board, and first place is paid once, to the
    /// referee's winner only.
    /// </summary>
    [Fact]
    public async Task An_honest_master_match_with_two_computer_players_is_never_refused_and_paid_once_to_the_winner()
    {
        using var api = new ApiClient(host.Server);
        var (ann, ben) = (await api.GuestAsync(), await api.GuestAsync());
        var name = Unique("master");
        string? seed = null;
        MatchState? over = null;
        void Seen(RoomMessage m)
        {
            if (m.Kind == RoomMessageKind.RoomChanged && m.ChangedProperties?.TryGetValue("ds", out var s) == true)
                seed = s.Text;
            if (m.Kind == RoomMessageKind.MatchState)
                over = m.State;
        }
        await using var match = await PlayedRoomMatch.PlayAsync(host, api, ann, ben, name, RefereeTests.Table("MasterFourPlayer1000", 4, 1000), Seen);
        var (ids, devices) = (match.Ids, match.Devices);

        for (int p = 0; p < ids.Length; p++)
            for (int k = 0; k < BoardModel.PawnsPerPlayer; k++)
                Assert.Equal(devices[0].Board.Position(p, k), devices[1].Board.Position(p, k));
        var places = (await host.Services.GetRequiredService<GameStore>().RoomPlacesAsync(name)).ToDictionary(p => p.UserId, p => p.Place);
        var winner = places.Single(p => p.Value == 1).Key;
        Assert.All(devices, d => Assert.Equal(winner, d.Finished[0]));
        foreach (var p in new[] { ann, ben })
        {
            long before = await api.BalanceAsync(p);
            var claim = await api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "1"), ("position", "1"), ("room_id", name), ("amount", "1800"));
            if (p.Id == winner)
            {
                claim.AssertOk();
                Assert.Equal(before + 1800, await api.BalanceAsync(p));
                (await api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "1"), ("position", "1"), ("room_id", name), ("amount", "1800")))
                    .AssertRefused("This win has already been paid");
            }
            else
            {
                claim.AssertRefused("The room's result gives this player another place");
            }
            Assert.Equal(p.Id == winner ? before + 1800 : before, await api.BalanceAsync(p));
        }
        // The match is over, so the room told how it ended and revealed its seed; every person's roll checks out against it.
        while (seed == null)
            Seen(await match.A.Next());
        Assert.Equal(MatchPhase.Over, over?.Phase);
        Assert.Equal(winner, over!.Finished[0]);
        Assert.True(FairDice.Verify(match.Room.CustomProperties["dc"].Text, seed, devices[0].Rolls, match.BotValues));
    }
}
