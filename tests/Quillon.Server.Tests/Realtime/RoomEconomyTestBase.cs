using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>Tests of rooms and coins against one storage provider's host: one game-server client, room clients closed after each test.</summary>
public abstract class RoomEconomyTestBase<TFixture>(TFixture fixture) : IClassFixture<TFixture>, IDisposable
    where TFixture : ServerFixture
{
    private ApiClient? _client;
    private readonly List<RoomClient> _rooms = [];

    protected TFixture Fixture => fixture;

    /// <summary>The room clients this test opened.</summary>
    private protected IReadOnlyList<RoomClient> Rooms => _rooms;

    protected ApiClient Api => _client ??= new ApiClient(fixture.Server);

    public void Dispose()
    {
        foreach (var room in _rooms)
            room.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _client?.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    private protected async Task<RoomClient> Connect(Player p)
    {
        var client = await RoomClient.Connect($"http://127.0.0.1:{fixture.Server.Port}", p.Token, p.Id);
        _rooms.Add(client);
        return client;
    }
}
