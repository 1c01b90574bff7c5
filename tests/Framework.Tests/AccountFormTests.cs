/*
 * Drives the forms that update an account, change its password and register a new one. A test
 * scripts the reply, opens the form, edits rows found by their s_name, submits through the Done
 * row or a direct call, and compares the fields sent, in order, with those expected. The reply
 * then decides: a refusal leaves the form open, and a success closes it, after which an update
 * stays signed in, a password change signs out and a registration leads to the login form. Replies
 * of the wrong shape and a photo picked from the library are covered as well.
 */
using Trays.Platform.Imaging;
using Trays.Platform.Net;
using Trays.Platform.Ui;

namespace Trays.Framework.Tests;

public class AccountFormTests
{
    /// <summary>The fields after the seven common ones, as name=value (a file part as name=#bytes).</summary>
    static string[] Extra(RequestForm form) =>
        form.Fields.Skip(7).Select(f => f.name + "=" + (f.text ?? "#" + f.data!.Length)).ToArray();

    /// <summary>
    /// Throws unless exactly one row matches. A removed row is not among EditRows, so a test that
    /// removes one must take its reference beforehand.
    /// </summary>
    static Tavrin_item_user_edit Row(AccountFixture f, string name) => f.EditRows().Single(r => r.s_name == name);

    /// <summary>
    /// Done is the last info row of the form, below the edit rows. The scroll goes to the bottom
    /// and a frame runs first, so that the tap meets the row at its new place. The exchange is
    /// settled here too, so the reply has to be scripted before the call.
    /// </summary>
    static void PressDone(AccountFixture f)
    {
        f.T.ScrollRect_box!.NormalizedPosition = System.Numerics.Vector2.Zero;
        f.S.Host.Frame();
        f.S.Tap(f.InfoRows().Last().SceneObject);
        f.Settle();
    }

    [Fact]
    public void The_update_form_edits_the_six_fields_after_the_avatar_sends_the_token_and_takes_the_replys_new_token()
    {
        using var f = new AccountFixture();
        f.SignIn();
        f.T.act_btn_filed_info_user("edit");
        f.Settle();

        // The avatar row is added in front of the reply's fields, while username, site and club
        // get no row although the record lists them.
        Assert.Equal(["avatar", "name", "email", "sdt", "address", "sex", "status"], f.EditRows().Select(r => r.s_name));
        // Sex has no type_update in the record and still comes out as "2"; status has neither a
        // type nor options and stays empty.
        Assert.Equal(["6", "1", "5", "8", "9", "2", ""], f.EditRows().Select(r => r.s_type));
        Assert.Equal(InputContentType.Email, Row(f, "email").inp_val!.ContentType);
        Assert.Equal(InputContentType.Phone, Row(f, "sdt").inp_val!.ContentType);
        Assert.True(Row(f, "avatar").panel_avatar!.ActiveSelf);
        Assert.False(Row(f, "avatar").inp_val!.SceneObject.ActiveSelf);
        Assert.Equal("Enter text...", Row(f, "status").inp_val!.Placeholder!.text);

        // The option list shows the current language's texts and sends an index.
        f.S.Runtime.Prefs.SetString("sex_other", "Autre");
        var sex = Row(f, "sex");
        // The row was built before the text was stored, so its options are filled again. Only
        // sex_other has a stored text: sex_male and sex_female fall back to their English ones.
        // The value "1" counts from zero and selects Female.
        sex.set_data_select_down(sex.val_select, sex.val_select_en, "1");
        var dropdown = sex.dropdown_val!;
        Assert.Equal(["Male", "Female", "Autre"], dropdown.Options);
        Assert.Equal("Female", dropdown.CaptionText!.text);
        // Taken before the list opens: the row must grow with its options and come back to exactly
        // this height once one is chosen.
        float closed = sex.Transform.Size.Y;
        f.S.Tap(dropdown.SceneObject);
        f.S.Host.Frame();
        Assert.True(dropdown.IsExpanded);
        Assert.True(sex.Transform.Size.Y > closed);
        f.T.ScrollRect_box!.NormalizedPosition = System.Numerics.Vector2.Zero; // the options open below the fold
        f.S.Host.Frame();
        f.S.Tap(dropdown.OptionButtons[2].SceneObject);
        f.S.Host.Frame();
        Assert.Equal((2, false, closed), (dropdown.value, dropdown.IsExpanded, sex.Transform.Size.Y));

        Row(f, "name").inp_val!.text = "Ada King";
        // A removed row sends nothing, whereas status, present but blank, still goes out as
        // "status=".
        Row(f, "email").btn_delete();
        f.Settle();
        f.Net.Reply("update_account", AccountFixture.Record(token: "tok-fresh").Replace("Ada Lovelace", "Ada King"));
        PressDone(f);

        var sent = f.Net.Sent("update_account").Single();
        // The request still carries the token from the login, as the fresh one arrives with its
        // reply. No avatar is listed because no photo was chosen.
        Assert.Equal(["user_id=7", "user_lang=fr", "token=" + AccountFixture.Token, "name=Ada King", "sdt=+44 20 7946", "address=1 Main St, Town", "sex=2", "status="], Extra(sent));
        Assert.Equal("tok-fresh", File.ReadAllText(Path.Combine(f.Folder, Tavrin.token_file)));
        Assert.Equal("Ada King", f.T.get_data_user_login("name"));
        // One raise from signing in and one from the accepted update.
        Assert.Equal(2, f.Logins);
        Assert.False(Stage.Shown(f.T.panel_box));
        Assert.Equal(("Update Account", "You are signed in."), (f.T.msg_title!.text, f.MessageText));
    }

