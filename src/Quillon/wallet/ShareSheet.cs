using System.Collections;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Wallet;

/// <summary>
/// What the share controllers have in common. A desktop has no share sheet: the text goes to the clipboard, a short
/// "Copied" notice shows, and its mail control opens the text in the user's mail program. A share runs until the
/// game has the focus again.
/// </summary>
public static class ShareSheet
{
    public const string Copied = "Copied";
    public const string CodeLeadIn = StaticStrings.SharePrivateLinkMessage;
    public const string CodeSubject = "This is friends room code. ";
    public const string CodeTitle = "Share your referal code";
    public const string AppSubject = "This is cool Ludo Game Just Try it!\n";
    public const string AppTitle = "Share your Application";

    /// <summary>The message of a code share: the lead-in, one space, the code exactly as shown, two line breaks.</summary>
    public static string CodeMessage(string? code) => CodeLeadIn + " " + (code ?? "") + "\n\n";

    /// <summary>The address that opens the text in the mail program.</summary>
    public static string MailAddress(string subject, string text) =>
        "mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(text);

    /// <summary>
    /// Sends the share: the text on the clipboard, the notice (with its mail control set to this share) for three
    /// seconds, then waits for the focus. <paramref name="done"/> runs when the share is over.
    /// </summary>
    public static IEnumerator Send(Controller owner, ShareNotice? notice, string subject, string text, string title, Func<bool> hasFocus, Action done)
    {
        owner.Device.Log.Line($"Share \"{title}\": {subject.TrimEnd()}");
        ShareTarget.For(owner.Device).SetClipboard(text);
        notice?.Show(subject, text);
        yield return new WaitUntil(hasFocus);
        done();
    }
}

/// <summary>The "Copied" notice of the share controls, with a control that opens the shared text in the mail program.</summary>
public sealed class ShareNotice : Controller
{
    public Label? caption;
    public Button? mailButton;

    private string subject = "", text = "";

    public void Show(string subject, string text)
    {
        this.subject = subject;
        this.text = text;
        if (caption != null)
            caption.Text = ShareSheet.Copied;
        SceneObject.SetActive(true);
        CancelInvoke("Hide");
        Invoke("Hide", 3f, () => SceneObject.SetActive(false));
    }

    /// <summary>The mail control.</summary>
    public void Mail() => WebApi.OpenInBrowser(ShareSheet.MailAddress(subject, text));
}
