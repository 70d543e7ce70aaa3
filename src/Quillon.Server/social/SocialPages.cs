/*
 * Builds each page as a string: a public method writes the body, and Page wraps it in the shared
 * frame and styles. Bodies are inserted into the frame as they are, so text from users or requests
 * has to go through E or Hidden first. The forms post to the sign-in, sign-up and authorisation
 * addresses, and their field names must match what the handlers read. The permission list is
 * shared with SocialAuthorizationEndpoints, which uses it to decide what is granted.
 */
using System.Net;
using System.Text;

namespace Quillon.Server.Social;

/// <summary>The service's HTML pages: sign-in, sign-up, the permission question and plain notices.</summary>
public static class SocialPages
{
    public const string ServiceName = "Quillon Account";

    /// <summary>A read permission the game may ask for, with what the player is told about it.</summary>
    public sealed record Permission(string Scope, string Label, bool Required);

    /// <summary>
    /// Read by Consent for the rows and by AuthorizeAsync for the decision. A scope missing here is
    /// neither shown nor granted, offline access excepted, which is granted without a row. The
    /// order here is the order on the page.
    /// </summary>
    public static readonly Permission[] Permissions =
    [
        new(GraphEndpoints.PublicProfile, "Your name and profile picture", true),
        new(GraphEndpoints.Email, "Your e-mail address", false),
        new(GraphEndpoints.UserFriends, "Your friends list, and sending friend requests", false),
    ];

    /// <summary>
    /// The e-mail and error are for showing the form again after a refusal; the password has to be
    /// typed anew. The return address is written twice, HTML-encoded in the hidden field and
    /// URL-escaped in the link, because each place has its own rules.
    /// </summary>
    public static string SignIn(string returnUrl, string antiforgery, string email = "", string? error = null) => Page("Sign in",
        $"""
        <h1>Sign in</h1>
        <p class="lead">Use your {ServiceName} to play.</p>
        {Error(error)}
        <form method="post" action="{SocialOptions.PathBase}/account/signin">
          {Hidden("__RequestVerificationToken", antiforgery)}{Hidden("returnUrl", returnUrl)}
          <label>E-mail<input name="email" type="email" autocomplete="username" value="{E(email)}" maxlength="254" required autofocus></label>
          <label>Password<input name="password" type="password" autocomplete="current-password" maxlength="128" required></label>
          <button type="submit" class="primary">Sign in</button>
        </form>
        <p class="switch">New here? <a href="{SocialOptions.PathBase}/account/signup?returnUrl={Uri.EscapeDataString(returnUrl)}">Create an account</a></p>
        """);

    /// <summary>
    /// The name and password limits come from SocialDirectory, so the browser and SignUpRefusal
    /// agree. The browser's checks only save a round trip; the decision is the server's.
    /// </summary>
    public static string SignUp(string returnUrl, string antiforgery, string email = "", string name = "", string? error = null) => Page("Create account",
        $"""
        <h1>Create your account</h1>
        <p class="lead">One account for signing in to the game and keeping your friends.</p>
        {Error(error)}
        <form method="post" action="{SocialOptions.PathBase}/account/signup">
          {Hidden("__RequestVerificationToken", antiforgery)}{Hidden("returnUrl", returnUrl)}
          <label>Name<input name="name" autocomplete="nickname" value="{E(name)}" maxlength="{SocialDirectory.MaxNameLength}" required autofocus></label>
          <label>E-mail<input name="email" type="email" autocomplete="email" value="{E(email)}" maxlength="254" required></label>
          <label>Password<input name="password" type="password" autocomplete="new-password" minlength="{SocialDirectory.MinPasswordLength}" maxlength="{SocialDirectory.MaxPasswordLength}" required>
          <small>At least {SocialDirectory.MinPasswordLength} characters.</small></label>
          <button type="submit" class="primary">Create account</button>
        </form>
        <p class="switch">Have an account? <a href="{SocialOptions.PathBase}/account/signin?returnUrl={Uri.EscapeDataString(returnUrl)}">Sign in</a></p>
        """);

    /// <summary>The permission question; <paramref name="parameters"/> are the authorisation request's, posted back as they came.</summary>
    public static string Consent(string userName, string pictureUrl, IReadOnlyCollection<string> scopes, IEnumerable<KeyValuePair<string, string>> parameters, string antiforgery)
    {
        var rows = new StringBuilder();
        // Only permissions that were asked for get a row.
        foreach (var p in Permissions.Where(p => scopes.Contains(p.Scope)))
        {
            // The required box is disabled and has no name, so the browser does not post it;
            // AuthorizeAsync adds that scope by its Required flag. Each ticked optional box posts
            // its scope as one more "grant" value, and an unticked one posts nothing.
            rows.Append(p.Required
                ? $"""<li><input type="checkbox" checked disabled><span>{E(p.Label)}</span><em>required</em></li>"""
                : $"""<li><label class="check"><input type="checkbox" name="grant" value="{p.Scope}" checked><span>{E(p.Label)}</span></label></li>""");
        }
        // A POST is read from its form, so the authorisation request has to travel in hidden
        // fields or it would be missing when the answer arrives.
        var hidden = new StringBuilder();
        foreach (var (key, value) in parameters)
            hidden.Append(Hidden(key, value));
        // The rows and hidden fields are already encoded and go in as they are. Both buttons share
        // the name "decision", and only the pressed one is posted. Cancel comes first in the form,
        // which makes it the browser's default button for the Enter key.
        return Page("Allow access", $"""
            <div class="who"><img src="{E(pictureUrl)}" alt="" width="56" height="56"><div><b>{E(userName)}</b><a href="{SocialOptions.PathBase}/account/signout">Not you?</a></div></div>
            <h1>Quillon would like to see</h1>
            <form method="post">
              {Hidden("__RequestVerificationToken", antiforgery)}{hidden}
              <ul class="perms">{rows}</ul>
              <p class="note">You can change this by signing in again.</p>
              <div class="buttons"><button type="submit" name="decision" value="deny">Cancel</button><button type="submit" name="decision" value="allow" class="primary">Continue</button></div>
            </form>
            """);
    }