    [Fact]
    public void The_update_form_sends_an_avatar_only_once_a_photo_was_chosen_after_it_opened_and_a_refusal_keeps_the_form()
    {
        using var f = new AccountFixture();
        f.SignIn();
        var photo = new Texture(3, 2);
        f.T.set_data_field_avatar_for_update_user(photo);
        f.T.show_update_info_user(); // opening the form forgets a photo chosen before
        f.Settle();
        f.Net.Reply("update_account", """{"error":"1","msg":"msg_not_signed_in","msg_en":"Your sign-in is not valid any more."}""");
        // No photo was chosen since the form opened, so this first request must go without an
        // avatar, even though one had been set earlier.
        f.T.update_user();
        f.Settle();
        Assert.DoesNotContain(f.Net.Sent("update_account")[0].Fields, x => x.name == "avatar");
        Assert.True(Stage.Shown(f.T.panel_box));
        Assert.Same(f.T.icon_msg_error, f.T.icon_msg_img!.Sprite);
        Assert.Equal(1, f.Logins);

        // Hands the row a photo as the camera would; from here on the form has something to send.
        Row(f, "avatar").done_camera(photo);
        Assert.Same(photo, Row(f, "avatar").img_avatar!.Sprite!.Texture);
        f.T.update_user();
        f.Settle();
        var avatar = f.Net.Sent("update_account")[1].Fields.Single(x => x.name == "avatar");
        // The part is a PNG that decodes to the 3 pixel width of the chosen texture.
        Assert.Equal(3, Png.Decode(avatar.data!)!.Width);
        // The file part sits where the avatar row is: first after the signed-in fields.
        Assert.Equal("avatar", f.Net.Sent("update_account")[1].Fields[10].name);
    }

