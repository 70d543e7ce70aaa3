using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.Server.GameServer.Sessions;
using Quillon.Server.GameServer.Storage;
using Quillon.Contracts.Requests;

namespace Quillon.Server.GameServer.Api;

/// <summary>Controller "login": e-mail login, guest and social sign-in, logout.</summary>
public sealed class LoginActions(
    GameStore store,
    SessionTokens tokens,
    IPasswordHasher<Account> hasher,
    ISocialLoginVerifier verifier,
    ISessionEndedNotifier sessionsEnded,
    SignInLimits limits,
    IOptions<GameServerOptions> options,
    TimeProvider time) : IActionGroup
{
    // Checked when the e-mail is unknown, so a wrong address costs as long as a wrong password.
    private readonly Lazy<string> _dummyHash = new(() => hasher.HashPassword(null!, "no account has this password"));

    public IEnumerable<GameAction> Actions() =>
    [
        new("login", "ajax_login", Access.Public, AjaxLogin, SignIn: true),
        new("login", "social_login", Access.Public, SocialLogin, SignIn: true),
        new("login", "logout", Access.Owner, Logout),
    ];

    private async Task<Reply> AjaxLogin(ActionRequest r)
    {
        var email = r.Field("email")?.Trim();
        var password = r.Field("password");
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password))
            return Reply.Refuse("Enter the e-mail address and the password");
        var login = email.Length <= 254 ? await store.FindPasswordLoginAsync(email).ConfigureAwait(false) : null;
        if (login is null || password.Length > 128)
        {
            hasher.VerifyHashedPassword(null!, _dummyHash.Value, password);
            return Reply.Refuse("Invalid email or Password");
        }
        var check = hasher.VerifyHashedPassword(null!, login.PasswordHash, password);
        if (check == PasswordVerificationResult.Failed)
            return Reply.Refuse("Invalid email or Password");
        if (check == PasswordVerificationResult.SuccessRehashNeeded)
            await store.SetPasswordHashAsync(login.Id, hasher.HashPassword(null!, password)).ConfigureAwait(false);
        var account = await store.GetAccountAsync(login.Id).ConfigureAwait(false);
        if (account is null)
            return Reply.Refuse("Invalid email or Password");
        return SignedIn(account);
    }

    /// <summary>
    /// Without "access_token" this is a guest sign-in: a "device_key" that belongs to a guest account signs in to that
    /// account; otherwise a new guest account is made and its new device credential is in the reply. With
    /// "access_token", the social id is verified with the social service first and then its account is found or made.
    /// </summary>
    private async Task<Reply> SocialLogin(ActionRequest r)
    {
        var outsideId = r.Field("user_id")?.Trim();
        if (string.IsNullOrEmpty(outsideId))
            return Reply.Refuse("Missing user_id");
        if (outsideId.Length > 64 || !outsideId.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.'))
            return Reply.Refuse("Invalid user_id");
        var avatarText = r.Field("avatar_url")?.Trim();
        var avatar = Fields.IsAvatar(avatarText, options.Value.AvatarAddresses) ? avatarText! : "01";
        var accessToken = r.Field("access_token");
        var o = options.Value;
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        long id;
        string? newDeviceKey = null;
        if (string.IsNullOrEmpty(accessToken))
        {
            var deviceKey = r.Field("device_key");
            var returning = Secrets.IsWellFormed(deviceKey) ? await store.FindGuestByDeviceAsync(Secrets.Hash(deviceKey!)).ConfigureAwait(false) : null;
            if (returning is { } known)
            {
                id = known;
            }
            else
            {
                if (!await limits.GuestSignUpAsync(r.Http.Connection.RemoteIpAddress).ConfigureAwait(false))
                    return Reply.Refuse("Too many new guest accounts from this address today; try again tomorrow");
                newDeviceKey = Secrets.New();
                var name = Fields.SignInName(r.Field("name"), "Guest" + outsideId);
                id = await store.CreateAccountAsync(Account.Guest, outsideId, null, null, null, name, avatar, o.initCoinsCountGuest, now,
                        Secrets.Hash(newDeviceKey)).ConfigureAwait(false)
                    ?? throw new InvalidOperationException("A guest account could not be created.");
            }
        }
        else
        {
            if (accessToken.Length > 4096 || !await verifier.VerifyAsync(outsideId, accessToken, r.Http.RequestAborted).ConfigureAwait(false))
                return Reply.Refuse("The social sign-in could not be verified");
            // A first sign-in makes an account with its opening coins: it counts against the address's new accounts.
            if (!await store.HasSocialAccountAsync(outsideId).ConfigureAwait(false) && !await limits.GuestSignUpAsync(r.Http.Connection.RemoteIpAddress).ConfigureAwait(false))
                return Reply.Refuse(ProfileActions.TooManySignUps);
            var name = Fields.SignInName(r.Field("name"), "Player");
            id = await store.FindOrCreateSocialAsync(outsideId, name, avatar, o.initCoinsCountFacebook, now).ConfigureAwait(false);
            await verifier.AccountLinkedAsync(outsideId, Fields.Text(id), r.Http.RequestAborted).ConfigureAwait(false);
        }
        var account = await store.GetAccountAsync(id).ConfigureAwait(false)
            ?? throw new InvalidOperationException("The signed-in account vanished.");
        return SignedIn(account, newDeviceKey);
    }

    /// <summary>
    /// The reply of a successful sign-in: the account's identity and balance with a new session token, and the device
    /// credential of a new guest account.
    /// </summary>
    private Reply SignedIn(Account account, string? deviceKey = null) => Reply.Ok(new SignInReply
    {
        Message = "Login successful",
        UserId = Fields.Text(account.Id),
        Name = account.Name,
        Avatar = account.Avatar,
        Balance = Fields.Text(account.Balance),
        Token = tokens.Issue(Fields.Text(account.Id), account.SessionGen, guest: account.Kind == Account.Guest),
        DeviceKey = deviceKey,
    });

    private async Task<Reply> Logout(ActionRequest r)
    {
        if (await store.EndSessionsAsync(r.UserId, r.SessionGeneration).ConfigureAwait(false) > 0)
            sessionsEnded.SessionsEnded(Fields.Text(r.UserId));
        return Reply.Ok("Logged out");
    }
}
