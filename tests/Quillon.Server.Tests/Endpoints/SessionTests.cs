/*
 * Exercises what stands between a request and its action: the session check, the sign-in limit,
 * the body limit, and the closing of hub connections on logout. The tests share one SQLite server
 * and create fresh accounts where they need them; the sign-in limit test starts its own, since
 * using up the limit would refuse the sign-ins of the others. Token cases are given as names and
 * turned into real tokens inside the test, because tokens can be made only once the server runs.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime;
using Quillon.Server.Tests.Realtime;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>The session policies, the sign-in rate limit and the body limit against the real host.</summary>
public sealed class SessionTests(SqliteServerFixture fixture) : IClassFixture<SqliteServerFixture>
{
    /// <summary>
    /// One text for both a missing and a forged token, so the cases for the two expect the same
    /// answer.
    /// </summary>
    private const string Expired = "Sign in again: the session is missing or has expired";
    /// <summary>
    /// An id that no test registers. SessionTokens still issues a token for it, so the refusal has
    /// to come from the account look-up.
    /// </summary>
    private const string Nobody = "987654321987";

    /// <summary>Which token a case sends, against a victim's owner action and the signed-in look-up.</summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "none", "user/balance", Expired },
        { "forged", "user/balance", Expired },
        { "other player's", "user/balance", "This session belongs to another player" },
        { "ended session's", "user/balance", "Sign in again: this session has ended" },
        { "unknown account's", "user/balance", "Unknown user" },
        { "none", "user/user_byid", Expired },
        { "ended session's", "user/user_byid", "Sign in again: this session has ended" },
        { "unknown account's", "user/user_byid", "Unknown user" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Each_policy_refuses_with_the_text_the_game_reads(string token, string route, string message)
    {
        using var api = new ApiClient(fixture.Server);
        var victim = await api.GuestAsync("Victim");
        var other = await api.GuestAsync();
        var tokens = fixture.Server.Services.GetRequiredService<SessionTokens>();
        // The forged token differs from the victim's in its last four characters only. A token
        // that happens to end in "AAAA" gets "BBBB" instead, or the forgery would equal the real
        // one.
        var sent = token switch
        {
            "none" => null,
            "forged" => victim.Token[..^4] + (victim.Token.EndsWith("AAAA", StringComparison.Ordinal) ? "BBBB" : "AAAA"),
            "other player's" => other.Token,
            "ended session's" => await EndedTokenAsync(api),
            "unknown account's" => tokens.Issue(Nobody),
            _ => throw new ArgumentOutOfRangeException(nameof(token)),
        };
        // The form has to name the same account as the token in the unknown account's case, or it
        // would turn into the other player's case. The ended session's token belongs to a third
        // guest, not to the victim, yet the expected text is that the session has ended: that
        // check comes before the owner check.
        var reply = await api.PostAsync(route, sent, ("user_id", token == "unknown account's" ? Nobody : victim.Id));
        reply.AssertRefused();
        Assert.Equal("0", reply["status"]);
        Assert.Equal(message, reply["message"]);
        // The same request with the right token passes.
        (await api.PostAsync(route, victim.Token, ("user_id", victim.Id))).AssertOk();
    }

    /// <summary>
    /// Gives a token that is genuine and not yet expired, so that the logout is the only reason to
    /// refuse it.
    /// </summary>
    private static async Task<string> EndedTokenAsync(ApiClient api)
    {
        var p = await api.GuestAsync();
        (await api.PostAsync("login/logout", p.Token, ("user_id", p.Id))).AssertOk();
        return p.Token;
    }

    [Theory]
    [InlineData(RealtimeSetup.RoomsPath, "none")]
    [InlineData(RealtimeSetup.RoomsPath, "forged")]
    [InlineData(RealtimeSetup.RoomsPath, "ended session's")]
    [InlineData(RealtimeSetup.ChatPath, "none")]
    [InlineData(RealtimeSetup.ChatPath, "forged")]
    [InlineData(RealtimeSetup.ChatPath, "ended session's")]
    public async Task The_hubs_answer_401_to_a_connection_without_a_live_session(string hub, string token)
    {
        using var api = new ApiClient(fixture.Server);
        var p = await api.GuestAsync();
        // The default arm stands for the ended session's case, so a misspelt name in the data
        // would run as that case unnoticed.
        var sent = token switch
        {
            "none" => null,
            "forged" => p.Token[..^4] + (p.Token.EndsWith("AAAA", StringComparison.Ordinal) ? "BBBB" : "AAAA"),
            _ => await EndedTokenAsync(api),
        };
        // The hub paths begin with a slash, so the one at the end of the base address is removed.
        var baseUrl = fixture.Server.BaseAddress.ToString().TrimEnd('/');
        await using var refused = RoomClient.Build(baseUrl, sent, "1.4", hub);
        // The type of the exception is left open; what counts is that its message carries the 401.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => refused.StartAsync(TestContext.Current.CancellationToken));
        Assert.Contains("401", error.Message, StringComparison.Ordinal);
        // The same hub at the same address admits a live session, so the refusal above was due to
        // the token.
        await using var admitted = RoomClient.Build(baseUrl, p.Token, "1.4", hub);
        await admitted.StartAsync(TestContext.Current.CancellationToken);
        Assert.Equal(HubConnectionState.Connected, admitted.State);
    }

    /// <summary>
    /// The token is valid in both calls, so only the form can be at fault: an absent id and one
    /// that is not a number get different texts.
    /// </summary>
    [Fact]
    public async Task A_form_without_user_id_is_refused_by_the_owner_policy()
    {
        using var api = new ApiClient(fixture.Server);
        var p = await api.GuestAsync();
        Assert.Equal("Missing user_id", (await api.PostAsync("user/balance", p.Token))["message"]);
        Assert.Equal("Invalid user_id", (await api.PostAsync("user/balance", p.Token, ("user_id", "1 OR 1=1")))["message"]);
    }

    [Fact]
    public async Task A_guest_session_expires_sooner_than_an_e_mail_accounts()
    {
        using var api = new ApiClient(fixture.Server);
        var email = $"g{Guid.NewGuid():N}@example.org";
        (await api.PostAsync("user/registration", null, ("email", email), ("password", "secret-pass"), ("name", "Ana"),
            ("mobile_no", "+49" + Random.Shared.NextInt64(1_000_000_000, 9_999_999_999)))).AssertOk();
        var account = await api.PostAsync("login/ajax_login", null, ("email", email), ("password", "secret-pass"));
        var guest = await api.GuestAsync();
        // The second dot-separated part of a token is its expiry in Unix seconds; the time left is
        // that moment minus now.
        static TimeSpan Left(string token) =>
            DateTimeOffset.FromUnixTimeSeconds(long.Parse(token.Split('.')[1], CultureInfo.InvariantCulture)) - DateTimeOffset.UtcNow;
        // Taking the lifetimes from the default options lets the test follow a changed default,
        // while the last assertion still demands that guests get the shorter one.
        var defaults = new ServerOptions();
        // The time left can't exceed the full lifetime, as the clock has moved on since the token
        // was issued. The five minutes below it leave room for a slow run.
        Assert.InRange(Left(guest.Token), defaults.GuestTokenLifetime - TimeSpan.FromMinutes(5), defaults.GuestTokenLifetime);
        Assert.InRange(Left(account["token"]), defaults.TokenLifetime - TimeSpan.FromMinutes(5), defaults.TokenLifetime);
        Assert.True(defaults.GuestTokenLifetime < defaults.TokenLifetime);
    }

    [Fact]
    public async Task The_sign_in_limit_holds_for_every_spelling_of_the_path()
    {
        string[] paths =
        [
            "quillon/index.php?login/ajax_login",
            "quillon/index.php/?login/ajax_login",
            "Quillon/INDEX.PHP?login/ajax_login",
            "quillon/index.php?login/ajax_login&again=1",
            "quillon/index.php?login/ajax_login/more",
        ];
        var options = new TestServerOptions();
        // The limit equals the number of spellings, so the first round uses it up exactly. Had one
        // spelling escaped the count, only four of five permits would be gone and the second
        // round's first guess would get through.
        options.Settings["GameServer:LoginRateLimit:PermitLimit"] = paths.Length.ToString(CultureInfo.InvariantCulture);
        await using var server = await TestServer.StartAsync(options);
        using var http = server.CreateClient();
        // Posts to the path exactly as given, because the spelling of the script name is itself
        // what varies here.
        async Task<ApiReply> Guess(string path)
        {
            using var content = new FormUrlEncodedContent([new("email", "a@example.org"), new("password", "guess")]);
            using var response = await http.PostAsync(path, content, TestContext.Current.CancellationToken);
            return new ApiReply(response.StatusCode, await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), null);
        }

        var answered = new List<string>();
        foreach (var path in paths)
        {
            var reply = await Guess(path);
            // Collects the spellings that reached the sign-in action: status 200 with a JSON
            // object as the body.
            if (reply.Status == HttpStatusCode.OK && reply.Body.StartsWith('{'))
                answered.Add(path);
            Assert.Equal("Invalid email or Password", reply["message"]);
        }
        Assert.Equal(paths.Length, answered.Count);
        // With the permits gone, each spelling must now be refused by the limit and no longer by
        // the password check.
        foreach (var path in paths)
        {
            var limited = await Guess(path);
            limited.AssertRefused();
            Assert.Contains("Too many sign-in attempts", limited["message"], StringComparison.Ordinal);
        }
        // Other actions are not limited.
        using var api = new ApiClient(server);
        Assert.Equal("null", (await api.PostAsync("user/get_room", null, ("room_id", "12345678"))).Body);
    }

    /// <summary>
    /// A longer file name, another script, a further path segment and the bare folder all give 404.
    /// Compare the test above, where index.php followed by just a slash is still answered.
    /// </summary>
    [Theory]
    [InlineData("quillon/index.php.bak?user/get_room")]
    [InlineData("quillon/other.php?user/get_room")]
    [InlineData("quillon/index.php/more?user/get_room")]
    [InlineData("quillon?user/get_room")]
    public async Task Only_the_entry_script_answers_in_its_folder(string path)
    {
        using var http = fixture.Server.CreateClient();
        using var content = new FormUrlEncodedContent([new("room_id", "12345678")]);
        using var response = await http.PostAsync(path, content, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Without a token, the owner action refuses for the session before the size matters; with one,
    /// the size is the reason. Chunked bodies announce no length, so there the limit can only take
    /// effect while the body is being read.
    /// </summary>
    [Theory]
    [InlineData("user/join_amount", false, false, Expired)]
    [InlineData("user/join_amount", true, false, "The request is too large")]
    [InlineData("user/join_amount", true, true, "The request is too large")]
    // A public action reads the form at once, under the same limit.
    [InlineData("user/get_room", false, false, "The request is too large")]
    [InlineData("user/get_room", false, true, "The request is too large")]
    public async Task A_body_of_25_MB_gets_the_usual_refusal(string route, bool withToken, bool chunked, string message)
    {
        using var api = new ApiClient(fixture.Server);
        var p = await api.GuestAsync();
        // The padding alone is 25 * 1024 * 1024 = 26,214,400 bytes; the real fields come first,
        // ahead of it.
        var body = await RawHttp.PostAsync(fixture.Server.Port, "/quillon/index.php?" + route, withToken ? p.Token : null,
            $"user_id={p.Id}&amount=1&room_id=12345678&pad=", 25 * 1024 * 1024, chunked);
        // RawHttp returns only the body, so the status given here is a filler and the assertions
        // rest on the body.
        var reply = new ApiReply(HttpStatusCode.OK, body, null);
        reply.AssertRefused();
        Assert.Equal(message, reply["message"]);
        // The oversized form starts with a valid amount of 1; an unchanged balance shows that no
        // part of it was carried out.
        Assert.Equal(15000, await api.BalanceAsync(p));
    }

    [Fact]
    public async Task Logout_closes_the_accounts_realtime_and_chat_connections()
    {
        using var api = new ApiClient(fixture.Server);
        var p = await api.GuestAsync();
        var bystander = await api.GuestAsync();
        var baseUrl = fixture.Server.BaseAddress.ToString().TrimEnd('/');
        await using var rooms = RoomClient.Build(baseUrl, p.Token, "1.4");
        await using var chat = RoomClient.Build(baseUrl, p.Token, "1.4", RealtimeSetup.ChatPath);
        await using var other = RoomClient.Build(baseUrl, bystander.Token, "1.4");
        // The handlers are attached before the connections start, so a close can't slip by
        // unnoticed.
        var closed = new[] { Closed(rooms), Closed(chat) };
        foreach (var c in new[] { rooms, chat, other })
            await c.StartAsync(TestContext.Current.CancellationToken);
        // The handshake is answered before the hub has taken the connection in; a call's answer comes after.
        await rooms.InvokeAsync("JoinLobby", TestContext.Current.CancellationToken);
        // Names nothing to unsubscribe from; the call is made for its answer, which shows that the
        // chat hub has taken the connection in.
        await chat.InvokeAsync("Unsubscribe", Array.Empty<string>(), TestContext.Current.CancellationToken);

        (await api.PostAsync("login/logout", p.Token, ("user_id", p.Id))).AssertOk();
        // The time limit turns a connection that is not closed into a failure instead of an
        // endless wait.
        await Task.WhenAll(closed).WaitAsync(RoomClient.Patience, TestContext.Current.CancellationToken);
        Assert.Equal(HubConnectionState.Disconnected, rooms.State);
        Assert.Equal(HubConnectionState.Disconnected, chat.State);
        // Another player's connection stays and still answers.
        await other.InvokeAsync("JoinLobby", TestContext.Current.CancellationToken);
        Assert.Equal(HubConnectionState.Connected, other.State);
    }

    /// <summary>
    /// Turns the Closed event into a task that can be awaited. The event's exception is ignored, so
    /// a close with or without an error counts.
    /// </summary>
    private static Task Closed(HubConnection connection)
    {
        // Continuations run asynchronously so that the waiting test doesn't resume inside the
        // connection's own Closed callback.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        connection.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        return closed.Task;
    }

    [Fact]
    public async Task The_balance_comes_from_the_session_check_of_the_same_request()
    {
        using var api = new ApiClient(fixture.Server);
        var p = await api.GuestAsync();
        var store = fixture.Server.Services.GetRequiredService<GameStore>();
        // Debits in the store directly, past the HTTP actions. A balance remembered from the
        // sign-in would still read 15000; 14000 shows that the request read the current one.
        await store.DebitAsync(long.Parse(p.Id, CultureInfo.InvariantCulture), 1000, 0);
        Assert.Equal(14000, await api.BalanceAsync(p));
    }
}