    /// <summary>
    /// The record's user_password tells the form whether there is a current password to ask for:
    /// "set" gives three rows, an empty one leaves out the first.
    /// </summary>
    [Theory]
    [InlineData("set", new[] { "password", "password_new", "password_re_new" })]
    [InlineData("", new[] { "password_new", "password_re_new" })]
    public void The_password_form_asks_for_the_current_password_only_when_the_account_has_one_and_a_success_signs_out(string userPassword, string[] rows)
    {
        using var f = new AccountFixture();
        f.SignIn(AccountFixture.Record(userPassword: userPassword));
        f.T.act_btn_filed_info_user("show_change_password");
        f.Settle();
        Assert.Equal(rows, f.EditRows().Select(r => r.s_name));
        Assert.All(f.EditRows(), r => Assert.Equal(InputContentType.Password, r.inp_val!.ContentType));

        // The eye shows a row's password in plain text and masks it again.
        var first = f.EditRows()[0];
        first.btn_view_pass();
        Assert.Equal((InputContentType.Standard, first.icon_no_view_pass), (first.inp_val!.ContentType, first.img_view_pass!.Sprite));
        first.btn_view_pass();
        Assert.Equal(InputContentType.Password, first.inp_val.ContentType);

        // The repeated password differs from the new one, and both go out as typed: the scripted
        // reply decides whether the change succeeds.
        foreach (var r in f.EditRows()) r.inp_val!.text = r.s_name == "password_re_new" ? "different" : "v-" + r.s_name;
        f.Net.Reply("change_password", """{"error":"0","msg":"msg_password_changed","msg_en":"Changed. Please sign in again."}""");
        PressDone(f);

        // With a current password the list has six entries, without one five, in the order of the
        // rows.
        var expected = new List<string> { "user_id=7", "user_lang=fr", "token=" + AccountFixture.Token };
        if (userPassword.Length > 0) expected.Add("password=v-password");
        expected.AddRange(["password_new=v-password_new", "password_re_new=different"]);
        Assert.Equal(expected, Extra(f.Net.Sent("change_password").Single()));
        Assert.Equal(("Change Password", "Changed. Please sign in again."), (f.T.msg_title!.text, f.MessageText));
        // Success ends the sign-in in three places: the stored user, the token file and the
        // picture on the login button.
        Assert.Equal("", f.T.get_id_user_login());
        Assert.False(File.Exists(Path.Combine(f.Folder, Tavrin.token_file)));
        Assert.Same(f.T.icon_user_login_false, f.LoginButton.Sprite);
    }

