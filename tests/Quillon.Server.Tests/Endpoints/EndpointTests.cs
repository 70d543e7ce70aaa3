/*
 * Runs the game server's HTTP actions end to end: sign-in, profiles, coins, room codes, match
 * results and deposits. The tests sit in a generic abstract class, and the classes near the end
 * bind them to a SQLite and a PostgreSQL fixture. The tests of one class share a server and its
 * database, so they make their own accounts and unique room names instead of expecting empty
 * tables. Match tests keep an order: RefereeAsync opens the room and takes the stakes,
 * user/result_insert reports the entry, and user/result_insert1 claims the place. Expected
 * balances are reckoned from the 15000 coins of a new account.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.Realtime.Referee;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>The endpoints against a real server on loopback; run once per storage provider.</summary>
public abstract class EndpointTests<TFixture>(TFixture fixture) : IClassFixture<TFixture>, IDisposable
    where TFixture : ServerFixture
{
    /// <summary>
    /// Stays null until the first request. xUnit makes a new instance of the class for each test,
    /// so the client belongs to one test while the server behind it is shared.
    /// </summary>
    private ApiClient? _client;

    // Created on first use, so a provider that is not available skips the test instead of failing its constructor.
    private ApiClient _api => _client ??= new ApiClient(fixture.Server);

    /// <summary>
    /// The client is null when a test was skipped before its first request. The server is left
    /// alone here, because xUnit disposes the class fixture after the last test.
    /// </summary>
    public void Dispose()
    {
        _client?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Turns a flat list of names and values into form fields: ["number", "1", "amount", "5000"]
    /// gives (number, 1) and (amount, 5000). A name left over at the end without a value is dropped
    /// silently.
    /// </summary>
    private static IEnumerable<(string, string)> Pairs(string[] flat)
    {
        for (var i = 0; i + 1 < flat.Length; i += 2)
            yield return (flat[i], flat[i + 1]);
    }

    /// <summary>
    /// Ten hex digits of a new GUID keep emails and room names apart on the shared database, also
    /// when the tests run again on the same data.
    /// </summary>
    private static string Unique() => Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// Registers an account and signs in to it. Both email and mobile number must be new, since
    /// either one being taken refuses the registration; id and token come from the login reply.
    /// </summary>
    private async Task<(Player Player, string Email)> RegisterAndLoginAsync(string password = "secret-pass")
    {
        var email = $"p{Unique()}@example.org";
        var mobile = "+49" + Random.Shared.NextInt64(1_000_000_000, 9_999_999_999);
        (await _api.PostAsync("user/registration", null, ("email", email), ("password", password), ("name", "Ana"), ("mobile_no", mobile))).AssertOk();
        var login = await _api.PostAsync("login/ajax_login", null, ("email", email), ("password", password));
        login.AssertOk();
        return (new Player(login["user_id"], login["token"]), email);
    }

    [Fact]
    public async Task Guest_sign_in_is_always_a_new_account_with_the_guest_coins()
    {
        // Both requests send the same user_id and name, which shows that neither identifies a
        // guest: without a device credential, each sign-in opens another account.
        var first = await _api.PostAsync("login/social_login", null, ("user_id", "654321"), ("name", "Guest654321"), ("avatar_url", "01"));
        var second = await _api.PostAsync("login/social_login", null, ("user_id", "654321"), ("name", "Guest654321"), ("avatar_url", "01"));
        first.AssertOk();
        second.AssertOk();
        Assert.NotEqual(first["user_id"], second["user_id"]);
        Assert.True(long.Parse(first["user_id"], CultureInfo.InvariantCulture) > 0);
        Assert.False(string.IsNullOrEmpty(first["token"]));
        Assert.Equal(15000, await _api.BalanceAsync(new Player(first["user_id"], first["token"])));
        // The token of one account does not open the other.
        (await _api.PostAsync("user/balance", first["token"], ("user_id", second["user_id"]))).AssertRefused();
    }

    [Fact]
    public async Task Social_sign_in_is_refused_without_a_verified_access_token()
    {
        // Unlike a guest's form, this one carries an access_token. As it cannot be verified, the
        // sign-in has to fail and must not fall back to a guest account.
        var reply = await _api.PostAsync("login/social_login", null, ("user_id", "10200300400"), ("name", "Sam"),
            ("avatar_url", "https://pictures.example.org/sam.png"), ("access_token", "made-up"));
        reply.AssertRefused();
    }

    [Fact]
    public async Task Registration_then_login_gives_the_profile_and_a_token()
    {
        var (player, email) = await RegisterAndLoginAsync();
        // The upper-case email shows that login ignores case, while user_data below still returns
        // the address as it was registered.
        var login = await _api.PostAsync("login/ajax_login", null, ("email", email.ToUpperInvariant()), ("password", "secret-pass"));
        login.AssertOk();
        Assert.Equal(player.Id, login["user_id"]);
        Assert.Equal("Ana", login["name"]);
        Assert.Equal("01", login["avatar"]);
        Assert.Equal("15000", login["balance"]);

        var data = await _api.PostAsync("user/user_data", player.Token, ("user_id", player.Id));
        data.AssertOk();
        var d = data.Json.GetProperty("data");
        // GetProperty throws when a field is missing, and the kind check rejects null and numbers:
        // fields not filled in must still be strings, and the balance is "15000", not 15000.
        foreach (var key in new[] { "user_id", "name", "avatar", "email", "mobile_no", "referal", "address", "city", "state", "pin_code", "balance" })
            Assert.Equal(JsonValueKind.String, d.GetProperty(key).ValueKind);
        Assert.Equal(email, d.GetProperty("email").GetString());
        Assert.Equal(8, d.GetProperty("referal").GetString()!.Length);
        // The user_type stands beside the data object, not in it, and stays New until the first
        // gift is taken.
        Assert.Equal("New", data["user_type"]);
    }

    [Theory]
    [InlineData("wrong-pass")]
    [InlineData("")]
    [InlineData("' OR '1'='1")]
    public async Task Login_with_a_wrong_password_is_refused(string password)
    {
        // The account exists and its email is right, so a refusal can only be about the password.
        var (_, email) = await RegisterAndLoginAsync();
        var reply = await _api.PostAsync("login/ajax_login", null, ("email", email), ("password", password));
        reply.AssertRefused();
        Assert.Equal("", reply["token"]);
    }

    /// <summary>
    /// Each row spoils one field and leaves the other three acceptable, so a row that is let
    /// through points straight at the rule that failed.
    /// </summary>
    [Theory]
    [InlineData("", "a@example.org", "secret-pass", "5550001")]
    [InlineData("Ana", "", "secret-pass", "5550001")]
    [InlineData("Ana", "not-an-email", "secret-pass", "5550001")]
    [InlineData("Ana", "a@example.org", "", "5550001")]
    [InlineData("Ana", "a@example.org", "short", "5550001")]
    [InlineData("Ana", "a@example.org", "secret-pass", "")]
    [InlineData("Ana", "a@example.org", "secret-pass", "12ab34")]
    [InlineData("Ana\u0007", "a@example.org", "secret-pass", "5550001")]
    public async Task Registration_with_bad_fields_is_refused(string name, string email, string password, string mobile)
    {
        (await _api.PostAsync("user/registration", null, ("email", email), ("password", password), ("name", name), ("mobile_no", mobile)))
            .AssertRefused();
    }

    [Fact]
    public async Task Registration_refuses_a_taken_email_or_mobile_number()
    {
        var email = $"t{Unique()}@example.org";
        var mobile = "0" + Random.Shared.NextInt64(100_000_000, 999_999_999);
        (await _api.PostAsync("user/registration", null, ("email", email), ("password", "secret-pass"), ("name", "A"), ("mobile_no", mobile))).AssertOk();
        // Each attempt repeats one field and changes the other, so the two uniqueness rules are
        // tried apart. The fixed number 0123456789 is not taken by this refused request, so the
        // test can be repeated on the same database.
        var sameEmail = await _api.PostAsync("user/registration", null, ("email", email), ("password", "secret-pass"), ("name", "B"), ("mobile_no", "0123456789"));
        var sameMobile = await _api.PostAsync("user/registration", null, ("email", $"u{Unique()}@example.org"), ("password", "secret-pass"), ("name", "C"), ("mobile_no", mobile));
        sameEmail.AssertRefused();
        sameMobile.AssertRefused();
        Assert.Equal("Email or Mobile No. Already Exist", sameEmail["message"]);
    }

    [Fact]
    public async Task Text_that_looks_like_SQL_is_stored_as_plain_text()
    {
        // Pasted into a statement, this name would close the string and drop the table. It has to
        // come back unchanged, and the balance read afterwards shows that the accounts are still
        // there.
        const string name = "x'); DROP TABLE accounts;--";
        var p = await _api.GuestAsync();
        (await _api.PostAsync("user/edit_profile", p.Token, ("user_id", p.Id), ("name", name), ("avatar", "07"))).AssertOk();
        var other = await _api.GuestAsync();
        var reply = await _api.PostAsync("user/user_byid", other.Token, ("user_id", p.Id));
        reply.AssertOk();
        // The profile of another player comes as the first element of a response array, unlike
        // user_data, which uses a data object.
        var row = reply.Json.GetProperty("response")[0];
        Assert.Equal(name, row.GetProperty("name").GetString());
        Assert.Equal("07", row.GetProperty("avatar").GetString());
        Assert.Equal(15000, await _api.BalanceAsync(p));
        // An id that is not a plain number finds nobody, and the body is the bare JSON null
        // instead of a list of rows.
        Assert.Equal("null", (await _api.PostAsync("user/user_byid", other.Token, ("user_id", "1 OR 1=1"))).Body);
    }

    /// <summary>
    /// The word "keeps" marks an avatar that must be ignored, leaving the guest's first one, 01.
    /// The numbers are tried at both ends: 00 and 21 are stored, 22 is not. The addresses differ
    /// from the accepted one in a single part such as scheme, port, host, user name or folder, so a
    /// loose prefix check would let some through.
    /// </summary>
    [Theory]
    [InlineData("", "keeps")]
    [InlineData("avatars_0", "keeps")]
    [InlineData("22", "keeps")]
    [InlineData("javascript:alert(1)", "keeps")]
    [InlineData("00", "00")]
    [InlineData("21", "21")]
    [InlineData("https://pictures.example.org/avatars/a.png", "https://pictures.example.org/avatars/a.png")]
    [InlineData("https://pictures.example.org/a.png", "keeps")]
    [InlineData("https://pictures.example.org/avatars/../a.png", "keeps")]
    [InlineData("http://pictures.example.org/avatars/a.png", "keeps")]
    [InlineData("https://pictures.example.org:8443/avatars/a.png", "keeps")]
    [InlineData("https://pictures.example.org.other.test/avatars/a.png", "keeps")]
    [InlineData("https://someone@pictures.example.org/avatars/a.png", "keeps")]
    [InlineData("http://127.0.0.1/avatars/a.png", "keeps")]
    [InlineData("http://169.254.169.254/latest/meta-data", "keeps")]
    public async Task Edit_profile_stores_the_name_and_only_a_valid_avatar(string avatar, string expected)
    {
        var p = await _api.GuestAsync();
        (await _api.PostAsync("user/edit_profile", p.Token, ("user_id", p.Id), ("name", "Renamed"), ("avatar", avatar))).AssertOk();
        var data = (await _api.PostAsync("user/user_data", p.Token, ("user_id", p.Id))).Json.GetProperty("data");
        Assert.Equal("Renamed", data.GetProperty("name").GetString());
        // A bad avatar does not fail the request: the reply is still a success and the new name is
        // stored.
        Assert.Equal(expected == "keeps" ? "01" : expected, data.GetProperty("avatar").GetString());
    }

    [Fact]
    public async Task Edit_profile_refuses_an_empty_name_and_keeps_the_old_one()
    {
        var p = await _api.GuestAsync("Keeper");
        (await _api.PostAsync("user/edit_profile", p.Token, ("user_id", p.Id), ("name", "  "), ("avatar", "03"))).AssertRefused();
        // The avatar 03 is a valid one, so finding 01 shows that a refused name stops the whole
        // edit and not just its own field.
        var data = (await _api.PostAsync("user/user_data", p.Token, ("user_id", p.Id))).Json.GetProperty("data");
        Assert.Equal("Keeper", data.GetProperty("name").GetString());
        Assert.Equal("01", data.GetProperty("avatar").GetString());
    }

    [Fact]
    public async Task User_by_id_answers_null_for_nobody_and_needs_a_session()
    {
        var p = await _api.GuestAsync();
        // Nobody has the first id, and the second is a computer player's, which is not a number;
        // both give null, not a refusal.
        Assert.Equal("null", (await _api.PostAsync("user/user_byid", p.Token, ("user_id", "999999999"))).Body);
        Assert.Equal("null", (await _api.PostAsync("user/user_byid", p.Token, ("user_id", "_BOT1"))).Body);
        (await _api.PostAsync("user/user_byid", null, ("user_id", p.Id))).AssertRefused();
    }

    [Theory]
    [MemberData(nameof(OwnerActionCases.All), MemberType = typeof(OwnerActionCases))]
    public async Task Owner_actions_refuse_a_missing_wrong_or_foreign_token_and_change_nothing(string route, string[] extra)
    {
        var victim = await _api.GuestAsync("Victim");
        var other = await _api.GuestAsync();
        // The victim's id goes in front of fields the action would accept from its owner, so the
        // token is left as the reason for refusal.
        var fields = Pairs(extra).Prepend(("user_id", victim.Id)).ToArray();
        // Changes the last four characters and keeps the rest. A token that already ends in AAAA
        // gets BBBB, as it would otherwise stay the real one.
        var forged = victim.Token[..^4] + (victim.Token.EndsWith("AAAA", StringComparison.Ordinal) ? "BBBB" : "AAAA");
        // Tries no token, an empty one, one of no known form, an altered one, and a valid one of
        // another account.
        foreach (var token in new[] { null, "", "garbage", forged, other.Token })
            (await _api.PostAsync(route, token, fields)).AssertRefused();
        // Without user_id at all, even the right token is refused.
        (await _api.PostAsync(route, victim.Token, Pairs(extra).ToArray())).AssertRefused();
        // The victim's token still opens the balance, so the refused logout did not end the
        // session. The amount and the name show that no coins moved and no profile edit got
        // through.
        Assert.Equal(15000, await _api.BalanceAsync(victim));
        var data = (await _api.PostAsync("user/user_data", victim.Token, ("user_id", victim.Id))).Json.GetProperty("data");
        Assert.Equal("Victim", data.GetProperty("name").GetString());
    }

    /// <summary>
    /// The rows probe the edges of number parsing: 2147483648 is one above the largest 32-bit
    /// integer, 15001 is one above a new balance, and " 50" and "+50" would pass .NET's default
    /// integer parsing but are refused here.
    /// </summary>
    [Theory]
    [InlineData("user/deposit_link", null)]
    [InlineData("user/deposit_link", "")]
    [InlineData("user/deposit_link", "abc")]
    [InlineData("user/deposit_link", "-5")]
    [InlineData("user/deposit_link", "0")]
    [InlineData("user/deposit_link", "1.5")]
    [InlineData("user/deposit_link", "1e3")]
    [InlineData("user/deposit_link", " 50")]
    [InlineData("user/deposit_link", "+50")]
    [InlineData("user/deposit_link", "0x10")]
    [InlineData("user/deposit_link", "100001")]
    [InlineData("user/deposit_link", "99999999999999999999")]
    [InlineData("user/deposit_link", "100 OR 1=1")]
    [InlineData("user/deposit_link", "100; UPDATE accounts SET balance = 0")]
    [InlineData("user/join_amount", "")]
    [InlineData("user/join_amount", "-100")]
    [InlineData("user/join_amount", "2147483648")]
    [InlineData("user/join_amount", "0.5")]
    [InlineData("user/join_amount", "15001")]
    [InlineData("user/result_insert", "-1")]
    [InlineData("user/result_insert", "20000")]
    [InlineData("user/result_insert", "ten")]
    [InlineData("user/first_gift", "x")]
    public async Task Bad_amounts_are_refused_and_change_nothing(string route, string? amount)
    {
        var p = await _api.GuestAsync();
        // A null amount leaves the field out altogether, which is another case than sending it
        // empty.
        var fields = amount is null ? new[] { ("user_id", p.Id) } : [("user_id", p.Id), ("amount", amount)];
        (await _api.PostAsync(route, p.Token, fields)).AssertRefused();
        Assert.Equal(15000, await _api.BalanceAsync(p));
        // The account must still be New, because a refused first_gift may not use up the gift.
        Assert.Equal("New", (await _api.PostAsync("user/user_data", p.Token, ("user_id", p.Id)))["user_type"]);
    }

    [Fact]
    public async Task First_gift_is_paid_once_and_turns_the_account_old()
    {
        var p = await _api.GuestAsync();
        // The request names 999 but the server pays its own 500, giving 15500; the amount field
        // does not set the gift.
        var gift = await _api.PostAsync("user/first_gift", p.Token, ("user_id", p.Id), ("amount", "999"));
        gift.AssertOk();
        Assert.Equal("15500", gift["balance"]);
        (await _api.PostAsync("user/first_gift", p.Token, ("user_id", p.Id), ("amount", "500"))).AssertRefused();
        // The second request named the right 500 and was still refused, so the balance stays where
        // the first gift left it.
        Assert.Equal(15500, await _api.BalanceAsync(p));
        Assert.Equal("Old", (await _api.PostAsync("user/user_data", p.Token, ("user_id", p.Id)))["user_type"]);
    }

    /// <summary>
    /// The amount is the price the client expects, and it must equal the server's price for that
    /// number and be covered by the balance. Number 1 at 5000 leaves 10000, and number 14 at 14000
    /// leaves 1000.
    /// </summary>
    [Theory]
    [InlineData("1", "5000", true)]
    [InlineData("14", "14000", true)]
    [InlineData("3", "20000", false)] // above the balance
    [InlineData("1", "1", false)] // not the server's price
    [InlineData("19", "5000", false)]
    [InlineData("0", "5000", false)]
    [InlineData("", "5000", false)]
    [InlineData("1'--", "5000", false)]
    public async Task Dice_skins_cost_the_price_of_the_servers_table(string number, string amount, bool bought)
    {
        var p = await _api.GuestAsync();
        var reply = await _api.PostAsync("user/update_number", p.Token, ("user_id", p.Id), ("number", number), ("amount", amount));
        if (bought)
        {
            reply.AssertOk();
            Assert.Equal(15000 - long.Parse(amount, CultureInfo.InvariantCulture), await _api.BalanceAsync(p));
        }
        else
        {
            reply.AssertRefused();
            Assert.Equal(15000, await _api.BalanceAsync(p));
        }
    }

    [Fact]
    public async Task A_win_pays_stake_plus_eighty_percent_against_its_entry_once()
    {
        var p = await _api.GuestAsync();
        var room = "room-" + Unique();
        // The room takes the stake of 100 here and records the guest as first, before the player
        // reports anything.
        await RefereeAsync(room, 100, (p.Id, 1), ("_BOT1", 2));
        // This report confirms the stake already taken and does not debit it again, so the balance
        // is 14900 and not 14800.
        var entry = await _api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "100"), ("room_id", room));
        entry.AssertOk();
        Assert.Equal("14900", entry["balance"]);
        // A stake of 100 pays 100 + 80 = 180, which brings 14900 to 15080.
        var win = await _api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "12345"), ("position", "1"), ("room_id", room), ("amount", "180"));
        win.AssertOk();
        Assert.Equal("180", win["amount"]);
        Assert.Equal(15080, await _api.BalanceAsync(p));
        // Replayed, or claimed for a room the player never entered: nothing more is paid.
        (await _api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "12345"), ("position", "1"), ("room_id", room), ("amount", "180"))).AssertRefused();
        Assert.Equal(15080, await _api.BalanceAsync(p));

        var info = await _api.PostAsync("user/game_info", p.Token, ("user_id", p.Id));
        // The replayed claim adds nothing to the counts either: one entry, one win.
        Assert.Equal("1", info["joined"]);
        Assert.Equal("1", info["winned"]);
        Assert.False(info.Json.TryGetProperty("status", out _));
    }

    [Fact]
    public async Task A_lost_match_pays_nothing_and_closes_the_entry()
    {
        var p = await _api.GuestAsync();
        var room = "ROOMLOST" + Unique();
        var winner = await _api.GuestAsync();
        // The guest is recorded second. Of the claims below, the one for another room is refused
        // and leaves the entry open, second place with 0 coins is accepted and closes it, and
        // first place claimed after that is refused.
        await RefereeAsync(room, 500, (winner.Id, 1), (p.Id, 2));
        (await _api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "500"), ("room_id", room))).AssertOk();
        (await _api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "7"), ("position", "2"), ("room_id", "OTHERROOM"), ("amount", "0"))).AssertRefused();
        (await _api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "7"), ("position", "2"), ("room_id", room), ("amount", "0"))).AssertOk();
        (await _api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "7"), ("position", "1"), ("room_id", room), ("amount", "900"))).AssertRefused();
        // Just the stake is gone: 15000 - 500.
        Assert.Equal(14500, await _api.BalanceAsync(p));
        var info = await _api.PostAsync("user/game_info", p.Token, ("user_id", p.Id));
        Assert.Equal("1", info["joined"]);
        Assert.Equal("0", info["winned"]);
    }

    [Fact]
    public async Task A_result_without_a_room_pays_nothing_as_no_referee_names_it()
    {
        // With no room_id there is no room to have taken the stake, so the report itself debits
        // 1000. The claim must then fail, as no recorded result can name the player.
        var p = await _api.GuestAsync();
        (await _api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "1000"))).AssertOk();
        (await _api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "5"), ("position", "1"), ("room_id", ""), ("amount", "1800")))
            .AssertRefused("No result of this room names this player");
        Assert.Equal(14000, await _api.BalanceAsync(p));
    }

    /// <summary>
    /// The minting sequence a hostile guest tried: a stake, then first place claimed for a room the guest was never
    /// in, a room without a record, a room someone else won, the guest's own lost room, a replay of a real win.
    /// Every step is refused and only the one real win is paid, once.
    /// </summary>
    [Fact]
    public async Task First_place_is_paid_only_to_the_one_the_referee_named_first_once()
    {
        var guest = await _api.GuestAsync();
        var other = await _api.GuestAsync();
        string won = "won-" + Unique(), lost = "lost-" + Unique(), foreign = "foreign-" + Unique(), unrecorded = "none-" + Unique();
        // The three rooms take 1000 per seat at once. The guest sits in two of them and is left
        // with 13000; the other player sits in three and is left with 12000.
        await RefereeAsync(won, 1000, (guest.Id, 1), (other.Id, 2));
        await RefereeAsync(lost, 1000, (other.Id, 1), (guest.Id, 2));
        await RefereeAsync(foreign, 1000, (other.Id, 1), ("_BOT1", 2));
        // The rooms took 1000 from each person at the start: the guest sat in two, the other in three.
        (string Room, string Message)[] refused =
        [
            (foreign, "No result of this room names this player"),
            (unrecorded, "No result of this room names this player"),
            (lost, "The room's result gives this player another place"),
        ];
        // Each claim is made three times, so a refusal must not change anything that lets a later
        // attempt through.
        foreach (var (room, message) in refused)
            for (int i = 0; i < 3; i++)
                (await _api.PostAsync("user/result_insert1", guest.Token, ("user_id", guest.Id), ("game_id", "1"), ("position", "1"), ("room_id", room), ("amount", "1800")))
                    .AssertRefused(message);
        // 15000 less the two stakes; the nine refused claims have cost and paid nothing.
        Assert.Equal(13000, await _api.BalanceAsync(guest));

        (await _api.PostAsync("user/result_insert1", guest.Token, ("user_id", guest.Id), ("game_id", "1"), ("position", "1"), ("room_id", won), ("amount", "1800"))).AssertOk();
        // The winning claim still works after the refusals for other rooms: 13000 + 1800.
        Assert.Equal(14800, await _api.BalanceAsync(guest));
        // A second stake does not buy a second payment of the same win.
        (await _api.PostAsync("user/result_insert", guest.Token, ("user_id", guest.Id), ("amount", "1000"))).AssertOk();
        (await _api.PostAsync("user/result_insert1", guest.Token, ("user_id", guest.Id), ("game_id", "2"), ("position", "1"), ("room_id", won), ("amount", "1800")))
            .AssertRefused("This win has already been paid");
        // The runner-up of the room cannot be paid as first either.
        (await _api.PostAsync("user/result_insert", other.Token, ("user_id", other.Id), ("amount", "1000"))).AssertOk();
        (await _api.PostAsync("user/result_insert1", other.Token, ("user_id", other.Id), ("game_id", "3"), ("position", "1"), ("room_id", won), ("amount", "1800")))
            .AssertRefused("The room's result gives this player another place");
        // Both have just paid a stake of 1000 without a room: 14800 - 1000 for the guest and 12000
        // - 1000 for the other player.
        Assert.Equal((13800, 11000), (await _api.BalanceAsync(guest), await _api.BalanceAsync(other)));
    }

    /// <summary>
    /// A room of the same name made in another game version (by a hostile account, with itself and computer players)
    /// is another room: its match does not wipe the victim room's record, and the victim's winner is paid.
    /// </summary>
    [Fact]
    public async Task A_room_of_the_same_name_in_another_version_leaves_the_record_alone()
    {
        var victim = await _api.GuestAsync();
        var hostile = await _api.GuestAsync();
        var room = "same-" + Unique();
        // Place 0 means that a player is seated but not placed yet, so the victim's match is still
        // running when the other one begins.
        await RefereeAsync(room, 500, (victim.Id, 0), ("_BOT1", 0));
        // The second match is written straight through the room results service, because
        // RefereeAsync has no argument for a game version.
        var results = fixture.Server.Services.GetRequiredService<IRoomResults>();
        // Name and stake are the same as in the victim's room, and the version inside the key is
        // what keeps the two records apart.
        await results.BeginAsync(TestServer.RoomKey(room, "other"), room, "other#1", 500, [new PlaceRecord(hostile.Id, 0), new PlaceRecord("_BOT1", 0)]);
        await results.RecordAsync(TestServer.RoomKey(room, "other"), [new PlaceRecord(hostile.Id, 1), new PlaceRecord("_BOT1", 2)]);
        // Recorded after the other match has ended. If that match had overwritten or removed the
        // victim's room, this place would have no seat to fill and the claim below would be
        // refused.
        await results.RecordAsync(TestServer.RoomKey(room), [new PlaceRecord(victim.Id, 1), new PlaceRecord("_BOT1", 2)]);

        (await _api.PostAsync("user/result_insert", victim.Token, ("user_id", victim.Id), ("amount", "500"), ("room_id", room))).AssertOk();
        (await _api.PostAsync("user/result_insert1", victim.Token, ("user_id", victim.Id), ("game_id", "1"), ("position", "1"), ("room_id", room), ("amount", "900"))).AssertOk();
        // The stake of 500 leaves 14500, and the win pays 500 + 80% = 900.
        Assert.Equal(14500 + 900, await _api.BalanceAsync(victim));
    }

    /// <summary>A report that comes before the referee placed the player is told so, and the same report is paid once it has.</summary>
    [Fact]
    public async Task A_report_before_the_referees_place_is_refused_until_the_place_stands()
    {
        var p = await _api.GuestAsync();
        var room = "early-" + Unique();
        // Opens the room and takes the stakes, while place 0 leaves the result open.
        await RefereeAsync(room, 500, (p.Id, 0), ("_BOT1", 0));
        (await _api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "500"), ("room_id", room))).AssertOk();
        (await _api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "1"), ("position", "1"), ("room_id", room), ("amount", "900")))
            .AssertRefused("The room has not placed this player yet");
        Assert.Equal(14500, await _api.BalanceAsync(p));
        // Writes the places under the room key that RefereeAsync used, as another key would be
        // another room. The claim repeated below is then paid, so the early refusal did not use it
        // up.
        await fixture.Server.Services.GetRequiredService<IRoomResults>().RecordAsync(TestServer.RoomKey(room), [new PlaceRecord(p.Id, 1), new PlaceRecord("_BOT1", 2)]);
        (await _api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "1"), ("position", "1"), ("room_id", room), ("amount", "900"))).AssertOk();
        Assert.Equal(14500 + 900, await _api.BalanceAsync(p));
    }

    /// <summary>
    /// The entry report confirms what the room took (whatever amount it names, however often), a report for a room
    /// that took nothing of the player is refused, and a table without a room is debited once per request id.
    /// </summary>
    [Fact]
    public async Task Entry_reports_debit_once_the_room_took_it_or_once_per_request_id()
    {
        var p = await _api.GuestAsync();
        var room = "taken-" + Unique();
        await RefereeAsync(room, 500, (p.Id, 0), ("_BOT1", 0));
        // The report names 10000 but the room took 500, so the balance reads 14500 each time: for
        // a room entry, the room's record counts and not the amount sent.
        for (int i = 0; i < 3; i++)
            Assert.Equal("14500", (await _api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "10000"), ("room_id", room)))["balance"]);
        (await _api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "500"), ("room_id", "never-" + Unique())))
            .AssertRefused("The room took no entry of this player");
        // Without a room, the request id tells a repeat from a new entry: three reports with r-1
        // debit 1000 once, and each answers 13500.
        for (int i = 0; i < 3; i++)
            Assert.Equal("13500", (await _api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "1000"), ("request_id", "r-1")))["balance"]);
        // A new id is a new entry, so another 1000 is taken.
        Assert.Equal("12500", (await _api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "1000"), ("request_id", "r-2")))["balance"]);
        (await _api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "1000"), ("request_id", "r 3"))).AssertRefused("Invalid request_id");
        // The two refused reports, for a room never joined and for an id with a space in it, have
        // debited nothing.
        Assert.Equal(12500, await _api.BalanceAsync(p));
    }

    /// <summary>The places as the room referee writes them, through the same store the realtime service uses.</summary>
    private Task RefereeAsync(string room, long stake, params (string User, int Place)[] places) =>
        fixture.Server.RefereePlacesAsync(room, stake, places);

    /// <summary>
    /// One field is wrong per row: an empty game id, a place of 0, 5 or a word, or a room name with
    /// a space or quotes in it.
    /// </summary>
    [Theory]
    [InlineData("", "1", "R1")]
    [InlineData("g", "0", "R1")]
    [InlineData("g", "5", "R1")]
    [InlineData("g", "one", "R1")]
    [InlineData("g", "1", "R 1")]
    [InlineData("g", "1", "R1' OR '1'='1")]
    public async Task Result_reports_with_bad_fields_are_refused(string gameId, string position, string room)
    {
        var p = await _api.GuestAsync();
        (await _api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "100"))).AssertOk();
        (await _api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", gameId), ("position", position), ("room_id", room), ("amount", "180")))
            .AssertRefused();
        // Only the stake of 100 paid at the start is missing, so the refused report paid nothing.
        Assert.Equal(14900, await _api.BalanceAsync(p));
    }

    [Fact]
    public async Task The_entry_report_refuses_a_stake_above_the_balance()
    {
        // Tries both sides of the limit: 15001 is one coin too many, exactly 15000 empties the
        // account, and after that a single coin is refused so the balance cannot go negative.
        var p = await _api.GuestAsync();
        (await _api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "15001"))).AssertRefused();
        (await _api.PostAsync("user/join_amount", p.Token, ("user_id", p.Id), ("amount", "15000"))).AssertOk();
        Assert.Equal(0, await _api.BalanceAsync(p));
        (await _api.PostAsync("user/join_amount", p.Token, ("user_id", p.Id), ("amount", "1"))).AssertRefused();
        Assert.Equal(0, await _api.BalanceAsync(p));
    }

    [Fact]
    public async Task Room_codes_are_unique_and_get_room_describes_them()
    {
        var p = await _api.GuestAsync("Host");
        var a = await _api.PostAsync("user/roomcode", p.Token, ("user_id", p.Id), ("amount", "1000"), ("type", "4"));
        var b = await _api.PostAsync("user/roomcode", p.Token, ("user_id", p.Id), ("amount", "500"), ("type", "2"));
        a.AssertOk();
        b.AssertOk();
        var data = a.Json.GetProperty("data");
        var code = data.GetProperty("room_id").GetString()!;
        Assert.NotEqual(code, b.Json.GetProperty("data").GetProperty("room_id").GetString());
        Assert.Equal(p.Id, data.GetProperty("user_id").GetString());
        Assert.Equal("4", data.GetProperty("type").GetString());
        Assert.Equal("1000", data.GetProperty("amount").GetString());

        // No token is sent: the code alone is enough to look a room up, so a player can see a room
        // before joining.
        var room = await _api.PostAsync("user/get_room", null, ("room_id", code));
        room.AssertOk();
        var r = room.Json.GetProperty("data");
        Assert.Equal(code, r.GetProperty("room_id").GetString());
        Assert.Equal("Host", r.GetProperty("name").GetString());
        Assert.Equal("1000", r.GetProperty("amount").GetString());
        Assert.Equal("4", r.GetProperty("type").GetString());
        // Making the two rooms has cost nothing, although they carry stakes of 1000 and 500.
        Assert.Equal(15000, await _api.BalanceAsync(p));
    }

    /// <summary>
    /// The rows cover table sizes 0 and 3, where 2 and 4 are accepted, and amounts that are
    /// missing, negative or above the balance.
    /// </summary>
    [Theory]
    [InlineData("1000", "0")]
    [InlineData("1000", "3")]
    [InlineData("", "2")]
    [InlineData("20000", "2")]
    [InlineData("-5", "4")]
    public async Task Roomcode_refusals_carry_msg(string amount, string type)
    {
        var p = await _api.GuestAsync();
        var reply = await _api.PostAsync("user/roomcode", p.Token, ("user_id", p.Id), ("amount", amount), ("type", type));
        reply.AssertRefused();
        // This action gives its reason in msg, where other refusals use message, so both names
        // must be kept apart when replies are changed.
        Assert.False(string.IsNullOrEmpty(reply["msg"]));
    }

    [Theory]
    [InlineData("00000000")]
    [InlineData("")]
    [InlineData("' OR 1=1 --")]
    public async Task Get_room_answers_null_for_an_unknown_code(string code)
    {
        var reply = await _api.PostAsync("user/get_room", null, ("room_id", code));
        // An unknown code is an ordinary answer with status 200 and the body null, not an HTTP
        // error.
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("null", reply.Body);
    }

    [Fact]
    public async Task All_games_lists_eight_tables()
    {
        var p = await _api.GuestAsync();
        var reply = await _api.PostAsync("user/all_games", p.Token, ("user_id", p.Id));
        reply.AssertOk();
        var tables = reply.Json.GetProperty("data").EnumerateArray().ToList();
        Assert.Equal(8, tables.Count);
        foreach (var t in tables)
        {
            Assert.False(string.IsNullOrEmpty(t.GetProperty("name").GetString()));
            // The amounts are JSON strings, so GetString would throw if they became numbers;
            // parsing then checks that they are whole and above zero.
            Assert.True(int.Parse(t.GetProperty("joining_amount").GetString()!, CultureInfo.InvariantCulture) > 0);
            Assert.True(int.Parse(t.GetProperty("prize_amount").GetString()!, CultureInfo.InvariantCulture) > 0);
            Assert.True(t.GetProperty("number_player").GetString() is "2" or "4");
        }
    }

    /// <summary>
    /// The last row begins with the real user/balance, so it also checks that a route has to match
    /// as a whole.
    /// </summary>
    [Theory]
    [InlineData("user/nothing")]
    [InlineData("nothing/balance")]
    [InlineData("user")]
    [InlineData("")]
    [InlineData("../../etc/passwd")]
    [InlineData("user/balance'--")]
    public async Task Unknown_actions_are_refused_as_ordinary_replies(string route)
    {
        var reply = await _api.PostAsync(route, null, ("user_id", "1"));
        reply.AssertRefused();
    }

    /// <summary>
    /// The first two bodies hold a believable amount of 100 under the wrong content type, so a
    /// lenient reader would debit it and show up in the balance. The other two claim to be forms
    /// but cannot be read as such.
    /// </summary>
    [Theory]
    [InlineData("application/json", "{\"user_id\":\"1\",\"amount\":\"100\"}")]
    [InlineData("text/plain", "user_id=1&amount=100")]
    [InlineData("application/x-www-form-urlencoded", "%%%=%%&&==")]
    [InlineData("multipart/form-data; boundary=x", "garbage without boundaries")]
    public async Task A_body_that_is_not_a_form_is_refused(string contentType, string body)
    {
        var p = await _api.GuestAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, "quillon/index.php?user/join_amount")
        {
            Content = new StringContent(body),
        };
        // StringContent sets a text/plain type of its own, which has to go first or the header
        // would hold two values. Adding without validation lets the header be sent just as the row
        // gives it.
        request.Content.Headers.Remove("Content-Type");
        request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        // A valid token leaves the body as the reason for the refusal.
        request.Headers.Authorization = new("Bearer", p.Token);
        var reply = await _api.SendAsync(request);
        reply.AssertRefused();
        Assert.Equal(15000, await _api.BalanceAsync(p));
    }

    [Fact]
    public async Task A_get_of_a_posted_action_is_refused()
    {
        // The leaderboard needs no token when posted, so the method alone is what makes this
        // request fail. The status "1" stands for success.
        var body = await _api.GetTextAsync("quillon/index.php?user/lead_week");
        Assert.NotEqual("1", JsonDocument.Parse(body).RootElement.GetProperty("status").GetString());
    }

    [Fact]
    public async Task Logout_ends_the_session()
    {
        var (p, email) = await RegisterAndLoginAsync();
        (await _api.PostAsync("login/logout", p.Token, ("user_id", p.Id))).AssertOk();
        (await _api.PostAsync("user/balance", p.Token, ("user_id", p.Id))).AssertRefused();
        (await _api.PostAsync("login/logout", p.Token, ("user_id", p.Id))).AssertRefused();
        // Logout ends the old token, not the account: the same password opens it again with a new
        // token and the coins untouched.
        var again = await _api.PostAsync("login/ajax_login", null, ("email", email), ("password", "secret-pass"));
        again.AssertOk();
        Assert.Equal(15000, await _api.BalanceAsync(new Player(again["user_id"], again["token"])));
    }

    [Fact]
    public async Task A_whole_account_life()
    {
        var (p, email) = await RegisterAndLoginAsync();
        (await _api.PostAsync("user/first_gift", p.Token, ("user_id", p.Id), ("amount", "500"))).AssertOk();
        (await _api.PostAsync("user/join_amount", p.Token, ("user_id", p.Id), ("amount", "100"))).AssertOk();
        // 15000 + 500 for the gift - 100 for the joining amount.
        Assert.Equal(15400, await _api.BalanceAsync(p));
        var room = "life-" + Unique();
        await RefereeAsync(room, 5000, (p.Id, 1), ("_BOT1", 2));
        (await _api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "5000"), ("room_id", room))).AssertOk();
        // The room took 5000 when it opened, and the entry report has just confirmed that without
        // a second debit.
        Assert.Equal(10400, await _api.BalanceAsync(p));
        (await _api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "1"), ("position", "1"), ("room_id", room), ("amount", "9000"))).AssertOk();
        // The win pays 5000 + 80% = 9000 on top of 10400.
        Assert.Equal(19400, await _api.BalanceAsync(p));
        await AssertLedgerHolds();

        var board = await _api.PostAsync("user/lead_week", null);
        board.AssertOk();
        // The array is called Data with a capital letter here, and JSON property names are matched
        // by case.
        var data = board.Json.GetProperty("Data").EnumerateArray().ToList();
        Assert.True(data.Count >= 2);
        // The index in the array has to equal the rank, so the element at index 0 is no ranked
        // player. FindIndex gives -1 for an absent player, which the check for at least 1 also
        // catches, with the body as the message.
        var rank = data.FindIndex(e => e.GetProperty("user_id").GetString() == p.Id);
        Assert.True(rank >= 1, board.Body);
        Assert.Equal("Ana", data[rank].GetProperty("name").GetString());
        // The board shows the 9000 paid for the win, neither reduced by the stake nor raised by
        // the gift.
        Assert.Equal("9000", data[rank].GetProperty("amount").GetString());
        Assert.Equal(rank.ToString(CultureInfo.InvariantCulture), data[rank].GetProperty("rank").GetString());
        // Starts at 2 because index 0 is not ranked. Amounts are compared as numbers, since as
        // text 9000 would come before 15000.
        for (var i = 2; i < data.Count; i++)
            Assert.True(long.Parse(data[i - 1].GetProperty("amount").GetString()!, CultureInfo.InvariantCulture) >= long.Parse(data[i].GetProperty("amount").GetString()!, CultureInfo.InvariantCulture));

        (await _api.PostAsync("login/logout", p.Token, ("user_id", p.Id))).AssertOk();
        (await _api.PostAsync("user/user_data", p.Token, ("user_id", p.Id))).AssertRefused();
        var back = await _api.PostAsync("login/ajax_login", null, ("email", email), ("password", "secret-pass"));
        // The balance belongs to the account and not to the session, so it survives logout and a
        // new login.
        Assert.Equal("19400", back["balance"]);
    }

    /// <summary>
    /// Makes a link and checks that its address names the player and the amount in that order. The
    /// address is relative, so the folder is put in front; the part after the last slash is the
    /// link's secret.
    /// </summary>
    private async Task<string> DepositLinkAsync(Player p, int amount)
    {
        var reply = await _api.PostAsync("user/deposit_link", p.Token, ("user_id", p.Id), ("amount", amount.ToString(CultureInfo.InvariantCulture)));
        reply.AssertOk();
        Assert.StartsWith($"index.php?user/PaytmGateway/{p.Id}/{amount}/", reply["url"], StringComparison.Ordinal);
        return "quillon/" + reply["url"];
    }

    /// <summary>
    /// Reads the token from the hidden field of the offer. A page without the form gives an empty
    /// string, as an unmatched group does, so callers have to check it or rely on the confirmation
    /// failing.
    /// </summary>
    private static string ConfirmToken(string page) => Regex.Match(page, "name=\"token\" value=\"([^\"]+)\"").Groups[1].Value;

    [Fact]
    public async Task A_deposit_link_credits_its_own_account_once()
    {
        var p = await _api.GuestAsync("Payer");
        var link = await DepositLinkAsync(p, 500);
        var page = await _api.GetTextAsync(link);
        Assert.Contains("Payer", page);
        Assert.Contains("500 coins", page);
        // Opening the page credits nothing; the coins come when its token is posted.
        Assert.Equal(15000, await _api.BalanceAsync(p));
        var token = ConfirmToken(page);
        // Without this check, a page that lost its form would surface later as a puzzling refused
        // confirmation.
        Assert.NotEmpty(token);

        var confirm = await _api.PostAsync("user/PaytmGateway/confirm", null, ("token", token));
        Assert.Contains("Payment confirmed", confirm.Body);
        Assert.Equal(15500, await _api.BalanceAsync(p));
        // Replayed, reopened or made up: nothing more.
        Assert.Contains("not accepted", (await _api.PostAsync("user/PaytmGateway/confirm", null, ("token", token))).Body);
        // The used link still answers with a page, but with no form on it to confirm.
        Assert.DoesNotContain("name=\"token\"", await _api.GetTextAsync(link));
        Assert.Contains("not accepted", (await _api.PostAsync("user/PaytmGateway/confirm", null, ("token", token[..^2] + "xx"))).Body);
        Assert.Equal(15500, await _api.BalanceAsync(p));
        await AssertLedgerHolds();
    }

    /// <summary>Every balance of this server equals its ledger rows, and the rows sum to the coins brought in.</summary>
    private async Task AssertLedgerHolds()
    {
        // Covers the whole shared database, with the accounts left by earlier tests, and not just
        // the current player. xUnit does not run the tests of one class in parallel, so none of
        // them moves coins during the check. The message lists the mismatches and both sums.
        var check = await fixture.Server.Services.GetRequiredService<Quillon.Server.GameServer.Storage.GameStore>().CheckLedgerAsync();
        Assert.True(check.Holds, string.Join("; ", check.Mismatches) + $" brought in {check.BroughtIn}, rows {check.AllRows}");
    }

    [Fact]
    public async Task A_deposit_link_of_one_player_credits_nobody_else()
    {
        var payer = await _api.GuestAsync("Payer");
        var thief = await _api.GuestAsync("Thief");
        // Asking for a link in another player's name is refused.
        (await _api.PostAsync("user/deposit_link", thief.Token, ("user_id", payer.Id), ("amount", "500"))).AssertRefused();
        (await _api.PostAsync("user/deposit_link", null, ("user_id", thief.Id), ("amount", "500"))).AssertRefused();

        var link = await DepositLinkAsync(payer, 500);
        // The secret is the last part of the address, ready to be put behind another id or amount.
        var token = link[(link.LastIndexOf('/') + 1)..];
        // The payer's token under the thief's id or another amount opens nothing.
        foreach (var forged in new[] { $"{thief.Id}/500/{token}", $"{payer.Id}/50000/{token}" })
            Assert.DoesNotContain("name=\"token\"", await _api.GetTextAsync("quillon/index.php?user/PaytmGateway/" + forged));
        // The real link still works after the forged ones were opened, so failed attempts do not
        // use it up.
        var confirm = await _api.PostAsync("user/PaytmGateway/confirm", null, ("token", ConfirmToken(await _api.GetTextAsync(link))));
        Assert.Contains("Payment confirmed", confirm.Body);
        Assert.Equal(15500, await _api.BalanceAsync(payer));
        Assert.Equal(15000, await _api.BalanceAsync(thief));
    }

    [Fact]
    public async Task A_new_deposit_link_replaces_the_unused_one()
    {
        var p = await _api.GuestAsync();
        // The first token is read while its link is still good. Making the second link must then
        // end it, although it was never confirmed.
        var first = ConfirmToken(await _api.GetTextAsync(await DepositLinkAsync(p, 300)));
        var second = ConfirmToken(await _api.GetTextAsync(await DepositLinkAsync(p, 400)));
        Assert.Contains("not accepted", (await _api.PostAsync("user/PaytmGateway/confirm", null, ("token", first))).Body);
        Assert.Contains("Payment confirmed", (await _api.PostAsync("user/PaytmGateway/confirm", null, ("token", second))).Body);
        // 15000 + 400: the 300 of the replaced link is not credited.
        Assert.Equal(15400, await _api.BalanceAsync(p));
    }

    /// <summary>
    /// The {0} stands for the guest's own id, so those rows fail for a missing or wrong secret or a
    /// bad amount and not for an unknown player. The rows without it try an id nobody has and one
    /// that is not a number.
    /// </summary>
    [Theory]
    [InlineData("{0}/500")]
    [InlineData("{0}/")]
    [InlineData("{0}")]
    [InlineData("{0}/500/")]
    [InlineData("{0}/500/AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("{0}/500/%3Cscript%3E")]
    [InlineData("{0}/-5/AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("999999999/500/AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("abc/500")]
    public async Task The_deposit_page_offers_no_confirmation_without_a_valid_link(string tail)
    {
        var p = await _api.GuestAsync();
        var page = await _api.GetTextAsync("quillon/index.php?user/PaytmGateway/" + string.Format(CultureInfo.InvariantCulture, tail, p.Id));
        Assert.DoesNotContain("name=\"token\"", page);
        // One row sends an escaped script tag as the secret, which must not come back as markup in
        // the page.
        Assert.DoesNotContain("<script>", page);
        Assert.Contains("not valid", page);
        Assert.Equal(15000, await _api.BalanceAsync(p));
    }

    /// <summary>
    /// The rows try zero, a value just over 100000, a fraction and an empty field; the refusal
    /// comes when the link is requested, before there is a page to open.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("100001")]
    [InlineData("12.5")]
    [InlineData("")]
    public async Task A_deposit_link_for_a_bad_amount_is_refused(string amount)
    {
        var p = await _api.GuestAsync();
        (await _api.PostAsync("user/deposit_link", p.Token, ("user_id", p.Id), ("amount", amount))).AssertRefused();
    }

    [Fact]
    public async Task A_thousand_parallel_spins_and_debits_lose_nothing_pass_no_cap_and_never_go_below_zero()
    {
        var p = await _api.GuestAsync();
        (await _api.PostAsync("user/join_amount", p.Token, ("user_id", p.Id), ("amount", "14000"))).AssertOk();
        // 1000 coins left; 500 wheel spins (five a day) and 500 debits of 30 race each other.
        var tasks = Enumerable.Range(0, 1000).Select(i => i % 2 == 0
            ? _api.PostAsync("user/wheel_spin", p.Token, ("user_id", p.Id))
            : _api.PostAsync("user/join_amount", p.Token, ("user_id", p.Id), ("amount", "30"))).ToList();
        var replies = await Task.WhenAll(tasks);
        // WhenAll returns the replies in the order of the tasks, whatever order they finished in,
        // so an even index is still a spin.
        var spins = replies.Where((r, i) => i % 2 == 0 && r["status"] == "1").ToList();
        var debits = replies.Where((r, i) => i % 2 == 1 && r["status"] == "1").Count();
        // Refused spins and debits are ordinary replies too; an error status would mean that the
        // load broke a request.
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // The cap of five a day must hold although 500 requests ask at the same moment.
        Assert.Equal(5, spins.Count);
        Assert.All(replies.Where(r => r["status"] == "1"), r => Assert.True(long.Parse(r["balance"], CultureInfo.InvariantCulture) >= 0));
        // The final balance must match what the successful replies claim. Five spins paying 250 in
        // total and 40 debits, for example, would leave 1000 + 250 - 1200 = 50. A lost update
        // would break the sum.
        Assert.Equal(1000 + spins.Sum(r => long.Parse(r["amount"], CultureInfo.InvariantCulture)) - 30 * debits, await _api.BalanceAsync(p));
        // Guards against an empty pass, as the sum above would also hold if every debit had been
        // refused.
        Assert.True(debits > 0);
    }
}

/// <summary>
/// Has no body because the tests are inherited. xUnit does not run an abstract class, so a storage
/// provider is tested only once it has a class like this one.
/// </summary>
public sealed class SqliteEndpointTests(SqliteServerFixture fixture) : EndpointTests<SqliteServerFixture>(fixture);

/// <summary>
/// The trait lets a test run pick or leave out the tests that need PostgreSQL.
/// </summary>
[Trait(TestCategory.Name, TestCategory.PostgreSQL)]
public sealed class PostgresEndpointTests(PostgresServerFixture fixture) : EndpointTests<PostgresServerFixture>(fixture);

/// <summary>Every action that names the caller's own user_id, with the other fields it needs.</summary>
public static class OwnerActionCases
{
    /// <summary>
    /// Feeds the token test above, so a new action that takes the caller's user_id is covered once
    /// it is added here. The array alternates names and values and must have an even length, since
    /// Pairs drops a leftover name. The values should be ones the owner could send, such as 5000
    /// for skin number 1; otherwise the action would be refused for its fields and the token would
    /// go untested.
    /// </summary>
    public static TheoryData<string, string[]> All => new()
    {
        { "user/balance", [] },
        { "user/user_data", [] },
        { "user/game_info", [] },
        { "user/wheel_spin", [] },
        { "user/free_dice", ["guess", "3"] },
        { "user/chest_open", [] },
        { "user/ad_reward", ["grant", "x.y"] },
        { "user/first_gift", ["amount", "500"] },
        { "user/update_number", ["number", "1", "amount", "5000"] },
        { "user/join_amount", ["amount", "100"] },
        { "user/result_insert", ["amount", "100"] },
        { "user/roomcode", ["amount", "100", "type", "2"] },
        { "user/all_games", [] },
        { "user/edit_profile", ["name", "Thief", "avatar", "05"] },
        { "login/logout", [] },
    };
}
