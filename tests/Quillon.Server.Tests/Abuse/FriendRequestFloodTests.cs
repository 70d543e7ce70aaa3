/*
 * Runs a real test server whose limit on waiting friend requests is lowered to two, then plays
 * five friend requests against it in a fixed order. Each player is created through the social
 * sign-up and the game login, and the resulting token and id drive the graph calls. At the end the
 * victim's friend list must name the friend, and the server's ledger check must hold.
 */
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Abuse;

/// <summary>
/// Strangers who fill a player's waiting friend requests up to the bound: one more stranger is turned away, and the
/// player can still ask a friend, who can accept.
/// </summary>
public sealed class FriendRequestFloodTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    private static async Task<HttpStatusCode> Graph(TestServer server, HttpMethod method, string token, string path, string? id = null)
    {
        using var http = server.CreateClient();
        using var request = new HttpRequestMessage(method, "social/graph/" + path);
        // Without an id the request goes out with no body at all.
        if (id != null)
            request.Content = new FormUrlEncodedContent([new("id", id)]);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request, Ct);
        return reply.StatusCode;
    }

    [Fact]
    public async Task Strangers_filling_a_players_waiting_requests_do_not_stop_the_player_asking_a_friend()
    {
        var options = new TestServerOptions();
        // With a bound of 2, three strangers are enough: two fill the list and the third meets the
        // limit.
        options.Settings["Social:MaxPendingRequests"] = "2";
        await using var server = await TestServer.StartAsync(options);
        using var browser = new SocialBrowser(server.BaseAddress);
        using var api = new ApiClient(server);
        // Returns the social access token, which authorises graph calls, with the user_id from the
        // game login, which other players name as the target of a request.
        async Task<(string Token, string Id)> Player(string name)
        {
            await browser.SignUpAsync(name + "@example.org", name);
            var t = await browser.SignInAsync(name + "@example.org");
            var login = await api.PostAsync("login/social_login", null, ("user_id", t.SocialId), ("name", name), ("avatar_url", "01"), ("access_token", t.AccessToken));
            login.AssertOk();
            return (t.AccessToken, login["user_id"]);
        }
        var (victim, friend) = (await Player("Vic"), await Player("Fay"));
        var strangers = new[] { await Player("Sam"), await Player("Sol"), await Player("Sue") };

        (HttpStatusCode Expected, (string Token, string Id) From, (string Token, string Id) To, string Path)[] steps =
        [
            (HttpStatusCode.OK, strangers[0], victim, "me/friends"),
            (HttpStatusCode.OK, strangers[1], victim, "me/friends"),
            // The victim's waiting list is full: one more stranger is turned away.
            (HttpStatusCode.Conflict, strangers[2], victim, "me/friends"),
            // The victim still asks a friend, and the friend accepts by asking back.
            (HttpStatusCode.OK, victim, friend, "me/friends"),
            (HttpStatusCode.OK, friend, victim, "me/friends"),
        ];
        // The steps run one at a time because each status depends on the requests before it. After
        // two strangers the victim has 2 waiting, so the third gets Conflict. The victim's own
        // request goes to the friend's list, which is still empty, and the friend's request back
        // must return OK although the victim's list is still full.
        foreach (var (expected, from, to, path) in steps)
            Assert.Equal(expected, await Graph(server, HttpMethod.Post, from.Token, path, to.Id));
        using var http = server.CreateClient();
        // A status of OK alone would not show that the two became friends, so the list is read
        // back with the victim's token and searched for the friend's id.
        using var request = new HttpRequestMessage(HttpMethod.Get, "social/graph/me/invitable_friends?limit=5000&fields=id,name");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", victim.Token);
        using var reply = await http.SendAsync(request, Ct);
        Assert.Contains($"\"id\":\"{friend.Id}\"", await reply.Content.ReadAsStringAsync(Ct));
        Assert.True((await server.Services.GetRequiredService<GameStore>().CheckLedgerAsync()).Holds);
    }
}