    [Fact]
    public void A_refused_password_change_keeps_the_sign_in_and_the_form()
    {
        using var f = new AccountFixture();
        f.SignIn();
        f.T.show_change_password();
        f.Net.Reply("change_password", """{"error":"1","msg":"msg_password_wrong","msg_en":"Wrong."}""");
        // The fields are still blank, yet the request goes out, since the message checked below
        // comes from its reply.
        f.T.done_change_password();
        f.Settle();
        Assert.Equal("7", f.T.get_id_user_login());
        Assert.True(Stage.Shown(f.T.panel_box));
        Assert.Equal("Wrong.", f.MessageText);
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    public void Registration_builds_rows_from_the_servers_list_sends_them_in_order_and_signs_nobody_in(string error, bool closes)
    {
        using var f = new AccountFixture();
        f.T.show_login();
        f.S.Host.Frame();
        // Five entries make four rows, because the one without an id_name is skipped.
        f.Net.Reply("show_register", """
            {"list_info":[{"id_name":"username","title":"field_username","title_en":"User name","val":""},
                          {"title":"orphan","title_en":"No identifier","val":"x"},
                          {"id_name":"password","title":"field_password","title_en":"Password","type_update":"3","val":""},
                          {"id_name":"sex","title":"field_sex","title_en":"Sex","val":"0","val_update":["sex_male","sex_female"],"val_update_en":["Male","Female"]},
                          {"id_name":"sdt","title":"field_phone","title_en":"Phone","type_update":"8","val":""}]}
            """);
        f.S.Tap(f.S.Find("btn_register"));
        f.Settle();
        Assert.False(Stage.Shown(f.T.panel_account_login));
        Assert.Equal("Sign up for an account", f.T.txt_box_title!.text);
        Assert.Equal(["username", "password", "sex", "sdt"], f.EditRows().Select(r => r.s_name));

        // Plays the name remembered from an earlier login. Registration must leave this key alone,
        // whether it is accepted or refused.
        f.S.Runtime.Prefs.SetString("login_username", "earlier");
        // The blanks around the name are sent as typed. The login form later shows "grace" because
        // that is how the reply spells it.
        Row(f, "username").inp_val!.text = " grace ";
        Row(f, "password").inp_val!.text = AccountFixture.Password;
        f.Net.Reply("register", "{\"error\":\"" + error + "\",\"msg\":\"m\",\"msg_en\":\"Registered.\",\"login_username\":\"grace\"}");
        PressDone(f);

        // With nobody signed in, no user_id, user_lang or token precedes the rows. The dropdown
        // sends its index 0, and the blank phone is sent as an empty value.
        Assert.Equal(["username= grace ", "password=" + AccountFixture.Password, "sex=0", "sdt="], Extra(f.Net.Sent("register").Single()));
        Assert.Equal(("Register Account", "Registered."), (f.T.msg_title!.text, f.MessageText));
        Assert.True(f.MessageShown);
        Assert.Equal(!closes, Stage.Shown(f.T.panel_box));
        Assert.Equal("", f.T.get_id_user_login());
        Assert.Equal(0, f.Logins);

        // A new account brings the login form back under the message, its name the service's, no password typed.
        Assert.Equal(closes, Stage.Shown(f.T.panel_account_login));
        f.T.hide_msg();
        // Hiding the message must not change which panel lies beneath it.
        Assert.Equal(closes, Stage.Shown(f.T.panel_account_login));
        // After a refusal the login form is not open, so it is opened here to read its fields; its
        // name is then the remembered one.
        if (!closes) f.T.show_login();
        Assert.Equal((closes ? "grace" : "earlier", ""), (f.T.inp_login_username!.text, f.T.inp_login_password!.text));
        Assert.Equal("earlier", f.S.Runtime.Prefs.GetString("login_username", ""));
        var prefs = f.S.Runtime.Prefs;
        // Keys are joined with their values, so the password would be found wherever in the prefs
        // it had ended up.
        Assert.DoesNotContain(AccountFixture.Password, string.Join("\n", prefs.Keys().Select(k => k + "=" + prefs.GetString(k, ""))));
    }

    [Fact]
    public void A_required_row_cannot_be_removed_and_an_optional_one_removed_comes_back_with_its_value()
    {
        using var f = new AccountFixture();
        // Name is marked required with "1"; the other two leave the member out and so count as
        // optional.
        f.Net.Reply("show_register", """
            {"list_info":[{"id_name":"name","title":"field_name","title_en":"Full name","val":"","required":"1"},
                          {"id_name":"sdt","title":"field_phone","title_en":"Phone","type_update":"8","val":""},
                          {"id_name":"sex","title":"field_sex","title_en":"Sex","val":"0","val_update":["sex_male","sex_female"],"val_update_en":["Male","Female"]}]}
            """);
        f.T.show_user_register();
        f.Settle();
        // The references are taken while the three rows are present, since Row no longer finds a
        // removed one.
        var name = Row(f, "name");
        var phone = Row(f, "sdt");
        var sex = Row(f, "sex");
        Assert.False(name.button_delete!.ActiveInHierarchy);
        Assert.True(phone.button_delete!.ActiveInHierarchy);
        name.inp_val!.text = "Ada";
        phone.inp_val!.text = "+33 6 12";
        sex.dropdown_val!.value = 1;

        name.btn_delete(); // what a stray press would do: nothing
        f.S.Tap(phone.button_delete);
        f.S.Tap(sex.button_delete!);
        // The removed rows leave EditRows but are not destroyed: each keeps its value and shows a
        // restore button in place of its input.
        Assert.Equal(["name"], f.EditRows().Select(r => r.s_name));
        Assert.True(phone.button_restore!.ActiveInHierarchy);
        Assert.False(phone.inp_val!.SceneObject.ActiveInHierarchy);

        f.S.Tap(sex.button_restore!);
        Assert.True(sex.dropdown_val.SceneObject.ActiveInHierarchy);
        // A refusal, so that the form stays open and the phone can still be restored afterwards.
        f.Net.Reply("register", "{\"error\":\"1\",\"msg\":\"m\",\"msg_en\":\"Refused.\"}");
        PressDone(f);
        // The phone is missing because it is still removed, while the restored sex row sends the
        // index 1 it had before.
        Assert.Equal(["name=Ada", "sex=1"], Extra(f.Net.Sent("register").Single()));

        // Back in the form the phone comes back as it was typed.
        f.T.hide_msg();
        f.S.Tap(phone.button_restore!);
        Assert.Equal("+33 6 12", phone.inp_val.text);
        // The restored row returns to its old place between the other two, not to the end.
        Assert.Equal(["name", "sdt", "sex"], f.EditRows().Select(r => r.s_name));
    }

    [Fact]
    public void The_change_password_rows_cannot_be_removed()
    {
        using var f = new AccountFixture();
        f.SignIn();
        // The default record says the account has a password, so the row for the current one is
        // there as well.
        f.T.show_change_password();
        Assert.Equal(["password", "password_new", "password_re_new"], f.EditRows().Select(r => r.s_name));
        Assert.All(f.EditRows(), r => Assert.False(r.button_delete!.ActiveInHierarchy));
    }

    [Fact]
    public void A_registered_name_gives_way_to_the_name_of_a_login_and_is_forgotten_with_all_data()
    {
        using var f = new AccountFixture();
        // Passes the reply straight to its handler, with no form open and no request sent. The
        // name is in the login field at once.
        f.T.act_register_user("""{"error":"0","msg":"m","msg_en":"Registered.","login_username":"grace"}""");
        Assert.Equal("grace", f.T.inp_login_username!.text);
        f.SignIn(user: "ada");
        // Signing out keeps the name of the last login, so "ada" is offered and the registered
        // "grace" does not return.
        f.T.delete_data_user_login();
        f.T.show_login();
        Assert.Equal("ada", f.T.inp_login_username!.text);

        f.T.act_register_user("""{"error":"0","msg":"m","msg_en":"Registered.","login_username":"grace"}""");
        // Drops both the registered name and the remembered "ada"; either one left over would show
        // in the login field.
        f.T.delete_all_data();
        f.T.show_login();
        Assert.Equal("", f.T.inp_login_username!.text);
    }

    /// <summary>
    /// The four shapes are text that is no JSON, an array where an object is expected, known
    /// members holding the wrong types, and a list whose entries are a number, a null and a field
    /// with unusable options and an index of 9.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"error":"0","list_info":"nope","user_id":{"x":1}}""")]
    [InlineData("""{"list_info":[{"id_name":"sex","val":"9","val_update":"x","val_update_en":[1]}, 3, null]}""")]
    public void Replies_of_the_wrong_shape_stop_nothing(string reply)
    {
        using var f = new AccountFixture();
        foreach (var fn in new[] { "login", "get_password", "get_user_by_id", "show_register", "register", "update_account", "change_password" })
            f.Net.Reply(fn, reply);
        // The test runs no frames between these calls, so forms open and submit without waiting
        // for the replies before them. It asks for no particular outcome, just a log free of
        // errors.
        f.T.show_login();
        f.T.user_login();
        f.T.get_passowrd();
        f.T.show_user_by_id("3", "en");
        f.T.show_user_register();
        f.T.register_user();
        f.T.update_user();
        f.T.done_change_password();
        f.Settle();
        Assert.Empty(f.S.Host.Log.Errors);
    }

    [Fact]
    public void The_avatar_editors_library_button_opens_the_photo_grid_and_a_chosen_photo_comes_back_to_the_open_form()
    {
        using var f = new AccountFixture();
        var photo = new Texture(6, 5);
        // Lays out a photo library of one picture: the file, the count and the name under index 0.
        f.S.Runtime.Files.WriteAllBytes("img_photo_0", Png.Encode(photo));
        f.S.Runtime.Prefs.SetInt("leng_img_photo", 1);
        f.S.Runtime.Prefs.SetString("name_photo_0", "today");
        // The fixture loaded the framework before the photo existed, so it is loaded again to pick
        // the library up.
        f.T.Load_Tavrin();
        f.SignIn();
        f.T.show_update_info_user();
        f.Settle();

        var avatar = Row(f, "avatar");
        f.S.Tap(avatar.panel_avatar!.FindDescendant("btn_show_list_photo_libary")!);
        f.S.Host.Frame();
        Assert.True(Stage.Shown(f.T.camera_photo!.panel_box_grid));
        // Single also checks that the grid shows one picture, matching the stored count.
        f.S.Tap(f.T.camera_photo.area_body_grid!.SceneObject.Children.Single(c => !c.IsDestroyed));
        f.S.Host.Frame();

        Assert.False(Stage.Shown(f.T.camera_photo.panel_box_grid));
        Assert.True(Stage.Shown(f.T.panel_box));
        // The chosen photo is 6 pixels wide and the scripted avatar 4, so the width tells which of
        // them the row holds.
        Assert.Equal(6, avatar.img_avatar!.Sprite!.Texture.Width);
        f.Net.Reply("update_account", AccountFixture.Record());
        f.T.update_user();
        f.Settle();
        Assert.Equal(6, Png.Decode(f.Net.Sent("update_account").Single().Fields.Single(x => x.name == "avatar").data!)!.Width);
    }
}
