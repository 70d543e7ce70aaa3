/*
 * Starts a test host once for each row of a table of bad settings and checks that it refuses to
 * start. A row gives the setting to change, its bad value and the text the error must contain. The
 * test puts that single change into fresh server options, starts the host, catches whatever
 * exception comes out and searches its message. For settings whose name ends in "Key" it also
 * checks that the message leaves out the rejected value.
 */
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>A host with an invalid setting does not start, and says which setting is wrong.</summary>
public sealed class SettingsValidationTests
{
    /// <summary>
    /// Each row is the setting, its bad value, and the text expected in the error. The third column
    /// usually repeats the first, but differs where the fault shows up elsewhere: setting
    /// Realtime:Clustering to "Redis" must name Realtime:RedisConnectionString, the setting that
    /// choice needs, and a bad amount at Wheel:10 must name the wheel as a whole. Many values sit
    /// just past a limit, such as 00:10:01 for the drain window or 101 for a percentage, so a
    /// changed limit may need its row changed too.
    /// </summary>
    public static TheoryData<string, string, string> InvalidSettings => new()
    {
        // Server
        { "Server:TokenKey", "c2hvcnQga2V5", "Server:TokenKey" },
        { "Server:TokenKey", "not base64 at all!", "Server:TokenKey" },
        { "Server:TokenLifetime", "00:00:00", "Server:TokenLifetime" },
        { "Server:TokenLifetime", "-1.00:00:00", "Server:TokenLifetime" },
        { "Server:PostgresConnectionString", "Host=127.0.0.1;NoSuchKeyword=1", "Server:PostgresConnectionString" },
        { "Server:DrainWindow", "00:00:00", "Server:DrainWindow" },
        { "Server:DrainWindow", "00:10:01", "Server:DrainWindow" },
        // GameServer
        { "GameServer:MaxCredit", "0", "GameServer:MaxCredit" },
        { "GameServer:DailyCreditCap", "-1", "GameServer:DailyCreditCap" },
        { "GameServer:initCoinsCountGuest", "-15000", "GameServer:initCoinsCountGuest" },
        { "GameServer:MaxBalance", "3000000000", "GameServer:MaxBalance" },
        { "GameServer:LoginRateLimit:PermitLimit", "0", "GameServer:LoginRateLimit:PermitLimit" },
        { "GameServer:LoginRateLimit:Window", "00:00:00", "GameServer:LoginRateLimit:Window" },
        { "GameServer:Deposit:LinkLifetime", "-00:01:00", "GameServer:Deposit:LinkLifetime" },
        { "GameServer:Deposit:DailyLimit", "-1", "GameServer:Deposit:DailyLimit" },
        { "GameServer:MaxFormBytes", "10", "GameServer:MaxFormBytes" },
        { "GameServer:DicePrices:3", "-20000", "GameServer:DicePrices:3" },
        { "GameServer:Tournaments:5:NumberPlayer", "3", "GameServer:Tournaments:5:NumberPlayer" },
        { "GameServer:Tournaments:2:PrizeAmount", "2000", "GameServer:Tournaments:2:PrizeAmount" },
        { "GameServer:AvatarAddresses:0", "file:///etc/", "GameServer:AvatarAddresses:0" },
        { "GameServer:Rewards:Wheel:3:Amount", "1001", "GameServer:Rewards:Wheel:3:Amount" },
        { "GameServer:Rewards:Wheel:10:Amount", "100", "GameServer:Rewards:Wheel" },
        { "GameServer:Rewards:ChestPrizes:30", "5000", "GameServer:Rewards:ChestPrizes:30" },
        { "GameServer:Rewards:FreeDicePrize", "0", "GameServer:Rewards:FreeDicePrize" },
        { "GameServer:WinBonusPercent", "101", "GameServer:WinBonusPercent" },
        // Ads
        { "Ads:ApplicationId", "pub-1~2", "Ads:ApplicationId" },
        { "Ads:RewardedUnitId", "qads-pub-9999999999999999/2000000001", "Ads:RewardedUnitId" },
        { "Ads:InterstitialUnitId", "qads-pub-3141592653589793/2000000001", "Ads:InterstitialUnitId" },
        { "Ads:RewardAmount", "5000", "Ads:RewardAmount" },
        { "Ads:GrantKey", "c2hvcnQga2V5", "Ads:GrantKey" },
        { "Ads:GrantLifetime", "00:00:05", "Ads:GrantLifetime" },
        // Realtime
        { "Realtime:Clustering", "Redis", "Realtime:RedisConnectionString" },
        { "Realtime:Clustering", "AdoNet", "Realtime:AdoNetConnectionString" },
        { "Realtime:MaxPlayersPerRoom", "-1", "Realtime:MaxPlayersPerRoom" },
        { "Realtime:ConnectionLease", "00:00:00", "Realtime:ConnectionLease" },
        { "Realtime:SiloPort", "70000", "Realtime:SiloPort" },
        { "Realtime:AdvertisedAddress", "not-an-address", "Realtime:AdvertisedAddress" },
        { "Realtime:MaxOutboxBytes", "0", "Realtime:MaxOutboxBytes" },
        { "Realtime:EventsPerSecond", "0", "Realtime:EventsPerSecond" },
        { "Realtime:MaxConnectionsPerAccount", "-4", "Realtime:MaxConnectionsPerAccount" },
        // Spectators
        { "Spectators:MaxPerRoom", "-1", "Spectators:MaxPerRoom" },
        { "Spectators:MaxRoomsPerAccount", "0", "Spectators:MaxRoomsPerAccount" },
        { "Spectators:CountInterval", "00:00:00", "Spectators:CountInterval" },
        { "Spectators:LagMessages", "0", "Spectators:LagMessages" },
        { "Spectators:StallTimeout", "02:00:00", "Spectators:StallTimeout" },
        { "Spectators:WatchListPageSize", "1000", "Spectators:WatchListPageSize" },
        { "Spectators:MaxWatchList", "0", "Spectators:MaxWatchList" },
        // MatchLog
        { "MatchLog:SeedKey", "c2hvcnQga2V5", "MatchLog:SeedKey must be base64 of 32 bytes" },
        { "MatchLog:SeedKey", "not base64 at all!", "MatchLog:SeedKey must be base64 of 32 bytes" },
        // An instance of a cluster without the key its others unseal their seeds with.
        { "Realtime:PrimarySiloEndpoint", "127.0.0.1:11111", "MatchLog:SeedKey must be set when instances form a cluster" },
        // Social
        { "Social:SigningKey", "not a key", "Social:SigningKey" },
        { "Social:EncryptionKey", "c2hvcnQga2V5", "Social:EncryptionKey" },
        { "Social:PublicAddress", "http://host.example/path", "Social:PublicAddress" },
        { "Social:PublicAddress", "nonsense", "Social:PublicAddress" },
        { "Social:ClientId", "with spaces", "Social:ClientId" },
        { "Social:AccessTokenLifetime", "00:00:00", "Social:AccessTokenLifetime" },
        { "Social:MaxFriends", "0", "Social:MaxFriends" },
    };

