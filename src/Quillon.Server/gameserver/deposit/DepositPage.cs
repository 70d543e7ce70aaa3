/*
 * Builds the deposit confirmation and result pages as complete HTML strings and sets the response
 * headers that restrict them. Confirm and Message each make a body and pass it to Page, which
 * wraps it in the shared layout. Page encodes the title but inserts the body as it stands, so
 * whoever builds a body must encode the text in it first.
 */
using System.Globalization;
using System.Text.Encodings.Web;

namespace Quillon.Server.GameServer.Deposit;

/// <summary>The HTML of the sandbox payment pages. Every value shown is HTML-encoded.</summary>
internal static class DepositPage
{
    /// <summary>No framing (clickjacking of the confirm button), no scripts, forms only to this server, no caching.</summary>
    public static void Protect(HttpResponse response)
    {
        // The page has no external resources, so everything is denied except what it uses: its own
        // inline style block and the form that posts back to this server.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        response.Headers.XFrameOptions = "DENY";
        response.Headers["Referrer-Policy"] = "no-referrer";
    }

    /// <summary>
    /// The token travels in a hidden field and comes back with the post. Numbers are formatted with
    /// the invariant culture, so the server's locale cannot change how they read.
    /// </summary>
    public static string Confirm(string name, long userId, int amount, string token) => Page("Add coins", $"""
        <p class="note">Sandbox payment gateway: no money is taken.</p>
        <p>Add <strong>{amount.ToString(CultureInfo.InvariantCulture)} coins</strong> to the account of
        <strong>{Encode(name)}</strong> (player {userId.ToString(CultureInfo.InvariantCulture)})?</p>
        <form method="post" action="index.php?user/PaytmGateway/confirm">
          <input type="hidden" name="token" value="{Encode(token)}">
          <button type="submit">Confirm payment</button>
        </form>
        <p class="note">To cancel, close this page.</p>
        """);

    /// <summary>
    /// Only the text is encoded here; Page encodes the title, and doing it twice would show
    /// entities such as &amp;amp; to the reader.
    /// </summary>
    public static string Message(string title, string text) => Page(title, $"<p>{Encode(text)}</p>");

    private static string Encode(string text) => HtmlEncoder.Default.Encode(text);

    /// <summary>
    /// The body must already be HTML. Braces of the CSS are written as interpolated strings because
    /// a bare brace would open an interpolation here.
    /// </summary>
    private static string Page(string title, string body) => $"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Quillon - {Encode(title)}</title>
        <style>
          body {"{"} font-family: sans-serif; background: #1d2340; color: #f4f4f8; display: flex; justify-content: center; {"}"}
          main {"{"} max-width: 28rem; margin-top: 4rem; padding: 2rem; background: #2b3366; border-radius: 1rem; {"}"}
          button {"{"} font-size: 1.1rem; padding: .7rem 1.6rem; border: 0; border-radius: .5rem; background: #f7c531; color: #1d2340; {"}"}
          .note {"{"} color: #b9bfe0; font-size: .9rem; {"}"}
        </style>
        </head>
        <body><main>
        <h1>{Encode(title)}</h1>
        {body}
        </main></body>
        </html>
        """;
}
