using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Quillon.Server.GameServer.Sessions;
using Quillon.Server.GameServer.Storage;

namespace Quillon.Server.GameServer.Api;

/// <summary>
/// The entry script: "index.php?&lt;controller&gt;/&lt;action&gt;[/more]" picks an action, its form is read, the
/// session token is checked against the action's access, and the action's reply is written. Whatever goes wrong
/// becomes a JSON refusal, never an error page.
/// </summary>
public sealed class IndexPhpEndpoint
{
    public const string Path = "/quillon/index.php";

    private readonly Dictionary<string, GameAction> _actions = new(StringComparer.Ordinal);
    private readonly SessionTokens _tokens;
    private readonly GameStore _store;
    private readonly ILogger<IndexPhpEndpoint> _log;

    public IndexPhpEndpoint(IEnumerable<IActionGroup> groups, SessionTokens tokens, GameStore store, ILogger<IndexPhpEndpoint> log)
    {
        foreach (var action in groups.SelectMany(g => g.Actions()))
            _actions.Add(action.Controller + "/" + action.Action, action);
        _tokens = tokens;
        _store = store;
        _log = log;
    }

    /// <summary>Controller and action of a request to the entry script, e.g. "login/ajax_login"; null for none.</summary>
    public static string? RouteOf(HttpRequest request)
    {
        var segments = Segments(request);
        return segments.Length >= 2 ? segments[0] + "/" + segments[1] : null;
    }

    public async Task HandleAsync(HttpContext http)
    {
        Reply reply;
        try
        {
            reply = await DispatchAsync(http).ConfigureAwait(false);
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            _log.LogError(e, "Action {Route} failed", RouteOf(http.Request));
            reply = Reply.Fault("The server could not complete the request");
        }
        catch (OperationCanceledException)
        {
            return;
        }
        http.Response.StatusCode = reply.StatusCode;
        http.Response.ContentType = reply.ContentType;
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

        var form = await ReadFormAsync(http.Request).ConfigureAwait(false);
        if (form is null)
            return Reply.Refuse("The request body must be a form");

        var request = new ActionRequest(http, form, segments[2..]);
        if (action.Access != Access.Public)
        {
            var refusal = await AuthoriseAsync(http.Request, request, action.Access).ConfigureAwait(false);
            if (refusal is not null)
                return Reply.Refuse(refusal);
        }
        return await action.Handle(request).ConfigureAwait(false);
    }

    /// <summary>Checks the bearer token (and for owner actions that it names the "user_id" of the form); null when allowed.</summary>
    private async Task<string?> AuthoriseAsync(HttpRequest http, ActionRequest request, Access access)
    {
        long ownerId = 0;
        if (access == Access.Owner)
        {
            var field = request.Field("user_id");
            if (string.IsNullOrEmpty(field))
                return "Missing user_id";
            if (!Fields.UserId(field, out ownerId))
                return "Invalid user_id";
        }
        var claims = _tokens.ValidateSession(BearerToken(http));
        if (claims is null || !Fields.UserId(claims.UserId, out var tokenUser))
            return "Sign in again: the session is missing or has expired";
        if (access == Access.Owner && tokenUser != ownerId)
            return "This session belongs to another player";
        var state = await _store.SessionStateAsync(tokenUser).ConfigureAwait(false);
        if (state is null)
            return "Unknown user";
        if (state.Generation != claims.Generation)
            return "Sign in again: this session has ended";
        request.UserId = tokenUser;
        request.SessionGeneration = claims.Generation;
        request.BalanceAtSessionCheck = state.Balance;
        return null;
    }

    private static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    private static async Task<IFormCollection?> ReadFormAsync(HttpRequest request)
    {
        if (request.HasFormContentType)
        {
            try
            {
                return await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or FormatException)
            {
                return null;
            }
        }
        var hasBody = request.ContentLength > 0 || (request.ContentLength is null && request.Headers.TransferEncoding != StringValues.Empty);
        return hasBody ? null : FormCollection.Empty;
    }

    private static string[] Segments(HttpRequest request)
    {
        var query = request.QueryString.Value;
        if (string.IsNullOrEmpty(query) || query.Length < 2)
            return [];
        var route = query[1..];
        var amp = route.IndexOf('&', StringComparison.Ordinal);
        if (amp >= 0)
            route = route[..amp];
        return route.Split('/');
    }
}
