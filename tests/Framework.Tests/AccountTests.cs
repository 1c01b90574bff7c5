/*
 * Follows an account from login to sign-out: what a reply changes, what the device stores, how the
 * profile lists a record and opens its links, how a lost password is recovered and what a restart
 * restores. The tests judge by effects, namely requests sent, prefs, files in the stage's folder,
 * visible panels and log lines. For a restart, two fixtures use the same temporary folder one
 * after the other, the first disposed before the second loads, so that the second starts from what
 * the first left there.
 */
using System.Text;
using Trays.Platform.Input;

namespace Trays.Framework.Tests;

public class AccountTests
{
    /// <summary>
    /// The fragment goes into the record raw, so the empty one gives a reply with no error member.
    /// The refused reply is otherwise complete, with user id and token, and still nothing of it may
    /// be kept.
    /// </summary>
    [Theory]
    [InlineData("\"error\":\"0\",", true)]
    [InlineData("", true)]
    [InlineData("\"error\":\"2\",", true)]
    [InlineData("\"error\":0,", true)]
    [InlineData("\"error\":\"1\",", false)]
    public void A_login_reply_signs_in_unless_its_error_is_1_and_only_a_success_remembers_the_user_name(string error, bool signedIn)
    {
        using var f = new AccountFixture();
        f.SignIn(AccountFixture.Record(error: error));

        Assert.Equal(signedIn ? "7" : "", f.T.get_id_user_login());
        Assert.Equal(signedIn ? "ada" : "", f.S.Runtime.Prefs.GetString("login_username", ""));
        Assert.Equal(signedIn ? 1 : 0, f.Logins);
        // A success replaces the login panel with the profile box; a refusal leaves the login
        // panel open.
        Assert.Equal(signedIn, Stage.Shown(f.T.panel_box));
        Assert.Equal(!signedIn, Stage.Shown(f.T.panel_account_login));
        if (!signedIn)
        {
            Assert.Equal("Login", f.T.msg_title!.text);
            Assert.Equal("You are signed in.", f.MessageText); // the reply's own message, by its key
            Assert.Same(f.T.icon_msg_error, f.T.icon_msg_img!.Sprite);
        }
    }