    /// <summary>
    /// Runs once per row, with a host of its own each time, so one bad value cannot hide another. A
    /// new validated setting needs only a new row in the table, not a new test.
    /// </summary>
    [Theory]
    [MemberData(nameof(InvalidSettings))]
    public async Task An_invalid_setting_stops_the_host_with_its_name(string setting, string value, string named)
    {
        var options = new TestServerOptions();
        // Must be set before the start, because the refusal is expected while the host is
        // starting. The other settings stay as the test options give them, so the error can be put
        // down to this one.
        options.Settings[setting] = value;
        // ThrowsAnyAsync accepts any exception type, so the test depends on the message and not on
        // the class thrown. If the host does start after all, the inner DisposeAsync shuts it down
        // before the assertion fails, and no running server is left behind for the rows that
        // follow.
        var refused = await Assert.ThrowsAnyAsync<Exception>(async () => await (await TestServer.StartAsync(options)).DisposeAsync());
        // An ordinal substring match: case counts, and the message may hold more text around the
        // name. "GameServer:Rewards:Wheel" would therefore also be found inside
        // "GameServer:Rewards:Wheel:3:Amount".
        Assert.Contains(named, refused.Message, StringComparison.Ordinal);
        // A key that does not do is not shown either.
        if (setting.EndsWith("Key", StringComparison.Ordinal))
            Assert.DoesNotContain(value, refused.Message, StringComparison.Ordinal);
    }
}
