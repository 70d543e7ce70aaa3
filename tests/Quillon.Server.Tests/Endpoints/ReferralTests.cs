/*
 * Drives the referral flow over HTTP against one SQLite server that the tests of the class share.
 * A guest's invite code is read from its profile, e-mail accounts are registered with that code,
 * and PlayAsync plays their matches, which is what triggers the payout. Inviter balances are
 * compared with a reading taken before, so the starting sum doesn't matter. The shared database
 * keeps the accounts of earlier tests, so e-mails, phone numbers and room ids are random. Both
 * payout tests end by checking balances against the ledger.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.Common;
using Quillon.Server.GameServer.Storage;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>
/// Invitations by invite code on the real server: a sign-up with a code pays nothing, the invited account's first paid
/// match pays its inviter once, within the inviter's daily number of invited accounts; players are found by code.
/// </summary>
public sealed class ReferralTests(SqliteServerFixture fixture) : IClassFixture<SqliteServerFixture>, IDisposable
{
    /// <summary>
    /// The fixture sets neither value, so both have to agree with what the server applies without
    /// settings.
    /// </summary>
    private const int Reward = 250, PaidPerDay = 5;
    private readonly ApiClient api = new(fixture.Server);

    public void Dispose() => api.Dispose();

    /// <summary>
    /// The key "referal" is spelled as the server sends it; correcting it here alone would break
    /// the look-up.
    /// </summary>
    private async Task<(Player Player, string Code)> GuestWithCodeAsync(string name)
    {
        var p = await api.GuestAsync(name);
        return (p, (await ProfileAsync(p)).GetProperty("referal").GetString()!);
    }

    private async Task<System.Text.Json.JsonElement> ProfileAsync(Player p) =>
        (await api.PostAsync("user/user_data", p.Token, ("user_id", p.Id))).Json.GetProperty("data");

    /// <summary>
    /// Hands back the reply unchecked, because one test expects a refusal, and the e-mail, so that
    /// the caller can try to sign in with it afterwards.
    /// </summary>
    private async Task<(ApiReply Reply, string Email)> RegisterAsync(string code)
    {
        var email = $"r{Guid.NewGuid().ToString("N")[..10]}@example.org";
        // The upper bound of NextInt64 is exclusive, and each value in this range has ten digits,
        // so the number always has the same length.
        var reply = await api.PostAsync("user/registration", null, ("email", email), ("password", "secret-pass"), ("name", "Invited"),
            ("mobile_no", "+44" + Random.Shared.NextInt64(1_000_000_000, 9_999_999_999)), ("invite_code", code));
        return (reply, email);
    }

    /// <summary>
    /// Registration gives no session here: the token comes from the sign-in that follows, which
    /// must use the password RegisterAsync sent.
    /// </summary>
    private async Task<Player> InvitedAsync(string code)
    {
        var (reply, email) = await RegisterAsync(code);
        reply.AssertOk();
        var login = await api.PostAsync("login/ajax_login", null, ("email", email), ("password", "secret-pass"));
        login.AssertOk();
        return new Player(login["user_id"], login["token"]);
    }

    /// <summary>Every balance equals its ledger rows (the referral credits have theirs).</summary>
    private async Task AssertLedgerHoldsAsync()
    {
        var check = await fixture.Server.Services.GetRequiredService<GameStore>().CheckLedgerAsync();
        Assert.True(check.Holds, string.Join("; ", check.Mismatches));
    }

    /// <summary>A finished match of the account at <paramref name="stake"/>, as the room's referee records it and the game reports it.</summary>
    private async Task PlayAsync(Player p, int stake, int place)
    {
        // A new room id per call makes two matches of one account count as separate matches.
        var room = "ref-" + Guid.NewGuid().ToString("N")[..12];
        // The bot takes the place the player leaves free: place 1 gives it 2, otherwise 1. The
        // referee's record is made before the game's two reports, which name the same room.
        await fixture.Server.RefereePlacesAsync(room, stake, (p.Id, place), ("_BOT1", place == 1 ? 2 : 1));
        (await api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", stake.ToString(CultureInfo.InvariantCulture)), ("room_id", room))).AssertOk();
        (await api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "1"), ("position", place.ToString(CultureInfo.InvariantCulture)),
            ("room_id", room), ("amount", "0"))).AssertOk();
    }

    [Fact]
    public async Task The_inviter_is_paid_once_after_the_invited_accounts_first_paid_match_and_never_for_the_sign_up()
    {
        var (ann, code) = await GuestWithCodeAsync("Guest Ann");
        var before = await api.BalanceAsync(ann);
        // Sending the code in lower case also shows that the sign-up ignores its case.
        var ben = await InvitedAsync(code.ToLowerInvariant());
        Assert.Equal(before, await api.BalanceAsync(ann));
        var profile = await ProfileAsync(ben);
        Assert.Equal("Guest Ann", profile.GetProperty("invited_by").GetString());
        Assert.Equal(Reward.ToString(CultureInfo.InvariantCulture), profile.GetProperty("invite_reward").GetString());

        // Ben loses this match and Ann is still paid, so the reward hangs on the paid match and
        // not on a win.
        await PlayAsync(ben, 500, place: 2);
        Assert.Equal(before + Reward, await api.BalanceAsync(ann));
        // A second match, this time won, must leave Ann at the same sum.
        await PlayAsync(ben, 500, place: 1);
        Assert.Equal(before + Reward, await api.BalanceAsync(ann));
        // An account that nobody invited carries an empty string here, not a missing key.
        Assert.Equal("", (await ProfileAsync(ann)).GetProperty("invited_by").GetString());
        await AssertLedgerHoldsAsync();
    }

    [Fact]
    public async Task An_inviter_is_paid_for_a_few_invited_accounts_a_day_and_an_unknown_code_registers_nobody()
    {
        var (cyd, code) = await GuestWithCodeAsync("Guest Cyd");
        var before = await api.BalanceAsync(cyd);
        // The bound is inclusive on purpose: i runs from 0 to 5, which makes six invited accounts,
        // one more than is paid for.
        for (int i = 0; i <= PaidPerDay; i++)
            await PlayAsync(await InvitedAsync(code), 500, place: 2);
        // Six accounts played, but the gain is 5 * 250 = 1250 and not 1500.
        Assert.Equal(before + PaidPerDay * Reward, await api.BalanceAsync(cyd));

        // A well-formed unknown code, markup and an overlong code. The refused sign-in afterwards
        // proves that no account was created behind the refusal.
        foreach (var bad in (string[])["NOSUCHCODE", "<script>", new string('A', 40)])
        {
            var (reply, email) = await RegisterAsync(bad);
            reply.AssertRefused();
            (await api.PostAsync("login/ajax_login", null, ("email", email), ("password", "secret-pass"))).AssertRefused();
        }
        await AssertLedgerHoldsAsync();
    }

    [Fact]
    public async Task A_player_is_found_by_invite_code_but_not_by_a_made_up_or_their_own()
    {
        var (dee, code) = await GuestWithCodeAsync("Guest Dee");
        var (eve, own) = await GuestWithCodeAsync("Guest Eve");
        // Spaces around the code and lower case letters must not prevent the match.
        var found = await api.PostAsync("user/find_player", eve.Token, ("user_id", eve.Id), ("code", " " + code.ToLowerInvariant() + " "));
        found.AssertOk();
        var data = found.Json.GetProperty("data");
        Assert.Equal((dee.Id, "Guest Dee"), (data.GetProperty("user_id").GetString(), data.GetProperty("name").GetString()));
        (await api.PostAsync("user/find_player", eve.Token, ("user_id", eve.Id), ("code", own))).AssertRefused("That is your own invite code");
        (await api.PostAsync("user/find_player", eve.Token, ("user_id", eve.Id), ("code", "ZZZZZZZZ"))).AssertRefused("No player has that invite code");
        (await api.PostAsync("user/find_player", null, ("user_id", eve.Id), ("code", code))).AssertRefused();
    }
}
