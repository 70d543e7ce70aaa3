/*
 * Lowers the service's room limit to 3 through the host's settings, then has five clients go for
 * one room and checks which joins are turned away.
 */
using Quillon.Server.Tests.Realtime;

namespace Quillon.Server.Tests.Abuse;

/// <summary>A room made without a maximum of players holds no more than the service's most players per room.</summary>
public sealed class RoomBoundsTests(RoomBoundsTests.Host host) : IClassFixture<RoomBoundsTests.Host>
{
    public sealed class Host() : RealtimeHostBase("Realtime:MaxPlayersPerRoom", "3");

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public async Task A_crowd_joining_one_room_stops_at_the_services_bound(int maxPlayers)
    {
        var name = "crowd" + Guid.NewGuid().ToString("N")[..8];
        var crowd = new List<RoomClient>();
        try
        {
            for (int i = 0; i < 5; i++)
                crowd.Add(await RoomClient.Connect(host, "crowd" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + name));
            // The creator holds a seat too, so two of the four later joins fit: 1 + 2 = 3.
            Assert.True((await crowd[0].Create(name, new RoomSettings { MaxPlayers = maxPlayers })).Ok);
            var joins = new List<JoinError>();
            // Joining one at a time keeps the order of results fixed.
            foreach (var member in crowd.Skip(1))
                joins.Add((await member.Join(name)).Error);
            Assert.Equal([JoinError.None, JoinError.None, JoinError.RoomFull, JoinError.RoomFull], joins);
        }
        finally
        {
            // Also closes the clients already connected when a later connect or an assertion
            // throws.
            foreach (var member in crowd)
                await member.DisposeAsync();
        }
    }
}
