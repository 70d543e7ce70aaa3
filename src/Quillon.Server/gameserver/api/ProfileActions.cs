using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;
using Quillon.Server.GameServer.Storage;
using Quillon.Contracts.Requests;

namespace Quillon.Server.GameServer.Api;

/// <summary>
/// Controller "user", accounts and profiles: registration (with another player's invite code, if given), own profile,
/// another player's profile, a player found by invite code, profile edit.
/// </summary>
public sealed class ProfileActions(GameStore store, IPasswordHasher<Account> hasher, SignInLimits limits, IOptions<GameServerOptions> options, TimeProvider time)
    : IActionGroup
{
    public IEnumerable<GameAction> Actions() =>
    [
        new("user", "registration", Access.Public, Registration, SignIn: true),
        new("user", "user_data", Access.Owner, UserData),
        new("user", "user_byid", Access.SignedIn, UserById),
        new("user", "edit_profile", Access.Owner, EditProfile),
        // Looking a code up is a guess at another player's code: it counts like a sign-in attempt.
        new("user", "find_player", Access.Owner, FindPlayer, SignIn: true),
    ];

    /// <summary>An invite code as typed: trimmed; null when it cannot be one (letters and digits, at most 16).</summary>
    private static string? InviteCode(string? typed)
    {
        var code = typed?.Trim() ?? "";
        return code.Length is >= 1 and <= 16 && code.All(char.IsAsciiLetterOrDigit) ? code : null;
    }

    private async Task<Reply> Registration(ActionRequest r)
    {
        var name = Fields.Name(r.Field("name"));
        if (name is null)
            return Reply.Refuse("Enter a name of 1 to 32 characters");
        var email = r.Field("email")?.Trim();
        if (!Fields.Email(email))
            return Reply.Refuse("Enter a valid e-mail address");
        var password = r.Field("password") ?? "";
        if (password.Length is < 6 or > 128)
            return Reply.Refuse("The password needs 6 to 128 characters");
        var mobile = Fields.Mobile(r.Field("mobile_no"));
        if (mobile is null)
            return Reply.Refuse("Enter a valid mobile number");
        CodeHolder? inviter = null;
        if (!string.IsNullOrWhiteSpace(r.Field("invite_code")))
        {
            inviter = InviteCode(r.Field("invite_code")) is { } code ? await store.FindByReferralAsync(code).ConfigureAwait(false) : null;
            if (inviter is null)
                return Reply.Refuse(NoSuchCode);
        }
        // A new account brings its opening coins: e-mail sign-ups count against the address's new accounts as guests do.
        if (!await limits.GuestSignUpAsync(r.Http.Connection.RemoteIpAddress).ConfigureAwait(false))
            return Reply.Refuse(TooManySignUps);
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var id = await store.CreateAccountAsync(Account.EmailKind, null, email, mobile, hasher.HashPassword(null!, password), name, "01",
            options.Value.InitCoinsCountEmail, now).ConfigureAwait(false);
        if (id is null)
            return Reply.Refuse("Email or Mobile No. Already Exist");
        // The inviter is paid later, once this account has finished a paid match: a sign-up alone earns nothing.
        if (inviter is not null)
            await store.RecordReferralAsync(id.Value, inviter.Id, now).ConfigureAwait(false);
        return Reply.Ok(new RegistrationReply { Message = "Registration successful", UserId = Fields.Text(id.Value) });
    }

    public const string NoSuchCode = "No player has that invite code";

    public const string TooManySignUps = "Too many new accounts from this address today; try again tomorrow";

    /// <summary>The holder of an invite code, to ask for their friendship; not the asker's own code.</summary>
    private async Task<Reply> FindPlayer(ActionRequest r)
    {
        if (InviteCode(r.Field("code")) is not { } code)
            return Reply.Refuse("Type the player's invite code");
        var holder = await store.FindByReferralAsync(code).ConfigureAwait(false);
        if (holder is null)
            return Reply.Refuse(NoSuchCode);
        if (holder.Id == r.UserId)
            return Reply.Refuse("That is your own invite code");
        return Reply.Ok(new FindPlayerReply
        {
            Message = "Player found",
            Data = new PlayerCard { UserId = Fields.Text(holder.Id), Name = holder.Name, Avatar = holder.Avatar },
        });
    }

    private async Task<Reply> UserData(ActionRequest r)
    {
        var a = await store.GetAccountAsync(r.UserId).ConfigureAwait(false);
        if (a is null)
            return Reply.Refuse("Unknown user");
        var inviter = await store.ReferrerOfAsync(a.Id).ConfigureAwait(false);
        var inviteReward = options.Value.Rewards.FriendInviteCoins;
        var userType = a.FirstGiftPaid ? "Old" : "New";
        return Reply.Ok(new UserDataReply
        {
            Message = "User data",
            Data = new ProfileData
            {
                UserId = Fields.Text(a.Id),
                Name = a.Name,
                Avatar = a.Avatar,
                Email = a.Email,
                MobileNo = a.MobileNo,
                Referal = a.Referal,
                Address = a.Address,
                City = a.City,
                State = a.State,
                PinCode = a.PinCode,
                Balance = Fields.Text(a.Balance),
                UserType = userType,
                InvitedBy = inviter?.Name ?? "",
                InviteReward = Fields.Text(inviteReward),
            },
            UserType = userType,
        });
    }

    /// <summary>Name and avatar of any player; the bare "null" when there is no such player.</summary>
    private async Task<Reply> UserById(ActionRequest r)
    {
        if (!Fields.UserId(r.Field("user_id"), out var id))
            return Reply.Null;
        var a = await store.GetAccountAsync(id).ConfigureAwait(false);
        if (a is null)
            return Reply.Null;
        return Reply.Ok(new UserByIdReply
        {
            Message = "User found",
            Response = [new PlayerCard { UserId = Fields.Text(a.Id), Name = a.Name, Avatar = a.Avatar }],
        });
    }

    /// <summary>Stores the name; the avatar too when it is a picture code or an allowed picture address, else the old one stays.</summary>
    private async Task<Reply> EditProfile(ActionRequest r)
    {
        var name = Fields.Name(r.Field("name"));
        if (name is null)
            return Reply.Refuse("Enter a name of 1 to 32 characters");
        var avatar = r.Field("avatar")?.Trim();
        await store.UpdateProfileAsync(r.UserId, name, Fields.IsAvatar(avatar, options.Value.AvatarAddresses) ? avatar : null).ConfigureAwait(false);
        return Reply.Ok("Profile updated");
    }
}