    [Fact]
    public void The_device_keeps_no_password_and_the_token_only_in_its_own_user_only_file()
    {
        using var f = new AccountFixture();
        // In this mode the server's replies are written to the log. The check for "Server
        // response:" below makes sure of that, as the missing token would otherwise prove nothing.
        f.T.model_app = ModelApp.Develope;
        f.SignIn();

        var prefs = f.S.Runtime.Prefs;
        var stored = string.Join("\n", prefs.Keys().Select(k => k + "=" + prefs.GetString(k, "")));
        Assert.DoesNotContain(AccountFixture.Password, stored);
        Assert.DoesNotContain(AccountFixture.Token, stored);
        Assert.DoesNotContain("user_password", prefs.GetString("data_user_login", ""));
        // The key is filled, but the dump above has already shown that the typed password is not
        // what it holds.
        Assert.NotEqual("", prefs.GetString("password_user_login", ""));
        Assert.Equal("", f.T.inp_login_password!.text);

        // Latin-1 turns each byte into one character, so binary files such as the avatar can be
        // searched for the password as well.
        foreach (var file in Directory.GetFiles(f.Folder, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(AccountFixture.Password, Encoding.Latin1.GetString(File.ReadAllBytes(file)));
        var tokenPath = Path.Combine(f.Folder, Tavrin.token_file);
        Assert.Equal(AccountFixture.Token, File.ReadAllText(tokenPath));
        // Read and write for the owner and nothing for others. Windows has no such mode and the
        // call is not supported there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenPath));

        var log = string.Join("\n", f.S.Host.Log.Lines.Select(l => l.Text));
        Assert.Contains("Server response:", log);
        Assert.DoesNotContain(AccountFixture.Token, log);
        Assert.DoesNotContain(AccountFixture.Password, log);
    }

    /// <summary>
    /// With no stored language the user's one counts as different and is fetched; "fr" against "fr"
    /// asks for nothing.
    /// </summary>
    [Theory]
    [InlineData(null, "fr", true)]
    [InlineData("fr", "fr", false)]
    [InlineData("de", "fr", true)]
    public void A_login_downloads_the_users_language_only_when_it_differs_from_the_stored_one(string? stored, string userLang, bool downloads)
    {
        using var f = new AccountFixture();
        if (stored != null) f.S.Runtime.Prefs.SetString("lang", stored);
        f.SignIn(AccountFixture.Record(lang: userLang));
        var sent = f.Net.Sent("dowwnload_lang_by_key");
        Assert.Equal(downloads, sent.Count == 1);
        if (downloads) Assert.Equal(userLang, sent[0].Values("key").Single());
    }

    [Fact]
    public void The_profile_shows_filled_fields_in_order_with_english_options_and_the_three_function_rows_for_the_own_record_only()
    {
        using var f = new AccountFixture();
        f.SignIn();
        var rows = f.InfoRows();
        // Eight of the nine fields have a value, as status is blank, and the three function rows
        // follow them to make eleven.
        Assert.Equal(
            ["Full name", "E-mail", "Phone number", "Address", "Sex", "User name", "Web site", "Club", "Click this button to update your account information", "Click here to change the login password", "Click here to sign out of your account"],
            rows.Select(r => r.txt_title!.text));
        // The record holds "1", an index from zero into the options Male, Female, Other.
        Assert.Equal("Female", f.Row("Sex").txt_value!.text);
        Assert.Equal(["edit", "show_change_password", "logout"], rows.TakeLast(3).Select(r => r.act));
        Assert.Equal("Account Information", f.T.txt_box_title!.text);
        // The avatar fills the title icon; the e-mail row's icon is fetched too.
        Assert.Contains("http://pics/avatar-7.png", f.Net.Fetched);
        Assert.Contains("http://pics/mail.png", f.Net.Fetched);

        // Another user's profile: no function rows, and the callback hears the whole reply.
        string? after = null;
        f.Net.Reply("get_user_by_id", AccountFixture.Record(id: "8", token: ""));
        f.T.is_online_internet = false;
        // Forgets the pictures fetched while signing in, so that the list checked below belongs to
        // the other user's profile alone.
        f.Net.Fetched.Clear();
        f.T.show_user_by_id("8", "en", r => after = r);
        f.Settle();
        Assert.DoesNotContain(f.InfoRows(), r => r.act is "edit" or "logout");
        Assert.Contains("\"user_id\":\"8\"", after);
        Assert.Equal(["http://pics/avatar-8.png"], f.Net.Fetched); // offline: the avatar, but no row icons
        // Only the own session's lookups carry the token.
        Assert.Empty(f.Net.Sent("get_user_by_id")[0].Values("token"));
    }

    /// <summary>
    /// The kind is the field's type_update: 5 gives mailto, 8 tel, 7 the value as it stands and 9 a
    /// map search, while 1 opens nothing. The map search escapes its value, the blank to %20 and
    /// the comma to %2C; the phone number keeps its blanks.
    /// </summary>
    [Theory]
    [InlineData("E-mail", "mailto:ada@example.org")]
    [InlineData("Phone number", "tel:+44 20 7946")]
    [InlineData("Web site", "https://ada.example.org")]
    [InlineData("Address", "https://www.openstreetmap.org/search?query=1%20Main%20St%2C%20Town")]
    [InlineData("Full name", null)]
    [InlineData("Club", null)]
    public void Pressing_a_profile_row_opens_its_link_by_kind_and_a_row_with_an_action_runs_only_the_action(string title, string? link)
    {
        using var f = new AccountFixture();
        f.SignIn();
        var custom = new List<string>();
        f.T.event_customer_user_field.AddListener(custom.Add);
        f.S.Tap(f.Row(title).SceneObject);
        Assert.Equal(link == null ? [] : [link], f.S.Host.Device.OpenedUrls);
        // Club has the same type as the e-mail, so without its act it would have opened a link;
        // instead the listener hears the act's name.
        Assert.Equal(title == "Club" ? ["field_customer"] : [], custom);
    }

    [Fact]
    public void Signing_out_from_the_profile_forgets_the_sign_in_token_and_avatar_and_opens_the_login_panel()
    {
        using var f = new AccountFixture();
        f.SignIn();
        // Checked first, so that the file's absence after signing out means it was deleted.
        Assert.True(File.Exists(Path.Combine(f.Folder, "avatar")));
        Assert.NotSame(f.T.icon_user_login_false, f.LoginButton.Sprite);

        // Scrolled to the bottom, with a frame to lay it out, so that the tap meets the sign-out
        // row.
        f.T.ScrollRect_box!.NormalizedPosition = System.Numerics.Vector2.Zero; // the function rows are last
        f.S.Host.Frame();
        f.S.Tap(f.InfoRows().Single(r => r.act == "logout").SceneObject);
        f.Settle();

        Assert.Equal("", f.T.get_id_user_login());
        Assert.False(f.S.Runtime.Prefs.HasKey("data_user_login"));
        Assert.False(File.Exists(Path.Combine(f.Folder, "avatar")));
        Assert.False(File.Exists(Path.Combine(f.Folder, Tavrin.token_file)));
        Assert.Same(f.T.icon_user_login_false, f.LoginButton.Sprite);
        Assert.True(Stage.Shown(f.T.panel_account_login));
        // Signing out forgets the user but not the name, which is offered for the next login.
        Assert.Equal("ada", f.T.inp_login_username!.text);
        // The service ends that session too.
        var logout = f.Net.Sent("logout").Single();
        Assert.Equal(["7"], logout.Values("user_id"));
        // The request carries the token although its file is gone by now, so the token has to be
        // read before the file is deleted.
        Assert.Equal([AccountFixture.Token], logout.Values("token"));
    }

    [Theory]
    [InlineData("not a token: it has spaces")]
    [InlineData("\u0000\u0001binary")]
    public void A_saved_token_that_is_not_one_is_removed_at_start_and_the_player_signed_out_with_a_line_in_the_log(string garbage)
    {
        var folder = Directory.CreateTempSubdirectory("trays-acc-").FullName;
        try
        {
            // The first fixture is disposed at the end of this statement, before its token file is
            // overwritten and the second one loads from the folder.
            using (var first = new AccountFixture(folder)) first.SignIn();
            File.WriteAllText(Path.Combine(folder, Tavrin.token_file), garbage);

            var net = new ScriptedNetwork();
            using var again = new AccountFixture(folder, net);
            again.Settle();

            Assert.False(File.Exists(Path.Combine(folder, Tavrin.token_file)));
            Assert.Equal("", again.T.get_id_user_login());
            // The stored user goes together with the token, so no half of a sign-in is left
            // behind.
            Assert.False(again.S.Runtime.Prefs.HasKey("data_user_login"));
            Assert.True(again.S.Host.Log.Contains("could not be read as a sign-in token"));
            // Nothing of it is sent anywhere.
            Assert.Empty(net.Sent("logout"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_restart_signed_in_shows_the_cached_avatar_without_asking_the_server_and_erasing_all_data_drops_the_token()
    {
        var folder = Directory.CreateTempSubdirectory("trays-acc-").FullName;
        try
        {
            using (var first = new AccountFixture(folder)) first.SignIn();

            var net = new ScriptedNetwork();
            using var again = new AccountFixture(folder, net);
            again.Settle();
            // No request and no picture: the user, the language and the avatar come from the prefs
            // and files of the first run.
            Assert.Empty(net.Posts);
            Assert.Empty(net.Fetched);
            Assert.Equal("7", again.T.get_id_user_login());
            // The cached avatar has taken the place of the plain signed-in icon.
            Assert.NotSame(again.T.icon_user_login_true, again.LoginButton.Sprite);
            Assert.Equal(4, again.LoginButton.Sprite!.Texture.Width); // the scripted avatar, read back from its file
            Assert.Equal("+44 20 7946", again.T.get_data_user_login("sdt"));
            // An unknown field reads as an empty string, not as null.
            Assert.Equal("", again.T.get_data_user_login("no_such_field"));
            Assert.Equal("fr", again.T.get_lang_user_login());

            again.T.delete_all_data();
            Assert.False(File.Exists(Path.Combine(folder, Tavrin.token_file)));
            Assert.Equal("", again.T.get_id_user_login());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Recovery_shows_the_looked_up_message_a_blank_and_the_password_and_a_refusal_with_the_error_icon()
    {
        using var f = new AccountFixture();
        f.T.show_lost_password();
        Assert.Equal(["panel_account_lost_password"], f.S.OpenPanels());
        f.T.inp_lost_password!.text = "ada";
        // Stored under the reply's msg key, this text wins over msg_en. The second reply's msg_x
        // has no stored text, so its English "No." is shown.
        f.S.Runtime.Prefs.SetString("msg_password_sent", "Envoyé.");
        f.Net.Reply("get_password", """{"error":"0","msg":"msg_password_sent","msg_en":"Sent.","password":"T3mp"}""");
        f.T.get_passowrd();
        f.Settle();
        Assert.Equal("ada", f.Net.Sent("get_password")[0].Values("inp_info").Single());
        Assert.Equal(("Forgot password", "Envoyé. T3mp"), (f.T.msg_title!.text, f.MessageText));
        Assert.Same(f.T.icon_msg_success, f.T.icon_msg_img!.Sprite);

        f.Net.Reply("get_password", """{"error":"1","msg":"msg_x","msg_en":"No."}""");
        f.T.get_passowrd();
        f.Settle();
        Assert.Equal("No.", f.MessageText);
        Assert.Same(f.T.icon_msg_error, f.T.icon_msg_img!.Sprite);
        // A refusal leaves the panel open under the message, ready for another try.
        Assert.True(Stage.Shown(f.T.panel_account_lost_password));
    }

    [Fact]
    public void The_login_panel_signs_in_with_the_keyboard_masks_the_password_until_asked_and_opens_the_language_list()
    {
        using var f = new AccountFixture();
        // The remembered name fills its field, so the password is the one thing left to type.
        f.S.Runtime.Prefs.SetString("login_username", "ada");
        f.Net.Reply("login", AccountFixture.Record());
        f.T.show_login();
        f.S.Host.Frame();
        Assert.Equal("ada", f.T.inp_login_username!.text);

        f.S.Tap(f.T.inp_login_password!.SceneObject);
        f.S.Host.Type("pw");
        // The text component shows what is drawn, one star for each character typed; the field's
        // own text stays "pw", as the request below confirms.
        Assert.Equal("**", f.T.inp_login_password.TextComponent!.text);
        f.S.Tap(f.T.img_view_pass_login!.SceneObject);
        f.S.Host.Frame();
        Assert.Equal("pw", f.T.inp_login_password.TextComponent!.text);
        Assert.Same(f.T.icon_no_view_pass, f.T.img_view_pass_login.Sprite);

        // The eye took the last tap, so the field is tapped again to receive the Return key, which
        // submits the login.
        f.S.Tap(f.T.inp_login_password.SceneObject);
        f.S.Host.Key(KeyCode.Return);
        f.Settle();
        var login = f.Net.Sent("login").Single();
        Assert.Equal(("ada", "pw"), (login.Values("login_username").Single(), login.Values("login_password").Single()));
        Assert.Equal("7", f.T.get_id_user_login());

        // Signed out again, the globe asks for the language list; choosing one brings the login view back.
        f.T.delete_data_user_login();
        f.T.show_login();
        // An empty list is enough, since the test looks at the request and then makes the choice
        // itself.
        f.Net.Reply("list_country", "[]");
        f.S.Tap(f.S.Find("btn_lang_login"));
        f.Settle();
        Assert.Single(f.Net.Sent("list_country"));
        // Runs the callback left for the chosen language, as picking an entry would, so no entry
        // has to be on screen.
        f.T.lang!.act_after_selecting_lang!("fr");
        Assert.True(Stage.Shown(f.T.panel_account_login));
    }
}
