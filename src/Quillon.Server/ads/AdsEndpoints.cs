/*
 * Takes a player's advert from load to reward through a chain of signed tokens. Map puts the
 * handlers behind the session policy, and every request goes through Handle and Answer, which
 * check the form and the user id before a handler runs. Load signs a nonce, Show copies it into a
 * token of its own, and Complete makes it the grant's id. The calls must come in that order, since
 * Show and Complete accept only the token purpose signed by the step before.
 */
using System.Globalization;
using System.Security.Claims;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;

namespace Quillon.Server.Ads;

/// <summary>
/// The ads service's three calls, each with the player's session token: "load" hands out an advert of a unit,
/// signed with its load time; "show" marks it shown (signed with that time); "complete" of a rewarded video shown
/// for its whole length answers the reward and its grant, which the game hands to the game server
/// ("user/ad_reward"). Nothing is stored: every step is a signed token, and the game server keeps the grants it
/// credited. Replies are JSON objects with "status" "1", or "0" and a "message".
/// </summary>
public sealed class AdsEndpoints(AdSigner signer, AdGrants grants, IOptions<AdsOptions> options, [FromKeyedServices(AdsSetup.Clock)] TimeProvider time)
{
    public const string Path = "/ads/v1/";
    public const string Rewarded = "rewarded", Interstitial = "interstitial";

    /// <summary>Largest request body; the game's forms are under 1 KB.</summary>
    private const int MaxBody = 4096;

    public const string ClosedEarly = "The video was closed before its end: no reward";

    public void Map(WebApplication app)
    {
        var group = app.MapGroup(Path).RequireAuthorization(SessionPolicies.Session);
        group.MapPost("load", http => Handle(http, Load));
        group.MapPost("show", http => Handle(http, Show));
        group.MapPost("complete", http => Handle(http, Complete));
    }

    /// <summary>
    /// Sets no status code, so a refusal goes out with the same HTTP status as a success and the
    /// client has to read the body to tell them apart.
    /// </summary>
    private static async Task Handle(HttpContext http, Func<long, IFormCollection, Reply> action)
    {
        var reply = await Answer(http, action).ConfigureAwait(false);
        http.Response.ContentType = reply.ContentType;
        await http.Response.WriteAsync(reply.Body, http.RequestAborted).ConfigureAwait(false);
    }

    private static async Task<Reply> Answer(HttpContext http, Func<long, IFormCollection, Reply> action)
    {
        var notAForm = Reply.Refuse("The request is not a small form");
        // A request without a Content-Length has null here and fails the pattern, so a chunked
        // body is refused before it is read. A length of 4096 passes, 4097 does not.
        if (http.Request.ContentLength is not (>= 0 and <= MaxBody) || !http.Request.HasFormContentType)
            return notAForm;
        if (!Fields.UserId(http.User.FindFirstValue(ClaimTypes.NameIdentifier), out var user))
            return Reply.Refuse(SessionAuthentication.MissingOrExpired);
        try
        {
            // A malformed form or a broken read gets the same refusal as a wrong content type; a
            // cancelled request is not caught and leaves through Handle.
            return action(user, await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false));
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return notAForm;
        }
    }

    private Reply Load(long user, IFormCollection form)
    {
        var o = options.Value;
        if (form["app_id"].ToString() != o.ApplicationId)
            return Reply.Refuse("Unknown application id");
        // An id that matches neither unit gives an empty format, refused just below. The settings
        // check requires the two ids to differ, so the order of the comparisons does not matter.
        string format = form["unit_id"].ToString() == o.RewardedUnitId ? Rewarded : form["unit_id"].ToString() == o.InterstitialUnitId ? Interstitial : "";
        if (format.Length == 0)
            return Reply.Refuse("Unknown unit id");
        var advert = HouseAdverts.All[Random.Shared.Next(HouseAdverts.All.Count)];
        var seconds = format == Rewarded ? o.RewardedSeconds : o.InterstitialSeconds;
        // Show unpacks these four fields by position. A field added here needs the count and
        // pattern there changed too, or every advert is refused.
        var token = signer.Sign("load", Text(user), format, Secrets.New(), Now());
        return Reply.Ok("Advert loaded", w =>
        {
            w.WriteString("ad", token);
            w.WriteString("format", format);
            w.WriteString("creative", Text(advert.Creative));
            w.WriteString("title", advert.Title);
            w.WriteString("text", advert.Text);
            w.WriteString("seconds", Text(seconds));
            w.WriteString("reward", format == Rewarded ? Text(o.RewardAmount) : "0");
        });
    }

    private Reply Show(long user, IFormCollection form)
    {
        if (signer.Read(form["ad"].ToString(), "load", 4) is not [var u, var format, var nonce, var loaded] || u != Text(user) || Expired(loaded))
            return Reply.Refuse("Unknown or expired advert");
        // User, format and nonce carry over but the time is new, so both the lifetime and the
        // video's length count from the showing, not from the load.
        var token = signer.Sign("shown", u, format, nonce, Now());
        return Reply.Ok("Advert shown", w => w.WriteString("impression", token));
    }

    private Reply Complete(long user, IFormCollection form)
    {
        var o = options.Value;
        if (signer.Read(form["impression"].ToString(), "shown", 4) is not [var u, var format, var nonce, var shown] || u != Text(user) || Expired(shown))
            return Reply.Refuse("Unknown or expired advert");
        if (format != Rewarded)
            return Reply.Refuse("An interstitial has no reward");
        // With the default 15 seconds, an impression signed at second 1000 is refused at 1014 and
        // accepted from 1015. The parse cannot fail, because Expired has already parsed the same
        // text.
        if (time.GetUtcNow().ToUnixTimeSeconds() - long.Parse(shown, CultureInfo.InvariantCulture) < o.RewardedSeconds)
            return Reply.Refuse(ClosedEarly);
        // Repeating the call signs a new issue time but keeps the nonce as id, so the game server
        // can recognise a grant it has already credited.
        var grant = grants.Issue(nonce, user, o.RewardAmount, time.GetUtcNow());
        return Reply.Ok("Reward earned", w =>
        {
            w.WriteString("reward", Text(o.RewardAmount));
            w.WriteString("grant", grant);
        });
    }

    /// <summary>
    /// Text that is not plain digits counts as expired. An age equal to the lifetime still passes:
    /// with ten minutes, 600 seconds is good and 601 is not.
    /// </summary>
    private bool Expired(string issued) =>
        !long.TryParse(issued, NumberStyles.None, CultureInfo.InvariantCulture, out var at)
        || time.GetUtcNow().ToUnixTimeSeconds() - at > options.Value.GrantLifetime.TotalSeconds;

    private string Now() => Text(time.GetUtcNow().ToUnixTimeSeconds());

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);
}
