/*
 * Drives the social service's friend and graph endpoints over HTTP against a server that each test
 * starts for itself. Players sign up and sign in through SocialBrowser, and a game login through
 * ApiClient then gives them the user id by which friend calls name them. Requests, acceptances and
 * removals go through the helpers in SocialLoginTests, and the outcome is read back from the graph
 * as the players themselves see it. One test also seeds and counts rows in the database, and moves
 * a fake clock to let requests expire.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Quillon.Server.Social;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Social;

/// <summary>Friends on the social login service (requests, their bounds, the graph), over the real host.</summary>
public sealed class SocialFriendsTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Fact]
    public async Task The_graph_answers_only_within_the_granted_permissions()
    {
        await using var server = await TestServer.StartAsync();
        using var browser = new SocialBrowser(server.BaseAddress);
        await browser.SignUpAsync("cy@example.org", "Cy");
        // An empty grant gives a token with no permissions, while the second sign-in of the same
        // account leaves the grant at its default. Any difference between the two replies below
        // therefore comes from the permissions, not from the account.
        var bare = await browser.SignInAsync("cy@example.org", grant: []);
        var full = await browser.SignInAsync("cy@example.org");

        // The name needs no permission. With the same token, email and the friend list are refused
        // with 403 rather than returned empty, so a missing grant can't be mistaken for missing
        // data.
        await SocialLoginTests.GraphAsync(server, bare.AccessToken, "me?fields=name");
        await SocialLoginTests.GraphAsync(server, bare.AccessToken, "me?fields=email", HttpStatusCode.Forbidden);
        await SocialLoginTests.GraphAsync(server, bare.AccessToken, "me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)", HttpStatusCode.Forbidden);
        Assert.Equal("cy@example.org", (await SocialLoginTests.GraphAsync(server, full.AccessToken, "me?fields=email")).GetProperty("email").GetString());
        // A field list that can't be taken as known names is a 400 even with a full grant. An
        // unknown field is refused, not skipped, so a caller learns about a misspelt one.
        await SocialLoginTests.GraphAsync(server, full.AccessToken, "me?fields=name;drop", HttpStatusCode.BadRequest);
        await SocialLoginTests.GraphAsync(server, full.AccessToken, "me?fields=password", HttpStatusCode.BadRequest);
        // A string that is no token gives 401, which keeps "not signed in" apart from the 403 for
        // "signed in but not permitted" above.
        await SocialLoginTests.GraphAsync(server, "not-a-token", "me?fields=name", HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task A_friend_request_is_asked_by_one_and_accepted_by_the_other()
    {
        await using var server = await TestServer.StartAsync();
        using var browser = new SocialBrowser(server.BaseAddress);
        using var api = new ApiClient(server);
        await browser.SignUpAsync("di@example.org", "Di");
        await browser.SignUpAsync("ed@example.org", "Ed");
        var di = await browser.SignInAsync("di@example.org");
        var ed = await browser.SignInAsync("ed@example.org");
        // The game login is needed twice over: it returns the game's user id, which friend calls
        // and graph replies use, and an account without one may not ask at all. The social id is a
        // different value and shows up here only in picture addresses.
        var diId = (await SocialLoginTests.SocialLoginAsync(api, di))["user_id"];
        var edId = (await SocialLoginTests.SocialLoginAsync(api, ed))["user_id"];
        const string friends = "me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)";

        // Asking succeeds but makes no friendship yet: Di's friend list stays empty, and the
        // request appears only under Ed's waiting ones, carrying Di's game id.
        Assert.Equal(HttpStatusCode.OK, await SocialLoginTests.FriendAsync(server, di.AccessToken, edId));
        Assert.Empty((await SocialLoginTests.GraphAsync(server, di.AccessToken, friends)).GetProperty("data").EnumerateArray());
        var waiting = (await SocialLoginTests.GraphAsync(server, ed.AccessToken, "me/friendrequests")).GetProperty("data");
        Assert.Equal(diId, waiting[0].GetProperty("id").GetString());

        // Accepting has no endpoint of its own. The same call in the opposite direction finds Di's
        // waiting request and turns it into a friendship that both lists then show.
        Assert.Equal(HttpStatusCode.OK, await SocialLoginTests.FriendAsync(server, ed.AccessToken, diId));
        var diFriends = (await SocialLoginTests.GraphAsync(server, di.AccessToken, friends)).GetProperty("data");
        var edFriends = (await SocialLoginTests.GraphAsync(server, ed.AccessToken, friends)).GetProperty("data");
        // Single() fails on a second entry as well as on none, so it also proves that the request
        // and its acceptance did not become two friends.
        Assert.Equal(edId, diFriends.EnumerateArray().Single().GetProperty("id").GetString());
        Assert.Equal("Ed", diFriends[0].GetProperty("name").GetString());
        Assert.Contains("/social/picture/" + ed.SocialId, diFriends[0].GetProperty("picture").GetProperty("data").GetProperty("url").GetString());
        Assert.Equal(diId, edFriends.EnumerateArray().Single().GetProperty("id").GetString());

        // Di naming her own id is a bad request, while an id that belongs to nobody is not found.
        Assert.Equal(HttpStatusCode.BadRequest, await SocialLoginTests.FriendAsync(server, di.AccessToken, diId));
        Assert.Equal(HttpStatusCode.NotFound, await SocialLoginTests.FriendAsync(server, di.AccessToken, "999999"));

        // Either side can end a friendship: Ed, who only accepted it, removes it and Di's list
        // empties too. Repeating the call gives 404 because nothing is left between the two.
        Assert.Equal(HttpStatusCode.OK, await SocialLoginTests.FriendAsync(server, ed.AccessToken, diId, "me/unfriend"));
        Assert.Empty((await SocialLoginTests.GraphAsync(server, di.AccessToken, friends)).GetProperty("data").EnumerateArray());
        Assert.Equal(HttpStatusCode.NotFound, await SocialLoginTests.FriendAsync(server, ed.AccessToken, diId, "me/unfriend"));
    }

    [Fact]
    public async Task Waiting_friend_requests_stop_at_their_bound_on_both_sides()
    {
        var options = new TestServerOptions();
        // Two is small enough for four players to reach the bound from both directions, three
        // askers being needed to overrun one list.
        options.Settings["Social:MaxPendingRequests"] = "2";
        await using var server = await TestServer.StartAsync(options);
        using var browser = new SocialBrowser(server.BaseAddress);
        using var api = new ApiClient(server);
        // Each entry keeps the tokens a player acts with next to the game id the others name them
        // by. The order follows the names, which the positional unpacking after the loop relies
        // on.
        var players = new List<(SocialTokens Tokens, string Id)>();
        foreach (var name in new[] { "Fa", "Gi", "Ho", "Io" })
        {
            await browser.SignUpAsync(name + "@example.org", name);
            var t = await browser.SignInAsync(name + "@example.org");
            players.Add((t, (await SocialLoginTests.SocialLoginAsync(api, t))["user_id"]));
        }
        var (fa, gi, ho, io) = (players[0], players[1], players[2], players[3]);

        // The asker's own waiting requests are bounded.
        Assert.Equal(HttpStatusCode.OK, await SocialLoginTests.FriendAsync(server, fa.Tokens.AccessToken, gi.Id));
        Assert.Equal(HttpStatusCode.OK, await SocialLoginTests.FriendAsync(server, fa.Tokens.AccessToken, ho.Id));
        // Fa already has two requests waiting, to Gi and Ho, so the third meets the limit of 2
        // although Io's own list is still empty.
        Assert.Equal(HttpStatusCode.Conflict, await SocialLoginTests.FriendAsync(server, fa.Tokens.AccessToken, io.Id));
        // So are the ones waiting for an answer: Io's two fill its list even once Fa has room again.
        Assert.Equal(HttpStatusCode.OK, await SocialLoginTests.FriendAsync(server, gi.Tokens.AccessToken, io.Id));
        Assert.Equal(HttpStatusCode.OK, await SocialLoginTests.FriendAsync(server, ho.Tokens.AccessToken, io.Id));
        // Unfriend also withdraws a request nobody has answered. Fa drops from two waiting
        // requests to one, so the conflict that follows can only come from Io's list, filled by Gi
        // and Ho.
        Assert.Equal(HttpStatusCode.OK, await SocialLoginTests.FriendAsync(server, fa.Tokens.AccessToken, ho.Id, "me/unfriend"));
        Assert.Equal(HttpStatusCode.Conflict, await SocialLoginTests.FriendAsync(server, fa.Tokens.AccessToken, io.Id));
        // Fa was refused twice and neither attempt left a row behind: Io still sees exactly the
        // two requests that were accepted for waiting.
        Assert.Equal(2, (await SocialLoginTests.GraphAsync(server, io.Tokens.AccessToken, "me/friendrequests")).GetProperty("data").GetArrayLength());
    }

    [Fact]
    public async Task Friend_requests_from_accounts_without_a_game_account_neither_lock_the_victim_nor_stay_forever()
    {
        // The server takes its time from this clock, so the test can pass a request's whole
        // lifetime without waiting. It starts at the present and moves only when advanced.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var options = new TestServerOptions { ConfigureServices = s => s.AddSingleton<TimeProvider>(clock) };
        options.Settings["Social:MaxPendingRequests"] = "2";
        await using var server = await TestServer.StartAsync(options);
        using var browser = new SocialBrowser(server.BaseAddress);
        using var api = new ApiClient(server);
        // Signs a player up, in, and on to the game server. That last step creates the game
        // account without which a friend request is refused, so the ghost account below skips this
        // helper on purpose.
        async Task<(SocialTokens Tokens, string Id)> Player(string name)
        {
            await browser.SignUpAsync(name + "@example.org", name);
            var t = await browser.SignInAsync(name + "@example.org");
            return (t, (await SocialLoginTests.SocialLoginAsync(api, t))["user_id"]);
        }
        var victim = await Player("Vi");

        // Accounts that never signed in to the game cannot ask; and the ones that did before this rule hide nothing.
        await browser.SignUpAsync("ghost@example.org", "Ghost");
        var ghost = await browser.SignInAsync("ghost@example.org");
        // The ghost's token is valid, so this is a 403 and not a 401: what it lacks is a game
        // account.
        Assert.Equal(HttpStatusCode.Forbidden, await SocialLoginTests.FriendAsync(server, ghost.AccessToken, victim.Id));
        await using (var scope = server.Services.CreateAsyncScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<SocialDbContext>();
            // The rows go straight into the database because the endpoint would refuse such
            // askers. Fifty is far above the bound of 2, so counting them would block each later
            // request to the victim.
            for (var i = 0; i < 50; i++)
            {
                // Gives sixteen digits that differ per row: i = 7 becomes 8000000000000007. The
                // invariant culture keeps the digits the same on any machine.
                var id = "8" + i.ToString("D15", System.Globalization.CultureInfo.InvariantCulture);
                db.Users.Add(new SocialUser { Id = id, Email = id + "@example.org", Name = "Never played" });
                // Friendship rows hold social ids on both sides, hence SocialId here and not the
                // game id that the endpoints take. The time comes from the fake clock, so the rows
                // are fresh and can't be passed over as expired.
                db.Friendships.Add(new SocialFriendship { RequesterId = id, AddresseeId = victim.Tokens.SocialId, CreatedAt = clock.GetUtcNow().ToUnixTimeSeconds() });
            }
            await db.SaveChangesAsync(Ct);
        }
        var (jo, ka) = (await Player("Jo"), await Player("Ka"));
        // Both are taken although fifty rows already point at the victim, so only requests from
        // askers with a game account count towards the limit.
        Assert.Equal(HttpStatusCode.OK, await SocialLoginTests.FriendAsync(server, jo.Tokens.AccessToken, victim.Id));
        Assert.Equal(HttpStatusCode.OK, await SocialLoginTests.FriendAsync(server, ka.Tokens.AccessToken, victim.Id));
        var waiting = (await SocialLoginTests.GraphAsync(server, victim.Tokens.AccessToken, "me/friendrequests")).GetProperty("data");
        // Both sides are sorted because the test makes no claim about the order of waiting
        // requests. The equality also shows that none of the fifty seeded rows is listed.
        Assert.Equal(new[] { jo.Id, ka.Id }.Order(), waiting.EnumerateArray().Select(w => w.GetProperty("id").GetString()!).Order());

        // Whoever receives a request can decline it.
        Assert.Equal(HttpStatusCode.OK, await SocialLoginTests.FriendAsync(server, victim.Tokens.AccessToken, jo.Id, "me/unfriend"));
        Assert.Equal(ka.Id, (await SocialLoginTests.GraphAsync(server, victim.Tokens.AccessToken, "me/friendrequests")).GetProperty("data").EnumerateArray().Single().GetProperty("id").GetString());

        // A request that waits longer than a request lives is gone, on both sides, and no longer counts.
        var lu = await Player("Lu");
        // Declining Jo left only Ka waiting, so Lu takes the second place and Jo, asking again, is
        // over the limit.
        Assert.Equal(HttpStatusCode.OK, await SocialLoginTests.FriendAsync(server, lu.Tokens.AccessToken, victim.Id));
        Assert.Equal(HttpStatusCode.Conflict, await SocialLoginTests.FriendAsync(server, jo.Tokens.AccessToken, victim.Id));
        // The lifetime is read from the default options, which this server's settings leave alone,
        // so the test follows a changed default. The extra minute puts all earlier requests
        // clearly past it.
        clock.Advance(new SocialOptions().FriendRequestLifetime + TimeSpan.FromMinutes(1));
        // Access tokens run out on the same clock, so both players sign in again instead of
        // relying on tokens issued before the jump.
        var (freshVictim, freshJo) = (await browser.SignInAsync("Vi@example.org"), await browser.SignInAsync("Jo@example.org"));
        Assert.Empty((await SocialLoginTests.GraphAsync(server, freshVictim.AccessToken, "me/friendrequests")).GetProperty("data").EnumerateArray());
        Assert.Equal(HttpStatusCode.OK, await SocialLoginTests.FriendAsync(server, freshJo.AccessToken, victim.Id));
        // The table is counted directly because the graph could merely hide old rows. Ka's and
        // Lu's requests and the fifty seeded ones are really deleted, which leaves only the one Jo
        // has just made.
        await using (var scope = server.Services.CreateAsyncScope())
            Assert.Equal(1, await scope.ServiceProvider.GetRequiredService<SocialDbContext>().Friendships.CountAsync(f => f.AddresseeId == victim.Tokens.SocialId, Ct));
    }
}
