/*
 * Serves a player's social graph as JSON over HTTP, plus a picture route that needs no token. Map
 * ties the routes to the handlers, and each graph handler first calls CallerAsync, which turns the
 * access token into an account and its scopes or into a ready refusal that the handler returns as
 * it is. Past that check the handler parses its input, lets SocialDirectory do the reading or
 * writing, and shapes the reply. Friends and requests are shown under AppUserId, the id that the
 * add and remove posts expect back, whereas /graph/me gives the service's own id.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using OpenIddict.Abstractions;
using OpenIddict.Validation.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Quillon.Server.Social;

/// <summary>
/// The graph requests of a signed-in player's access token: the own profile, the friends the game can invite, friend
/// requests, and the public profile pictures. Each answers only within the permissions the player granted.
/// </summary>
public static class GraphEndpoints
{
    /// <summary>
    /// These names are compared ordinally with the token's scopes: CallerAsync demands one of them
    /// for a whole request, while Email guards a single field in MeAsync.
    /// </summary>
    public const string PublicProfile = "public_profile";
    public const string Email = "email";
    public const string UserFriends = "user_friends";

    /// <summary>
    /// Map attaches no authorization of its own, so a graph route added here must call CallerAsync
    /// before it touches the directory.
    /// </summary>
    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/graph/me", MeAsync);
        group.MapGet("/graph/me/invitable_friends", InvitableFriendsAsync);
        group.MapGet("/graph/me/friendrequests", FriendRequestsAsync);
        group.MapPost("/graph/me/friends", AddFriendAsync).DisableAntiforgery();
        group.MapPost("/graph/me/unfriend", RemoveFriendAsync).DisableAntiforgery();
        group.MapGet("/picture/{file}", (HttpContext http, string file, int? s) =>
        {
            // The length test runs before the slice and leaves 1 to 20 digits ahead of ".png":
            // "7.png" has 5 characters and passes, ".png" has 4 and gets a 404. Ids made by
            // SocialDirectory have 16 digits, so their file names are 20 characters long.
            if (!file.EndsWith(".png", StringComparison.Ordinal) || file.Length is < 5 or > 24 || !file[..^4].All(char.IsAsciiDigit))
                return Results.NotFound();
            // A picture depends on the id and size alone: browsers and the game may keep it.
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.File(SocialPicture.Png(file[..^4], s ?? GraphField.DefaultPictureSize), "image/png");
        });
    }

    private static async Task<IResult> MeAsync(HttpContext http, SocialDirectory directory, SocialAddresses addresses, string? fields)
    {
        // A null refusal means user is set, which is what the user! uses below rely on.
        var (user, scopes, refusal) = await CallerAsync(http, directory, PublicProfile).ConfigureAwait(false);
        if (refusal is not null)
            return refusal;
        var wanted = GraphField.Parse(fields, "id,name");
        if (wanted is null)
            return Error(400, "invalid_fields", "Fields are names with optional .width(n).height(n), separated by commas.");
        var reply = new Dictionary<string, object>();
        // A field asked for twice overwrites its own entry. One bad field refuses the whole
        // request, and what reply has gathered so far is dropped.
        foreach (var f in wanted)
        {
            switch (f.Name)
            {
                case "id":
                    reply["id"] = user!.Id;
                    break;
                case "name":
                    reply["name"] = user!.Name;
                    break;
                case "picture":
                    reply["picture"] = Picture(addresses, user!.Id, f);
                    break;
                // The guarded case must stay ahead of the plain "email" case: with the scope the
                // address is returned, without it the next case answers 403 instead of leaving the
                // field out silently.
                case "email" when scopes.Contains(Email):
                    reply["email"] = user!.Email;
                    break;
                case "email":
                    return Error(403, "permission_missing", "The player did not grant \"email\".");
                default:
                    return Error(400, "invalid_fields", $"Unknown field \"{f.Name}\".");
            }
        }
        return Results.Json(reply);
    }

    /// <summary>The friends who play the game, by the ids the game knows them by.</summary>
    private static async Task<IResult> InvitableFriendsAsync(HttpContext http, SocialDirectory directory, SocialAddresses addresses, string? fields, int? limit)
    {
        var (user, _, refusal) = await CallerAsync(http, directory, UserFriends).ConfigureAwait(false);
        if (refusal is not null)
            return refusal;
        var wanted = GraphField.Parse(fields, "id,name");
        // Checking the names here lets the switch below treat whatever is neither id nor name as a
        // picture; a new field must be added in both places.
        if (wanted is null || wanted.Any(f => f.Name is not ("id" or "name" or "picture")))
            return Error(400, "invalid_fields", "Friends have the fields id, name and picture.");
        var friends = await directory.FriendsAsync(user!.Id, http.RequestAborted).ConfigureAwait(false);
        // Friends without a game id are filtered out before Take, so they don't use up the limit.
        // A limit of -3 becomes 0 and gives an empty list, 9000 becomes 5000, and none at all
        // means 5000. FriendsAsync has already cut the list to MaxFriends.
        var data = friends.Where(f => f.AppUserId is not null).Take(Math.Clamp(limit ?? 5000, 0, 5000)).Select(f =>
        {
            var entry = new Dictionary<string, object>();
            // The id handed out is the game's, but the picture address is built from the service's
            // own id, because the picture route accepts digits only.
            foreach (var field in wanted)
                entry[field.Name] = field.Name switch { "id" => f.AppUserId!, "name" => f.Name, _ => Picture(addresses, f.Id, field) };
            return entry;
        }).ToList();
        return Results.Json(new { data });
    }

    private static async Task<IResult> FriendRequestsAsync(HttpContext http, SocialDirectory directory)
    {
        var (user, _, refusal) = await CallerAsync(http, directory, UserFriends).ConfigureAwait(false);
        if (refusal is not null)
            return refusal;
        // This read also writes: IncomingAsync deletes the user's expired requests first. It
        // returns only senders with a game id, so id is not null here.
        var incoming = await directory.IncomingAsync(user!.Id, http.RequestAborted).ConfigureAwait(false);
        return Results.Json(new { data = incoming.Select(u => new { id = u.AppUserId, name = u.Name }) });
    }

    /// <summary>Asks for the friendship of the game's player "id", or accepts theirs when they asked first.</summary>
    private static async Task<IResult> AddFriendAsync(HttpContext http, SocialDirectory directory)
    {
        var (user, _, refusal) = await CallerAsync(http, directory, UserFriends).ConfigureAwait(false);
        if (refusal is not null)
            return refusal;
        var other = await FormIdAsync(http).ConfigureAwait(false);
        // A repeated post gets the same answer as the first: Sent and AlreadySent both say "sent",
        // NowFriends and AlreadyFriends both say "friends". A missing form id arrives as "", which
        // the directory reports as UnknownUser, and that falls to the 404 at the end.
        return await directory.RequestAsync(user!.Id, other, http.RequestAborted).ConfigureAwait(false) switch
        {
            FriendRequestResult.Sent => Results.Json(new { result = "sent" }),
            FriendRequestResult.NowFriends => Results.Json(new { result = "friends" }),
            FriendRequestResult.AlreadyFriends => Results.Json(new { result = "friends" }),
            FriendRequestResult.AlreadySent => Results.Json(new { result = "sent" }),
            FriendRequestResult.Self => Error(400, "self", "A player cannot befriend themselves."),
            FriendRequestResult.TooMany => Error(409, "too_many", "Too many friends or waiting requests."),
            FriendRequestResult.NoGameAccount => Error(403, "no_game_account", "Sign in to the game once before asking for friends."),
            _ => Error(404, "unknown_user", "No player of the game has that id here."),
        };
    }

    /// <summary>Ends a friendship with the game's player "id", or withdraws or declines a request.</summary>
    private static async Task<IResult> RemoveFriendAsync(HttpContext http, SocialDirectory directory)
    {
        var (user, _, refusal) = await CallerAsync(http, directory, UserFriends).ConfigureAwait(false);
        if (refusal is not null)
            return refusal;
        // RemoveAsync deletes the row in either direction, accepted or not, so one call serves to
        // unfriend, withdraw and decline. An empty id matches nobody and gives the 404.
        return await directory.RemoveAsync(user!.Id, await FormIdAsync(http).ConfigureAwait(false), http.RequestAborted).ConfigureAwait(false)
            ? Results.Json(new { result = "removed" })
            : Error(404, "not_friends", "That player is no friend and has no waiting request.");
    }

    /// <summary>The form's "id" (a small form only); "" when there is none.</summary>
    private static async Task<string> FormIdAsync(HttpContext http)
    {
        // A body without a declared length has a null ContentLength, which fails the pattern too,
        // so it is never read.
        if (!http.Request.HasFormContentType || http.Request.ContentLength is not (>= 0 and <= 4096))
            return "";
        try
        {
            return (await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false))["id"].ToString();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            // A malformed or broken-off form counts as one without an id; a cancelled request is
            // not caught and still propagates.
            return "";
        }
    }

    private static object Picture(SocialAddresses addresses, string socialId, GraphField f) =>
        new { data = new { url = addresses.Picture(socialId, f.Width), width = f.Width, height = f.Height } };

    /// <summary>The account of the request's access token, when it holds <paramref name="scope"/>; otherwise the refusal.</summary>
    private static async Task<(SocialUser? User, HashSet<string> Scopes, IResult? Refusal)> CallerAsync(HttpContext http, SocialDirectory directory, string scope)
    {
        // The scheme is named so that the access token decides who is calling, whatever the host's
        // default scheme is.
        var auth = await http.AuthenticateAsync(OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme).ConfigureAwait(false);
        if (!auth.Succeeded || auth.Principal?.GetClaim(Claims.Subject) is not { } id)
            return (null, [], Error(401, "invalid_token", "A valid access token is needed."));
        var scopes = auth.Principal.GetScopes().ToHashSet(StringComparer.Ordinal);
        // A token that lacks the scope gets 403, while a missing or invalid token gets 401, so a
        // client can tell asking for permission from signing in again.
        if (!scopes.Contains(scope))
            return (null, scopes, Error(403, "permission_missing", $"The player did not grant \"{scope}\"."));
        // The account is looked up on each request because a token can outlive it; a valid token
        // for a deleted account gets 401.
        var user = await directory.FindAsync(id, http.RequestAborted).ConfigureAwait(false);
        return user is null ? (null, scopes, Error(401, "invalid_token", "The account no longer exists.")) : (user, scopes, null);
    }

    private static IResult Error(int status, string code, string message) => Results.Json(new { error = new { message, code } }, statusCode: status);
}
