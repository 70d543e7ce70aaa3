using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillon.Contracts.Requests;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>Posts forms to index.php of a running server the way the game does and reads the replies.</summary>
public sealed class ApiClient(TestServer server) : IDisposable
{
    private readonly HttpClient _http = server.CreateClient();

    public TestServer Server => server;

    /// <summary>
    /// A null token sends no Authorization header at all, which is how a call without a session is
    /// made. The route follows the question mark directly, as in index.php?user/balance.
    /// </summary>
    public async Task<ApiReply> PostAsync(string route, string? token, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "quillon/index.php?" + route)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await SendAsync(request);
    }

    /// <summary>
    /// The body is read in full before the response is disposed, so the reply can be used
    /// afterwards.
    /// </summary>
    public async Task<ApiReply> SendAsync(HttpRequestMessage request)
    {
        using var response = await _http.SendAsync(request, TestContext.Current.CancellationToken);
        var body = await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        return new ApiReply(response.StatusCode, body, response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Unlike the posts, this throws when the status is not a success.
    /// </summary>
    public async Task<string> GetTextAsync(string pathAndQuery) =>
        await _http.GetStringAsync(pathAndQuery, TestContext.Current.CancellationToken);

    /// <summary>A new guest account: its user id and session token.</summary>
    public async Task<Player> GuestAsync(string name = "Guest123456")
    {
        // The user_id sent is a fixed value; the account's real id is the one in the reply.
        var reply = await PostAsync("login/social_login", null, ("user_id", "123456"), ("name", name), ("avatar_url", "01"));
        reply.AssertOk();
        return new Player(reply["user_id"], reply["token"]);
    }

    public async Task<long> BalanceAsync(Player p)
    {
        var reply = await PostAsync("user/balance", p.Token, ("user_id", p.Id));
        reply.AssertOk();
        // The indexer accepts a number or a text here, but a missing balance becomes "" and makes
        // the parse throw.
        return long.Parse(reply["balance"], CultureInfo.InvariantCulture);
    }

    public void Dispose() => _http.Dispose();
}

public sealed record Player(string Id, string Token);

public sealed record ApiReply(HttpStatusCode Status, string Body, string? MediaType)
{
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    /// <summary>A top-level text value; "" when missing.</summary>
    public string this[string key] => Json.TryGetProperty(key, out var v) ? v.ToString() : "";

    public void AssertOk()
    {
        Assert.Equal(HttpStatusCode.OK, Status);
        Assert.True(Json.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String && s.GetString() == "1", Body);
    }

    /// <summary>An ordinary refusal: HTTP 200, a JSON object with "status" other than "1" and a "message".</summary>
    public void AssertRefused()
    {
        Assert.Equal(HttpStatusCode.OK, Status);
        Assert.Equal(JsonValueKind.Object, Json.ValueKind);
        Assert.NotEqual("1", this["status"]);
        Assert.False(string.IsNullOrWhiteSpace(this["message"]), Body);
    }

    /// <summary>An ordinary refusal with this message.</summary>
    public void AssertRefused(string message)
    {
        AssertRefused();
        Assert.Equal(message, this["message"]);
    }

    /// <summary>
    /// The body reads as the reply type of <paramref name="request"/> with nothing lost: every key is a member holding
    /// the same value (a number and its text alike), and a reply that passed has every member of its type (a refusal
    /// leaves the action's own members out). The bare replies read as empty.
    /// </summary>
    public void AssertReadsAsReplyTo(GameServerRequest request)
    {
        var reply = request.ReadReply(Body);
        if (Body is "" or "null")
        {
            Assert.False(reply.Passed, request.Action);
            return;
        }
        var written = JsonNode.Parse(Body)!;
        var read = JsonSerializer.SerializeToNode(reply, reply.GetType(), GameServerReply.JsonOptions)!;
        var because = $"{request.Action} wrote {Body}, read as {read.ToJsonString()}";
        Assert.True(Covers(read, written), because);
        if (reply.Passed)
            Assert.True(Covers(written, read), because);
    }

    /// <summary>Whether every key of <paramref name="part"/> is in <paramref name="whole"/> with a value it covers.</summary>
    private static bool Covers(JsonNode? whole, JsonNode? part) => (whole, part) switch
    {
        (JsonObject w, JsonObject p) => p.All(kv => w.TryGetPropertyValue(kv.Key, out var v) && Covers(v, kv.Value)),
        (JsonArray w, JsonArray p) => w.Count == p.Count && w.Zip(p).All(x => Covers(x.First, x.Second)),
        (JsonValue w, JsonValue p) => w.ToString() == p.ToString(),
        _ => whole is null && part is null,
    };
}
