using System.Net;
using Quillon.Contracts.Requests;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>
/// The request types the game posts, as the real server reads them: every one reaches an action the server serves,
/// the ones a signed-in player may always make are answered with their data, and every reply reads as the request's
/// reply type with nothing lost.
/// </summary>
public sealed class SharedRequestTests(SqliteServerFixture fixture) : IClassFixture<SqliteServerFixture>
{
    [Fact]
    public async Task Every_request_type_reaches_a_served_action_and_the_signed_in_reads_succeed()
    {
        using var api = new ApiClient(fixture.Server);
        var p = await api.GuestAsync();
        var email = $"r{Guid.NewGuid():N}"[..12] + "@example.org";
        // The reads and changes any signed-in player may make: each answers with success.
        GameServerRequest[] succeed =
        [
            new BalanceRequest(p.Id), new UserDataRequest(p.Id), new TablesRequest(),
            new WheelRequest(p.Id), new AllGamesRequest(p.Id), new EditProfileRequest(p.Id, "Shared", "04"),
            new RegistrationRequest(email, "secret-pass", "Ana", "+4915112345678", ""), new EmailLoginRequest(email, "secret-pass"),
            new SocialLoginRequest("123456", "Guest123456", "01"), new MatchHistoryRequest(p.Id),
        ];
        // The rest reach their action and are answered as the server sees fit for a fresh guest (refusals included).
        GameServerRequest[] reach =
        [
            new UserByIdRequest(p.Id), new GameInfoRequest(p.Id), new LeaderboardRequest(), new FindPlayerRequest(p.Id, "NOCODE"), new WheelSpinRequest(p.Id),
            new FreeDiceRequest(p.Id, 3), new FirstGiftRequest(p.Id, "100"), new ChestOpenRequest(p.Id), new AdRewardRequest(p.Id, 100, "no-grant"),
            new DiceSkinRequest(p.Id, "2", "1000"), new DepositLinkRequest(p.Id, "500"), new JoinAmountRequest(p.Id, "500"),
            new RoomCodeRequest(p.Id, "500", 2), new RoomCodeRequest(p.Id, "500", 3), new GetRoomRequest("00000000"), new MatchReplayRequest(p.Id, "1"),
            new LogoutRequest(p.Id),
        ];
        var covered = succeed.Concat(reach).Select(r => r.GetType()).ToHashSet();
        var all = typeof(GameServerRequest).Assembly.GetExportedTypes().Where(t => t.IsSubclassOf(typeof(GameServerRequest)) && !t.IsAbstract);
        Assert.DoesNotContain(all, t => !covered.Contains(t));

        foreach (var request in succeed)
        {
            var reply = await Post(api, p, request);
            reply.AssertOk();
            Assert.True(request.ReadReply(reply.Body).PassedAsString, request.Action);
            reply.AssertReadsAsReplyTo(request);
        }
        foreach (var request in reach)
        {
            var reply = await Post(api, p, request);
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            Assert.DoesNotContain("Unknown action", reply.Body, StringComparison.Ordinal);
            reply.AssertReadsAsReplyTo(request);
        }
    }

    private static Task<ApiReply> Post(ApiClient api, Player p, GameServerRequest request) =>
        api.PostAsync(request.Action, p.Token, [.. request.Fields().Select(f => (f.Name, f.Value ?? ""))]);
}