    /// <summary>
    /// Takes plain text, not HTML. The title is given to Page unencoded because Page encodes it for
    /// its own use.
    /// </summary>
    public static string Notice(string title, string text) => Page(title, $"<h1>{E(title)}</h1><p class=\"lead\">{E(text)}</p>");

    /// <summary>
    /// Null leaves the box out altogether; an empty string would still draw an empty one.
    /// </summary>
    private static string Error(string? error) => error is null ? "" : $"<p class=\"error\" role=\"alert\">{E(error)}</p>";

    /// <summary>
    /// The encoding turns a double quote into an entity, so a value cannot end its attribute early.
    /// </summary>
    private static string Hidden(string name, string value) => $"<input type=\"hidden\" name=\"{E(name)}\" value=\"{E(value)}\">";

    /// <summary>
    /// Fits element text and quoted attributes; a value inside a link's query needs
    /// Uri.EscapeDataString instead.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so the single braces of the styles
    /// stay literal text. The title is encoded here but the body is not: it is markup, and its
    /// values must be encoded by the caller.
    /// </summary>
    private static string Page(string title, string body) => $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{E(title)}} · {{ServiceName}}</title>
        <style>
        *{box-sizing:border-box}
        body{margin:0;min-height:100vh;display:flex;align-items:center;justify-content:center;font:16px/1.45 system-ui,"Segoe UI",Roboto,"DejaVu Sans",sans-serif;color:#1d2533;background:linear-gradient(160deg,#2f6fd6 0%,#5b3fc4 100%)}
        main{width:min(420px,92vw);background:#fff;border-radius:18px;box-shadow:0 18px 50px rgba(10,20,60,.35);padding:32px 32px 26px}
        .brand{display:flex;align-items:center;gap:10px;font-weight:700;color:#2f56c8;margin-bottom:18px;letter-spacing:.2px}
        .brand i{width:30px;height:30px;border-radius:9px;background:conic-gradient(#e53935 0 25%,#43a047 0 50%,#fdd835 0 75%,#1e88e5 0);display:inline-block}
        h1{font-size:24px;margin:0 0 6px}
        .lead{margin:0 0 18px;color:#5a6475}
        label{display:block;font-weight:600;font-size:14px;margin:12px 0 0}
        label small{display:block;font-weight:400;color:#7a8394;margin-top:4px}
        input:not([type=checkbox]){display:block;width:100%;margin-top:6px;padding:11px 12px;font:inherit;border:1.5px solid #cfd6e3;border-radius:10px;background:#f8faff}
        input:focus{outline:none;border-color:#2f6fd6;background:#fff;box-shadow:0 0 0 3px rgba(47,111,214,.18)}
        button{font:inherit;font-weight:700;padding:12px 18px;border-radius:10px;border:1.5px solid #cfd6e3;background:#fff;color:#1d2533;cursor:pointer}
        button.primary{background:#2f6fd6;border-color:#2f6fd6;color:#fff}
        form>button.primary{width:100%;margin-top:22px}
        button:hover{filter:brightness(.96)}
        .buttons{display:flex;gap:12px;justify-content:flex-end;margin-top:20px}
        .error{background:#fdecec;color:#b3261e;border-radius:10px;padding:10px 12px;margin:0 0 6px}
        .switch{text-align:center;margin:18px 0 0;color:#5a6475}
        a{color:#2f56c8}
        .who{display:flex;align-items:center;gap:12px;margin-bottom:16px}
        .who img{border-radius:50%;background:#eef2fb}
        .who div{display:flex;flex-direction:column}
        .who a{font-size:14px}
        .perms{list-style:none;padding:0;margin:14px 0 0;border:1.5px solid #e3e8f1;border-radius:12px}
        .perms li{display:flex;align-items:center;gap:10px;padding:12px 14px;border-top:1px solid #e3e8f1}
        .perms li:first-child{border-top:none}
        .perms label.check{display:flex;align-items:center;gap:10px;margin:0;font-weight:400;font-size:16px;cursor:pointer}
        .perms input{width:18px;height:18px;accent-color:#2f6fd6}
        .perms em{margin-left:auto;font-size:13px;color:#7a8394;font-style:normal}
        .note{font-size:13px;color:#7a8394;margin:10px 0 0}
        </style></head>
        <body><main><div class="brand"><i></i>{{ServiceName}}</div>
        {{body}}
        </main></body></html>
        """;
}
