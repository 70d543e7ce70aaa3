/*
 * Drives the login scene as a player would, by typing, tapping and letting time pass, and checks
 * what the screen shows, what the device stores and what it posts. A test builds a Start, whose
 * optional before step seeds settings such as a stored session ahead of the scene load, then waits
 * past the intro or for a server reply. Register, Debit, Logout and PostForm talk to the game
 * server over their own HTTP client, so their requests do not appear in the device's form log.
 * Restarts are played by building a new Start on the config folder of one already disposed. The
 * server is shared by the tests of the class, so registrations use addresses and numbers made from
 * a fresh unique text.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.Platform.Network;
using Quillon.Scenes;
using Quillon.TestSupport;
using Quillon.Tests.Account;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Scenes;

/// <summary>
/// The login scene on headless devices against the real game server and realtime service: the intro, the stored
/// session, the checks of both forms, e-mail and guest sign-in, and a player who quits and starts again.
/// </summary>
public sealed class LoginSceneTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    /// <summary>One game start: a device on <paramref name="config"/> (a fresh folder when null) with the login scene loaded.</summary>
    private sealed class Start : LoginDevice
    {
        /// <summary>
        /// The same object the device uses as its web transport, so Posts holds what this device
        /// sent through it and an empty list means the scene asked the server nothing.
        /// </summary>
        public FormLog Forms { get; }

        /// <summary>
        /// The log is made here and passed along because the base constructor needs the transport
        /// while it runs, before a property of this class could be set from the constructor body.
        /// The before step runs after the server address is set and before the scene loads, so it
        /// may replace that address.
        /// </summary>
        public Start(LobbyServer server, string? config = null, Action? before = null) : this(new FormLog(), server, config, before) { }

        /// <summary>
        /// The base constructor has already loaded the login scene by the time Forms is assigned,
        /// so nothing called during construction may read Forms.
        /// </summary>
        private Start(FormLog forms, LobbyServer server, string? config, Action? before)
            : base("login", server.Server.GameServerBase, forms, config, before) => Forms = forms;
    }

    [Fact]
    public void First_start_shows_the_login_panel_after_the_intro_and_asks_nothing_of_the_server()
    {
        using var start = new Start(server);
        var host = start.Host;
        // Stops a tenth of a second short of the intro's end; the next step of 0.15 lands 0.05
        // past it. The two checks together pin the moment the panel opens to that narrow window.
        host.Advance(Login.IntroSeconds - 0.1);
        Assert.False(host.IsVisible(LoginScene.LoginPanelObject));
        Assert.True(host.IsVisible(LoginScene.IntroObject));

        host.Advance(0.15);
        Assert.True(host.IsVisible(LoginScene.LoginPanelObject));
        // The intro object is still allowed to be visible when the panel appears, so its absence
        // is checked only now, about 0.45 seconds after the intro's end.
        host.Advance(0.4);
        Assert.False(host.IsVisible(LoginScene.IntroObject));
        Assert.False(host.IsVisible(LoginScene.LoadingObject));
        Assert.Equal("", host.Text("error"));
        Assert.True(host.Run(() => host.Get("email").GetComponent<InputField>()!.IsFocused), "the caret waits in the e-mail field");
        // The starting coins of a guest and of a social account on their buttons; the connection windows stand by.
        Assert.Equal("15000", host.Text("GuestCoinsText"));
        Assert.Equal("20000", host.Text("SocialCoinsText"));
        Assert.True(host.Run(() => Quillon.Match.ConnectionLostController.Instance != null && Quillon.Match.ReconnectWindowController.Instance != null));
        Assert.Empty(start.Forms.Posts);
    }

    [Fact]
    public void A_stored_session_goes_straight_to_the_menu_with_the_servers_profile()
    {
        var guest = server.SignInGuest("Stored Sam", "07");
        // The id and the token have to be in place before the scene loads, as the scene decides
        // from them whether to sign in by itself or open the login panel.
        using var start = new Start(server, before: () =>
        {
            Settings.SetString(SignIn.UserIdKey, guest.UserId);
            WebApi.SessionToken = guest.Token;
        });
        bool panelShown = false;
        // The wait's condition also serves as a sampler: each time it is evaluated it notes
        // whether the login panel is visible. A check made after the menu opened would miss a
        // panel that had shown briefly on the way.
        bool InMenuAndWatched()
        {
            panelShown |= start.Host.IsVisible(LoginScene.LoginPanelObject);
            return start.InMenu;
        }
        start.Host.PumpUntil(InMenuAndWatched, LobbyDevice.NetworkWait, 30, "menu scene");
        Assert.False(panelShown, "a signed-in player never sees the login panel");
        var gm = start.Gm;
        Assert.Equal(guest.UserId, gm.UserID);
        Assert.Equal("Stored Sam", gm.nameMy);
        Assert.Equal("07", gm.avatarMyUrl);
        // The stored avatar text "07" has to arrive as picture 7, so the leading zero must not
        // matter when the number is read from it.
        Assert.Equal(Avatar.Picture(7), gm.avatarMy);
        Assert.Equal("15000", gm.Balance);
        Assert.Equal(guest.UserId, start.Host.Run(() => PlayFabManager.Instance!.PlayFabId));
    }

    /// <summary>
    /// The rows differ only in the token kept beside Rita's id. "another player's" is a token the
    /// server really issued, but to Otto, so it is refused only if the server compares the token's
    /// owner with the id that is asked for.
    /// </summary>
    [Theory]
    [InlineData("made-up")]
    [InlineData("another player's")]
    [InlineData("none")]
    public void A_session_the_server_refuses_leads_to_the_login_panel_with_a_message(string token)
    {
        var mine = server.SignInGuest("Refused Rita");
        var other = server.SignInGuest("Other Otto");
        using var start = new Start(server, before: () =>
        {
            Settings.SetString(SignIn.UserIdKey, mine.UserId);
            WebApi.SessionToken = token switch { "made-up" => "not.a.token", "another player's" => other.Token, _ => "" };
        });
        start.Host.PumpUntil(() => start.Host.IsVisible(LoginScene.LoginPanelObject), LobbyDevice.NetworkWait, 30, "login panel");
        // Another second passes after the panel opens, so that a late switch to the menu or a
        // loading overlay left standing would be caught by the checks below.
        start.Host.Advance(1);
        Assert.Equal(Login.SessionEnded, start.Host.Text("error"));
        Assert.False(start.InMenu);
        Assert.False(start.Host.IsVisible(LoginScene.LoadingObject));
        // A refusal clears both the id and the token, so the next start does not offer the same
        // session again. A server that merely cannot be reached must leave both in place, which
        // the next test checks.
        Assert.Equal("", start.Stored(SignIn.UserIdKey));
        Assert.Equal("", start.Stored(WebApi.SessionTokenKey));
        Assert.False(start.Host.Run(() => PlayFabManager.Instance!.Client.IsConnected));
    }

    [Fact]
    public void A_stored_player_whose_server_cannot_be_reached_sees_why_and_stays_signed_in_for_the_next_start()
    {
        // The account is made on the working server first, so the stored id and token are genuine
        // and only the address replaced below keeps the device from signing in.
        var guest = server.SignInGuest("Away Ada");
        using var start = new Start(server, before: () =>
        {
            WebApi.ServerBaseAddress = "http://127.0.0.1:9/quillon/";
            Settings.SetString(SignIn.UserIdKey, guest.UserId);
            WebApi.SessionToken = guest.Token;
        });
        var host = start.Host;
        host.Advance(Login.IntroSeconds + 0.1);
        Assert.True(host.IsVisible(LoginScene.StatusObject), "the intro says it is signing in");
        host.PumpUntil(() => host.IsVisible(LoginScene.LoginPanelObject), 30, 30, "login panel");
        Assert.Equal(SignIn.Unreachable, host.Text("error"));
        // More than one post shows that a failed fetch is repeated before the scene gives up and
        // opens the panel with the reason.
        Assert.True(start.Forms.Posts.Count > 1, "the profile fetch is tried again while the server starts");
        // Being unreachable says nothing about whether the session is valid, so both halves of it
        // must survive; losing either would force the player to sign in again once the server is
        // back.
        Assert.Equal(guest.UserId, start.Stored(SignIn.UserIdKey));
        Assert.Equal(guest.Token, start.Stored(WebApi.SessionTokenKey));
        Assert.False(start.InMenu);
    }

    /// <summary>How a player meets a server that takes the connection and never answers.</summary>
    public enum HungWay { StoredPlayer, Email, Guest }

    [Theory]
    [InlineData(HungWay.StoredPlayer)]
    [InlineData(HungWay.Email)]
    [InlineData(HungWay.Guest)]
    public void A_server_that_accepts_and_never_answers_ends_at_the_login_panels_message_within_fifteen_seconds(HungWay way)
    {
        using var silent = new SilentServer();
        var guest = server.SignInGuest("Hung Hal");
        using var start = new Start(server, before: () =>
        {
            // Sets the wait for an answer to the platform's default, because the fifteen-second
            // limit checked below is meant to hold with that value.
            Device.Current.AnswerTimeout = Quillon.Platform.Web.WebTimeouts.DefaultAnswer;
            WebApi.ServerBaseAddress = silent.BaseAddress;
            // Only the stored player gets a session. The other two ways start without one, so the
            // login panel opens and the request comes from a button instead of from the intro.
            if (way != HungWay.StoredPlayer)
                return;
            Settings.SetString(SignIn.UserIdKey, guest.UserId);
            WebApi.SessionToken = guest.Token;
        });
        var host = start.Host;
        // Read from the device's clock before the intro plays, so the intro counts toward the
        // fifteen seconds.
        double started = host.Device.Time;
        host.Advance(Login.IntroSeconds + 0.1);
        if (way == HungWay.StoredPlayer)
        {
            Assert.True(host.IsVisible(LoginScene.CancelConnectObject), "the intro offers a way out while it connects");
            Assert.Equal(Login.Connecting, host.Text("IntroStatusText"));
        }
        else
        {
            host.Advance(0.4);
            if (way == HungWay.Email)
            {
                host.Type("email", "hal@example.org");
                host.Type("password", "secret1");
                host.Tap("LoginButton");
            }
            else
                host.Tap("GuestButton");
            Assert.True(host.IsVisible(LoginScene.LoadingObject));
        }
        // The limit is what remains of the fifteen seconds: for the stored player, who has spent
        // the intro and 0.1 seconds, that is about 14.9 less the intro's length. The message is
        // part of the condition because the e-mail and guest ways had the panel open before they
        // sent anything, so its visibility alone would not prove that the wait ended.
        host.AdvanceUntil(() => host.IsVisible(LoginScene.LoginPanelObject) && host.Text("error") == SignIn.NoAnswer, 15 - (host.Device.Time - started), "the login panel's message");
        host.Advance(0.5);
        Assert.False(host.IsVisible(LoginScene.LoadingObject));
        if (way == HungWay.StoredPlayer)
            Assert.Equal(guest.UserId, start.Stored(SignIn.UserIdKey));
    }

    [Fact]
    public void Cancel_on_the_intro_stops_connecting_and_opens_the_login_panel_with_the_player_still_stored()
    {
        using var silent = new SilentServer();
        var guest = server.SignInGuest("Patient Pia");
        using var start = new Start(server, before: () =>
        {
            WebApi.ServerBaseAddress = silent.BaseAddress;
            Settings.SetString(SignIn.UserIdKey, guest.UserId);
            WebApi.SessionToken = guest.Token;
        });
        var host = start.Host;
        // One second past the intro the device is still connecting, since the silent server never
        // answers, so the tap on cancel meets a request that is really under way.
        host.Advance(Login.IntroSeconds + 1);
        host.Tap(LoginScene.CancelConnectObject);
        host.Advance(0.5);
        Assert.True(host.IsVisible(LoginScene.LoginPanelObject));
        Assert.False(host.IsVisible(LoginScene.StatusObject));
        // Cancelling is the player's own choice, so the panel opens without an error, unlike the
        // timeout, which explains itself there.
        Assert.Equal("", host.Text("error"));
        Assert.Equal(guest.UserId, start.Stored(SignIn.UserIdKey));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("Guest", false)]
    [InlineData(FacebookManager.LoggedTypeEmail, true)]
    public void A_social_manager_made_again_starts_the_stored_session_and_an_email_account_runs_the_social_step(string loggedType, bool signsIn)
    {
        // Only the login type is stored, with no user id, so even the e-mail row finds no
        // game-server session at the cold start and the loading overlay stays away until the
        // manager is made again.
        using var start = new Start(server, before: () => Settings.SetString(FacebookManager.LoggedTypeKey, loggedType));
        var host = start.Host;
        start.AfterIntro();
        // A cold start leaves the session to the stored game-server account.
        Assert.False(host.IsVisible(LoginScene.LoadingObject));
        // A frame passes after destroy so that Ensure does not meet the old manager while it is
        // still being removed; the frame after Ensure lets the new one start and act on the stored
        // type.
        host.Run(() => FacebookManager.Instance!.destroy());
        host.Frames(1);
        host.Run(() => FacebookManager.Ensure());
        host.Frames(1);
        Assert.Equal(signsIn, host.IsVisible(LoginScene.LoadingObject));
        // This holds for the e-mail row too: the overlay shows that its social step has begun, not
        // that it has signed anyone in.
        Assert.False(host.Run(() => FacebookManager.Instance!.LoggedIn));
    }

    /// <summary>
    /// Each row gives the panel, the values in the order of the fields array in the test below, and
    /// the exact text expected, trailing spaces included. The rows also pin the order of the
    /// checks: with everything empty the first check answers, and each later text needs the fields
    /// before it filled. "secret1" against "Secret1" shows that the passwords are compared with
    /// regard to case, and the last row that an empty mobile number is refused on the device.
    /// </summary>
    public static TheoryData<string, string[], string> FormChecks => new()
    {
        { LoginScene.LoginPanelObject, ["", ""], "enter email address" },
        { LoginScene.LoginPanelObject, ["", "secret1"], "enter email address" },
        { LoginScene.LoginPanelObject, ["ann@example.org", ""], "enter your password" },
        { LoginScene.SignupObject, ["", "", "", "", ""], "Enter the username" },
        { LoginScene.SignupObject, ["", "ann@example.org", "secret1", "secret1", "5550101"], "Enter the username" },
        { LoginScene.SignupObject, ["Ann", "", "", "", ""], "enter a email id" },
        { LoginScene.SignupObject, ["Ann", "ann@example.org", "", "secret1", "5550101"], "enter the password " },
        { LoginScene.SignupObject, ["Ann", "ann@example.org", "secret1", "", ""], "enter the confirm password " },
        { LoginScene.SignupObject, ["Ann", "ann@example.org", "secret1", "secret2", "5550101"], "your confirm password did not match" },
        { LoginScene.SignupObject, ["Ann", "ann@example.org", "secret1", "Secret1", ""], "your confirm password did not match" },
        { LoginScene.SignupObject, ["Ann", "ann@example.org", "secret1", "secret1", ""], "Email or Mobile No. Already Exist" },
    };

    [Theory]
    [MemberData(nameof(FormChecks))]
    public void Each_check_shows_its_text_and_sends_nothing(string panel, string[] values, string text)
    {
        using var start = new Start(server);
        var host = start.Host;
        start.AfterIntro();
        bool signup = panel == LoginScene.SignupObject;
        if (signup)
        {
            host.Tap("RegisterButton");
            host.Advance(0.5);
        }
        // The order must match the values in FormChecks, and each row needs as many values as its
        // form has fields, because values is indexed by position here.
        string[] fields = signup ? ["Name", "Email", "Password", "C_Password", "Mobile"] : ["email", "password"];
        for (int i = 0; i < fields.Length; i++)
            if (values[i].Length > 0)
                host.Type(fields[i], values[i]);
        // The login form is sent with Enter, the registration with its button.
        if (signup)
            host.Tap("RegisterUserButton");
        else
            host.PressKey(Key.Enter);
        // Half a second gives a request that should not have been made time to show up in the log
        // or raise the overlay before both are checked.
        host.Advance(0.5);

        Assert.Equal(text, host.Text(signup ? "errors" : "error"));
        Assert.True(host.IsVisible(panel));
        Assert.False(host.IsVisible(LoginScene.LoadingObject));
        Assert.Empty(start.Forms.Posts);
    }

    /// <summary>
    /// Each row spoils one thing and leaves the rest valid, so the text that comes back can be put
    /// down to that fault alone. These inputs pass the form's own checks, and the refusal has to
    /// come from the server.
    /// </summary>
    [Theory]
    [InlineData("taken", "Email or Mobile No. Already Exist")]
    [InlineData("mobile", "Enter a valid mobile number")]
    [InlineData("password", "The password needs 6 to 128 characters")]
    [InlineData("invite", "No player has that invite code")]
    public void A_refused_registration_shows_the_servers_text_in_the_registration_panel(string fault, string text)
    {
        string unique = Guid.NewGuid().ToString("N")[..10];
        // The account exists in every row, but only "taken" types its address; the others use a
        // new address beginning with "other-".
        var (address, _) = Register(unique);
        using var start = new Start(server);
        var host = start.Host;
        start.AfterIntro();
        host.Tap("RegisterButton");
        host.Advance(0.5);
        // Typed as a player does: the caret starts in the name, Tab and the next text in one frame each.
        host.Device.Input.QueueText("Refused Rosa");
        // The values follow the Tab order: e-mail, password, confirmation, mobile, invite code.
        // For "password" the short "abc" goes into both password fields, since a mismatch would be
        // stopped on the device and the server's length rule never reached.
        foreach (var value in new[] { fault == "taken" ? address : "other-" + unique + "@example.org", fault == "password" ? "abc" : "secret1",
            fault == "password" ? "abc" : "secret1", fault == "mobile" ? "12" : "+1" + Digits(unique), fault == "invite" ? "NOSUCHCODE" : "" })
        {
            host.Device.Input.QueueKey(Key.Tab);
            host.Device.Input.QueueText(value);
            host.Frames(1);
        }
        // If Tab and text in one frame were handled in the wrong order, the e-mail address would
        // have ended up in the name field; an intact name shows that the focus moved first.
        Assert.Equal("Refused Rosa", host.Text("Name"));
        host.PressKey(Key.Enter);
        Assert.True(host.IsVisible(LoginScene.LoadingObject), "the loading overlay shows while the request is out");
        host.PumpUntil(() => host.Text("errors").Length > 0, LobbyDevice.NetworkWait, 30, "registration reply");
        host.Advance(0.5);

        Assert.Equal(text, host.Text("errors"));
        Assert.True(host.IsVisible(LoginScene.SignupObject));
        Assert.False(host.IsVisible(LoginScene.LoadingObject));
        // Exactly one registration may go out for the single press of Enter; a second would fail
        // here even if the text shown were right.
        Assert.Single(start.Forms.Posts, p => p.Url.EndsWith("?user/registration", StringComparison.Ordinal));
        Assert.Equal("", start.Stored(SignIn.UserIdKey));
    }

    [Fact]
    public void A_registered_player_signs_in_by_e_mail_and_is_the_same_account_after_a_restart()
    {
        using var config = new TempFolder();
        string unique = Guid.NewGuid().ToString("N")[..10];
        string address = "ema-" + unique + "@example.org";
        var guest = server.SignInGuest("Inviting Ivo");
        // The invite code is read from the server's own user data, as the inviting player would
        // see it, and not taken from a constant.
        var inviter = (Code: PostForm("index.php?user/user_data", guest.Token, ("user_id", guest.UserId)).GetProperty("data").GetProperty("referal").GetString()!, guest.UserId);
        string id;
        // The first device must be disposed before the second opens the same config folder, as
        // with a player who quits and starts again. The id is kept outside the block for
        // comparison afterwards.
        using (var first = new Start(server, config.Path))
        {
            var host = first.Host;
            first.AfterIntro();
            host.Tap("RegisterButton");
            host.Advance(0.5);
            host.Type("Name", "Ema");
            host.Type("Email", address);
            host.Type("Password", "secret1");
            host.Type("C_Password", "secret1");
            host.Type("Mobile", "+1" + Digits(unique));
            // Invited by a player whose code Ema was given.
            host.Type("InviteCode", inviter.Code);
            host.Tap("RegisterUserButton");
            host.PumpUntil(() => host.Text("errors") == Login.Registered, LobbyDevice.NetworkWait, 30, "registered");
            // Registering creates the account without signing in: no user id is stored until the
            // player logs in with the password.
            Assert.Equal("", first.Stored(SignIn.UserIdKey));

            // Two seconds later the login panel takes over, with the new address filled in.
            host.Advance(Login.RegisteredSeconds - 0.2);
            Assert.True(host.IsVisible(LoginScene.SignupObject));
            // The wait ended 0.2 seconds before the change of panels, so this step of 0.6 goes
            // about 0.4 past it and leaves the transition time to finish.
            host.Advance(0.6);
            Assert.False(host.IsVisible(LoginScene.SignupObject));
            Assert.True(host.IsVisible(LoginScene.LoginPanelObject));
            Assert.Equal(address, host.Text("email"));

            host.Type("password", "wrong-secret");
            host.PressKey(Key.Enter);
            host.PumpUntil(() => host.Text("error").Length > 0, LobbyDevice.NetworkWait, 30, "refused login");
            Assert.Equal(Login.InvalidLogin, host.Text("error"));
            host.Advance(0.3);

            // Setting the text replaces whatever the refused attempt left in the field, so the
            // right password does not depend on what stood there before.
            host.Run(() => host.Get("password").GetComponent<InputField>()!.Text = "secret1");
            host.Tap("LoginButton");
            first.PumpUntilMenu();
            var gm = first.Gm;
            id = gm.UserID!;
            Assert.Equal(id, first.Stored(SignIn.UserIdKey));
            Assert.Equal("Ema", gm.nameMy);
            Assert.Equal("15000", gm.Balance);
            Assert.Equal(Avatar.Picture(1), gm.avatarMy);
            Assert.Equal("Inviting Ivo", PostForm("index.php?user/user_data", first.Stored(WebApi.SessionTokenKey), ("user_id", id)).GetProperty("data").GetProperty("invited_by").GetString());
            // The coins are taken on the server without the device knowing: 15000 less 250 leaves
            // 14750. When the restarted game shows that amount, it has fetched the profile anew
            // and not reused a balance it remembered.
            Debit(id, first.Stored(WebApi.SessionTokenKey), 250);
        }

        // No before step is given, so the session can come only from what the first start left in
        // the config folder.
        using var again = new Start(server, config.Path);
        again.PumpUntilMenu();
        Assert.Equal(id, again.Gm.UserID);
        Assert.Equal("Ema", again.Gm.nameMy);
        Assert.Equal("14750", again.Gm.Balance);
        Assert.Equal(address, again.Gm.emaill);
    }

    [Fact]
    public void A_guest_keeps_the_servers_id_and_comes_back_to_it_even_after_the_session_ended()
    {
        using var config = new TempFolder();
        string id;
        using (var first = new Start(server, config.Path))
        {
            var host = first.Host;
            first.AfterIntro();
            host.Tap("GuestButton");
            Assert.True(host.IsVisible(LoginScene.LoadingObject));
            // The rotation is compared across ten frames to show that the spinner really turns
            // while the request is out and is not just visible.
            float before = host.Get("LoadingSpinner").Rotation;
            host.Frames(10);
            Assert.NotEqual(before, host.Get("LoadingSpinner").Rotation);
            first.PumpUntilMenu();

            var form = first.Forms.Posts.Single(p => p.Url.EndsWith("?login/social_login", StringComparison.Ordinal)).Form;
            // The device draws a six-digit number that does not begin with zero and sends it both
            // as the user id and inside the guest name. The device key is empty because this fresh
            // folder holds no credential yet.
            var drawn = System.Text.RegularExpressions.Regex.Match(form, "^user_id=([1-9][0-9]{5})&name=Guest([0-9]{6})&avatar_url=01&device_key=$");
            Assert.True(drawn.Success, form);
            Assert.Equal(drawn.Groups[1].Value, drawn.Groups[2].Value);
            id = first.Gm.UserID!;
            // The drawn number only serves the request and the name: the account gets an id from
            // the server, and that is the one the device must store. A guest who drew 123456 is
            // called Guest123456 but has another id.
            Assert.NotEqual(drawn.Groups[1].Value, id);
            Assert.Equal(id, first.Stored(SignIn.UserIdKey));
            Assert.Equal("Guest" + drawn.Groups[1].Value, first.Gm.nameMy);
            Assert.NotEqual("", first.Stored(DeviceCredential.Key));
            // A guest starts with 15000, so 14700 marks this account from here on; a new guest
            // made by mistake would show 15000 again.
            Debit(id, first.Stored(WebApi.SessionTokenKey), 300);
        }

        using (var again = new Start(server, config.Path))
        {
            again.PumpUntilMenu();
            Assert.Equal(id, again.Gm.UserID);
            Assert.Equal("14700", again.Gm.Balance);
            // The session ends on the server (say, logged out on another window); the device credential stays.
            Logout(id, again.Stored(WebApi.SessionTokenKey));
        }

        using var third = new Start(server, config.Path);
        third.Host.PumpUntil(() => third.Host.IsVisible(LoginScene.LoginPanelObject), LobbyDevice.NetworkWait, 30, "login panel");
        Assert.Equal(Login.SessionEnded, third.Host.Text("error"));
        third.Host.Advance(0.5);
        // The same button that created the guest now sends the stored device credential along, so
        // the server finds the old account. The id and the reduced balance below prove it is that
        // one.
        third.Host.Tap("GuestButton");
        third.PumpUntilMenu();
        Assert.Equal(id, third.Gm.UserID);
        Assert.Equal("14700", third.Gm.Balance);
    }

    [Fact]
    public void A_hand_over_whose_connection_fails_comes_back_to_the_login_panel_instead_of_trying_again_and_again()
    {
        using var start = new Start(server);
        var host = start.Host;
        start.AfterIntro();
        host.Tap("GuestButton");
        // The stored id marks the moment between a finished sign-in and the opening of the menu.
        // The failure has to be raised in that gap, since later on the menu would already be
        // active.
        host.PumpUntil(() => start.Stored(SignIn.UserIdKey).Length > 0, LobbyDevice.NetworkWait, 30, "guest signed in");
        string id = start.Stored(SignIn.UserIdKey);
        // The realtime connection fails before the menu opens: the session's own handling reloads the login scene.
        host.Run(() => ((IRealtimeCallbacks)PlayFabManager.Instance!).OnDisconnected(DisconnectCause.ConnectFailed));
        host.Frames(2);
        Assert.Equal(LoginScene.Name, host.Device.Scenes.ActiveScene);

        // The reloaded scene plays its intro again, so the panel can be expected only after
        // another full wait.
        start.AfterIntro();
        Assert.True(host.IsVisible(LoginScene.LoginPanelObject));
        // The player is still stored, which would normally start a sign-in during the intro. Here
        // the scene has to stop at the panel with the reason, or a lasting failure would send it
        // round from sign-in to reload without end.
        Assert.Equal(Login.NotConnected, host.Text("error"));
        Assert.Equal(id, start.Stored(SignIn.UserIdKey));

        // A new attempt by the player's own hand is still allowed, and it leads to the same
        // account.
        host.Tap("GuestButton");
        start.PumpUntilMenu();
        Assert.Equal(id, start.Gm.UserID);
    }

    [Fact]
    public void Escape_goes_back_from_the_registration_and_otherwise_asks_before_quitting_which_Enter_confirms()
    {
        using var start = new Start(server);
        var host = start.Host;
        // Asked during the intro, the question stays in front of the login panel that opens behind it.
        host.Advance(1);
        host.PressKey(Key.Escape);
        start.AfterIntro();
        Assert.True(host.IsVisible(LoginScene.LoginPanelObject));
        Assert.True(host.IsVisible(LoginScene.ExitObject));
        host.Tap("ExitStayButton");
        host.Advance(0.4);
        Assert.False(host.IsVisible(LoginScene.ExitObject));

        host.Tap("RegisterButton");
        host.Advance(0.4);
        // With the registration open, Escape is used up by going back; the checks below make sure
        // it does not also raise the question about quitting.
        host.PressKey(Key.Escape);
        host.Advance(0.4);
        Assert.True(host.IsVisible(LoginScene.LoginPanelObject));
        Assert.False(host.IsVisible(LoginScene.SignupObject));
        Assert.False(host.IsVisible(LoginScene.ExitObject));

        host.PressKey(Key.Escape);
        host.Advance(0.4);
        Assert.True(host.IsVisible(LoginScene.ExitObject));
        // Escape only asks; the quit request must stay unset until the question is confirmed.
        Assert.False(host.Device.IsQuitRequested);
        host.PressKey(Key.Enter);
        Assert.True(host.Device.IsQuitRequested);
    }

    /// <summary>
    /// Registers an account straight on the server, so that a test can then collide with it. No
    /// token is sent, as a new player has none, and the reply's status is checked so that a failed
    /// setup shows here and not as a puzzling result later.
    /// </summary>
    private (string Address, string Id) Register(string unique)
    {
        string address = "reg-" + unique + "@example.org";
        // The "+9" keeps this number apart from the "+1" numbers typed in the tests, which may be
        // built from the same unique text. Digits takes each character's code modulo ten, so '0'
        // (48) becomes 8 and 'a' (97) becomes 7.
        var reply = PostForm("index.php?user/registration", null,
            ("email", address), ("password", "secret1"), ("name", "Taken"), ("mobile_no", "+9" + Digits(unique)));
        Assert.Equal("1", reply.GetProperty("status").GetString());
        return (address, reply.GetProperty("user_id").GetString()!);
    }

    /// <summary>
    /// Takes coins by joining with an amount, using the player's own token. The amount is written
    /// in the invariant culture so that the form does not vary with the machine's settings.
    /// </summary>
    private void Debit(string id, string token, int amount) =>
        Assert.Equal("1", PostForm("index.php?user/join_amount", token, ("user_id", id), ("amount", amount.ToString(System.Globalization.CultureInfo.InvariantCulture))).GetProperty("status").GetString());

    /// <summary>
    /// Ends the session on the server only. The device keeps its stored id and token, so its next
    /// start presents a session that is no longer accepted.
    /// </summary>
    private void Logout(string id, string token) =>
        Assert.Equal("1", PostForm("index.php?login/logout", token, ("user_id", id)).GetProperty("status").GetString());

    /// <summary>
    /// Posts a form and returns the reply's root element. It blocks until the answer is in, so
    /// callers can rely on the server's state having changed when it returns; a reply that is not
    /// JSON throws at the parse.
    /// </summary>
    private JsonElement PostForm(string endpoint, string? token, params (string Name, string Value)[] fields)
    {
        using var http = server.Server.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Server.GameServerBase + endpoint)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        // A null token sends no Authorization header at all, which is how registration is called.
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = http.Send(request);
        // Clone detaches the element from the document it was parsed into, so callers can go on
        // reading it without holding on to that document.
        return JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone();
    }

    /// <summary>Ten digits made from a unique text, for mobile numbers no other test uses.</summary>
    private static string Digits(string unique) => string.Concat(unique.Select(c => (char)('0' + c % 10)));
}
