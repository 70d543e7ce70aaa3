/*
 * Resolves the route in the query string to a registered action, runs it and writes its Reply.
 * HandleAsync sets the body limit, calls DispatchAsync and turns exceptions into a fault reply.
 * DispatchAsync checks route, method, session, form and ownership in that order and stops at the
 * first refusal. GameServerSetup calls ActionOf beforehand to pick the rate limit; it splits the
 * route with the same Segments method, so both see the same action. The action table is filled in
 * the constructor and only read afterwards, so concurrent requests share it without a lock.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Primitives;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;

namespace Quillon.Server.GameServer.Api;

/// <summary>
/// The entry script: "index.php?&lt;controller&gt;/&lt;action&gt;[/more]" picks an action. For a signed-in action the
/// session token is checked first, from the header alone; only then is the form read (up to the body limit) and the
/// action's policy checked against it. Whatever goes wrong becomes a JSON refusal, never an error page.
/// </summary>
public sealed class IndexPhpEndpoint
{
    public const string Path = "/quillon/index.php";

    /// <summary>
    /// Ordinal keys make routes case-sensitive, although IsEntryScript ignores the case of the
    /// path.
    /// </summary>
    private readonly Dictionary<string, GameAction> _actions = new(StringComparer.Ordinal);
    private readonly SessionCheck _sessions;
    private readonly IOptions<GameServerOptions> _options;
    private readonly ILogger<IndexPhpEndpoint> _log;

    public IndexPhpEndpoint(IEnumerable<IActionGroup> groups, SessionCheck sessions, IOptions<GameServerOptions> options,
        ILogger<IndexPhpEndpoint> log)
    {
        // Add throws on a route that is already present, so one group cannot silently replace
        // another's action.
        foreach (var action in groups.SelectMany(g => g.Actions()))
            _actions.Add(action.Route, action);
        _sessions = sessions;
        _options = options;
        _log = log;
    }

    /// <summary>Whether <paramref name="path"/> names the entry script (in any case, with or without a trailing slash).</summary>
    public static bool IsEntryScript(PathString path)
    {
        var value = path.Value.AsSpan();
        // Takes off one slash only: "/quillon/index.php/" matches, the same path with two slashes
        // does not.
        if (value.EndsWith("/"))
            value = value[..^1];
        return value.Equals(Path, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The action a request to the entry script resolves to, whatever the path's spelling; null for none.</summary>
    public GameAction? ActionOf(HttpRequest request)
    {
        var segments = Segments(request);
        return segments.Length >= 2 && _actions.TryGetValue(segments[0] + "/" + segments[1], out var action) ? action : null;
    }

    public async Task HandleAsync(HttpContext http)
    {
        // The limit can only be set before the body is read; after that the feature is read-only.
        // It also stops a body sent without a Content-Length, which ReadFormAsync cannot judge
        // beforehand.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = _options.Value.MaxFormBytes;
        Reply reply;
        try
        {
            reply = await DispatchAsync(http).ConfigureAwait(false);
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            // The exception goes to the log only; the client gets the fixed text below. A
            // cancellation while the client is still connected lands here too and counts as a
            // fault.
            _log.LogError(e, "Action {Route} failed", ActionOf(http.Request)?.Route);
            reply = Reply.Fault("The server could not complete the request");
        }
        catch (OperationCanceledException)
        {
            // The client has gone, so there is nobody to answer.
            return;
        }
        http.Response.StatusCode = reply.StatusCode;
        http.Response.ContentType = reply.ContentType;
        // Replies can carry session tokens and balances, which no cache may keep.
        http.Response.Headers.CacheControl = "no-store";
        await http.Response.WriteAsync(reply.Body, http.RequestAborted).ConfigureAwait(false);
    }

    private async Task<Reply> DispatchAsync(HttpContext http)
    {
        var segments = Segments(http.Request);
        if (segments.Length < 2)
            return Reply.Refuse("Missing action: use index.php?<controller>/<action>");
        if (!_actions.TryGetValue(segments[0] + "/" + segments[1], out var action))
            return Reply.Refuse("Unknown action");
        var isGet = HttpMethods.IsGet(http.Request.Method);
        if (!HttpMethods.IsPost(http.Request.Method) && !(isGet && action.AllowGet))
            return Reply.Refuse("Send the request as a form POST");

        SessionClaims? session = null;
        long? balance = null;
        // A public action skips this and leaves session null. For the others the token is taken
        // from the request's headers, so a caller without a valid session is refused before the
        // body is read.
        if (action.Access != Access.Public)
        {
            (session, balance, var failure) = await _sessions.CheckAsync(SessionCheck.TokenOf(http.Request, fromQuery: false)).ConfigureAwait(false);
            if (session is null)
                return Reply.Refuse(failure ?? SessionAuthentication.MissingOrExpired);
        }

        var (form, refusal) = await ReadFormAsync(http.Request, _options.Value.MaxFormBytes).ConfigureAwait(false);
        if (form is null)
            return Reply.Refuse(refusal!);

        // Whatever follows the action becomes ExtraPath: "a/b/12/500" gives "12" and "500", and a
        // plain "a/b" gives an empty array.
        var request = new ActionRequest(http, form, segments[2..]);
        if (session is not null)
        {
            if (Refusal(action.Access, request.Field("user_id"), session, balance) is { } refused)
                return Reply.Refuse(refused);
            Fields.UserId(session.UserId, out var account);
            request.UserId = account;
            request.SessionGeneration = session.Generation;
            // Cannot be null here, because Refusal turns away a session without a balance.
            request.BalanceAtSessionCheck = balance!.Value;
        }
        return await action.Handle(request).ConfigureAwait(false);
    }

    /// <summary>
    /// Why a checked session may not run the action: an owner's action needs the form's "user_id" to be the token's
    /// user, and every signed-in action an account of this game server (the session check read its balance).
    /// </summary>
    private static string? Refusal(Access access, string? formUserId, SessionClaims session, long? balance)
    {
        if (access == Access.Owner)
        {
            if (string.IsNullOrEmpty(formUserId))
                return "Missing user_id";
            if (!Fields.UserId(formUserId, out var owner))
                return "Invalid user_id";
            // Compares the parsed ids and not their text; a token whose user id does not parse is
            // treated as another player's.
            if (!Fields.UserId(session.UserId, out var tokenUser) || tokenUser != owner)
                return "This session belongs to another player";
        }
        // A null balance means the session check found no account. A well-formed id is then
        // reported as an unknown user, any other as a missing or expired session.
        if (balance is null)
            return Fields.UserId(session.UserId, out _) ? SessionAuthentication.UnknownUser : SessionAuthentication.MissingOrExpired;
        return null;
    }

    /// <summary>
    /// Exactly one of the two results is non-null, which DispatchAsync relies on when it returns
    /// the refusal.
    /// </summary>
    private static async Task<(IFormCollection? Form, string? Refusal)> ReadFormAsync(HttpRequest request, long maxBytes)
    {
        const string tooLarge = "The request is too large";
        // False when Content-Length is absent, since comparing null gives false; such a body is
        // stopped while being read and ends in the 413 case below.
        if (request.ContentLength > maxBytes)
            return (null, tooLarge);
        if (request.HasFormContentType)
        {
            try
            {
                return (await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false), null);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return (null, tooLarge);
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or FormatException)
            {
                return (null, "The request body must be a form");
            }
        }
        // Without a form content type, a request with no body gets an empty form, so a GET or a
        // bare POST still reaches its action. A chunked body has no Content-Length and is
        // recognised by its Transfer-Encoding header.
        var hasBody = request.ContentLength > 0 || (request.ContentLength is null && request.Headers.TransferEncoding != StringValues.Empty);
        return hasBody ? (null, "The request body must be a form") : (FormCollection.Empty, null);
    }

    private static string[] Segments(HttpRequest request)
    {
        var query = request.QueryString.Value;
        // The value includes the leading "?", so a length of 1 means an empty query.
        if (string.IsNullOrEmpty(query) || query.Length < 2)
            return [];
        var route = query[1..];
        var amp = route.IndexOf('&', StringComparison.Ordinal);
        if (amp >= 0)
            route = route[..amp];
        // "?login/logout&x=1" gives "login" and "logout". Nothing is URL-decoded and empty parts
        // are kept, so "login//logout" looks up "login/" and finds no action.
        return route.Split('/');
    }
}
