/*
 * Builds a stage whose network answers from scripted replies, gives it a login button before the
 * framework loads, and holds the steps that account tests repeat. A test queues replies on Net,
 * drives T by calls or taps, then runs Settle so that the exchange and the picture decoding finish
 * before it asserts. SignIn does that whole round for a login, while InfoRows and EditRows read
 * the rows that the box's body holds at that moment. Disposing the fixture disposes its stage.
 */
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework.Tests;

/// <summary>A framework stage on a scripted network, with a login button, and the account replies the tests share.</summary>
sealed class AccountFixture : IDisposable
{
    public const string Password = "pw-Secret-91";
    public const string Token = "tok-1234567890";

    /// <summary>
    /// The empty status gets no row in the profile, so these nine fields show as eight. Club has an
    /// act beside its type_update, and a press then runs the act and opens no link.
    /// </summary>
    public const string ListInfo = """
        [{"id_name":"name","title":"field_name","title_en":"Full name","val":"Ada Lovelace","type_update":"1"},
         {"id_name":"email","title":"field_email","title_en":"E-mail","val":"ada@example.org","type_update":"5","icon":"http://pics/mail.png"},
         {"id_name":"sdt","title":"field_phone","title_en":"Phone number","val":"+44 20 7946","type_update":"8"},
         {"id_name":"address","title":"field_address","title_en":"Address","val":"1 Main St, Town","type_update":"9"},
         {"id_name":"sex","title":"field_sex","title_en":"Sex","val":"1","val_update":["sex_male","sex_female","sex_other"],"val_update_en":["Male","Female","Other"]},
         {"id_name":"status","title":"field_status","title_en":"Status","val":""},
         {"id_name":"username","title":"field_username","title_en":"User name","val":"ada"},
         {"id_name":"site","title":"field_site","title_en":"Web site","val":"https://ada.example.org","type_update":"7"},
         {"id_name":"club","title":"field_club","title_en":"Club","val":"Chess","type_update":"5","act":"field_customer"}]
        """;

    /// <summary>
    /// The error text is spliced in raw, so it must be empty or end in a comma. An empty token
    /// leaves the token member out, while an empty userPassword stays in as "".
    /// </summary>
    public static string Record(string id = "7", string error = "\"error\":\"0\",", string userPassword = "set", string token = Token, string lang = "fr") =>
        "{" + error + "\"msg\":\"msg_login_success\",\"msg_en\":\"You are signed in.\",\"user_id\":\"" + id + "\",\"user_password\":\"" + userPassword +
        "\",\"user_lang\":\"" + lang + "\",\"avatar\":\"http://pics/avatar-" + id + ".png\"" + (token.Length > 0 ? ",\"token\":\"" + token + "\"" : "") +
        ",\"list_info\":" + ListInfo + "}";

    public ScriptedNetwork Net { get; }
    public Stage S { get; }
    public Tavrin T => S.T;
    public Image LoginButton { get; }
    /// <summary>
    /// Counts raises of event_after_login_user; an accepted account update raises it too.
    /// </summary>
    public int Logins { get; private set; }

    public AccountFixture(string? folder = null, ScriptedNetwork? net = null)
    {
        Net = net ?? new ScriptedNetwork();
        Image? button = null;
        S = new Stage(net: Net, folder: folder, beforeLoad: s =>
        {
            button = Kit.Image(s.T.Canvas_tavrin!.SceneObject.Parent!, "img_btn_login", RectAnchors.At(0, 0, 0, 0, 10, 10), Color.White);
            s.T.img_btn_login = button;
        });
        LoginButton = button!;
        T.event_after_login_user.AddListener(() => Logins++);
    }

    public string Folder => S.Runtime.Files.Folder;

    /// <summary>
    /// Frames enough for a scripted exchange to land, then more until <paramref name="until"/>
    /// holds: pictures are decoded off the main thread and take their own time.
    /// </summary>
    public void Settle(Func<bool>? until = null)
    {
        for (int i = 0; i < 6; i++) S.Host.Frame();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Running out of the 30 s does not throw: the caller's next assertion has to notice.
        while (until != null && !until() && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(5);
            S.Host.Frame();
        }
    }

    /// <summary>Signs in through the login panel's fields, as the player would.</summary>
    public void SignIn(string reply = "", string user = "ada")
    {
        Net.Reply("login", reply.Length > 0 ? reply : Record());
        // Opened before the typing, since it fills in the name field itself.
        T.show_login();
        T.inp_login_username!.text = user;
        T.inp_login_password!.text = Password;
        // A refused login leaves the count at this value and the wait ends at once; a success
        // waits for the avatar file.
        int before = Logins;
        T.user_login();
        // A sign-in fetches the avatar into the login button and its file.
        Settle(() => Logins == before || File.Exists(Path.Combine(Folder, "avatar")));
    }

    public List<Tavrin_item_user_info> InfoRows() =>
        T.area_body_box!.SceneObject.Children.Where(c => !c.IsDestroyed && c.ActiveSelf).Select(c => c.GetComponent<Tavrin_item_user_info>()).OfType<Tavrin_item_user_info>().ToList();

    /// <summary>
    /// Selects by object name without asking whether the row is active, unlike InfoRows.
    /// </summary>
    public List<Tavrin_item_user_edit> EditRows() =>
        T.area_body_box!.SceneObject.Children.Where(c => c.Name == "field_update" && !c.IsDestroyed).Select(c => c.GetComponent<Tavrin_item_user_edit>()!).ToList();

    public Tavrin_item_user_info Row(string title) => InfoRows().Single(r => r.txt_title!.text == title);

    public string MessageText => T.msg_txt!.text;
    public bool MessageShown => Stage.Shown(T.panel_msg);

    public void Dispose() => S.Dispose();
}
