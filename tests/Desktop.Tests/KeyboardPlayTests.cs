namespace Trays.Desktop.Tests;

/// <summary>
/// A player with a keyboard and no mouse, in the real window under a window manager, against a
/// real service on loopback: from the home screen to a new account, signed in, signed out, and
/// out of the game, by keys alone. Screenshots of the focus on the way go under /tmp.
/// </summary>
[Collection("window")]
public sealed class KeyboardPlayTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-keys-").FullName;
    static readonly string Shots = Path.Combine(Path.GetTempPath(), "trays-keyboard-shots");
    const string Password = "keys-Only-1";

    sealed class Player(AppProcess app, XDo x, string window)
    {
        public int Mark => app.Seen.Count;

        // Each key once the game took the one before, as a hand's come a frame or more apart.
        public void Key(string key) => x.Press(app, window, key);

        public void Type(string text) => x.Run("type", "--window", window, "--delay", "60", text);

        /// <summary>Tab until the focus is on <paramref name="name"/>; fails after a round of stops that never reaches it.</summary>
        public void TabTo(string name)
        {
            for (int i = 0; i < 30; i++)
            {
                int from = Mark;
                Key("Tab");
                var (line, _) = app.WaitFor("Event: focus ", from);
                if (line.StartsWith("Event: focus " + name + " ", StringComparison.Ordinal)) return;
            }
            Assert.Fail("Tab never reached " + name + ":\n" + string.Join("\n", app.Seen.TakeLast(40)));
        }

        public string Await(string prefix, int from) => app.WaitFor(prefix, from, seconds: 30).line;

        public void Shot(string name)
        {
            app.Settle(x, window);
            var path = app.Screenshot(x, window);
            Directory.CreateDirectory(Shots);
            File.Copy(path, Path.Combine(Shots, name + ".png"), overwrite: true);
        }
    }

    [Fact]
    public async Task A_player_registers_signs_in_and_signs_out_with_the_keys_alone()
    {
        if (Directory.Exists(Shots)) Directory.Delete(Shots, recursive: true);
        await using var service = await Trays.Service.ServiceHost.StartAsync(Path.Combine(_dir, "service"), o => o.PasswordIterations = 1000);
        using var wm = WindowManager.Start(display.Name);
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data"), "--seed", "5", "--size", "800x1100", "--log-events", "--silent", "--service", service.BaseAddress.ToString());
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        app.SettledLayout("Event: layout ");
        var p = new Player(app, x, window);

        // From the board to the account button, and into the sign-in panel: the typing goes to the name.
        p.TabTo("btn_login");
        p.Shot("home-focus");
        int from = p.Mark;
        p.Key("Return");
        p.Await("Event: login panel ", from);
        p.Await("Event: focus inp_login_username ", from);

        // The register form: Enter goes from field to field, and from the last it sends the form.
        p.TabTo("btn_register");
        from = p.Mark;
        p.Key("Return");
        p.Await("Event: focus field:name ", from);
        p.Type("Ada Keys");
        p.Shot("register-name-focus");
        foreach (var (field, value) in new[] { ("username", "ada_keys"), ("password", Password), ("email", "ada.keys@example.org"), ("sdt", "+33 6 12"), ("address", ""), ("status", "") })
        {
            from = p.Mark;
            p.Key("Return");
            p.Await("Event: focus field:" + field + " ", from);
            if (value.Length > 0) p.Type(value);
            if (field != "sdt") continue;
            // The phone row's delete, by keys: the row folds to "Add back", which brings it back as typed.
            from = p.Mark;
            p.Key("Tab");
            p.Await("Event: focus button_delete ", from);
            p.Key("Return");
            p.Await("Event: focus button_restore ", from);
            p.Shot("register-row-removed");
            from = p.Mark;
            p.Key("Return");
            p.Await("Event: focus field:sdt ", from);
        }
        p.Shot("register-filled");
        from = p.Mark;
        p.Key("Return");
        Assert.Equal("Event: message \"Register Account\" success", p.Await("Event: message ", from));
        p.Shot("register-done");

        // Back closes the message alone; the sign-in panel under it holds the new name.
        from = p.Mark;
        p.Key("Escape");
        p.TabTo("inp_login_password");
        p.Type(Password);
        p.Shot("login-password-focus");
        p.Key("Return");
        var profile = app.WaitFor(l => l.StartsWith("Event: account rows ", StringComparison.Ordinal) && l.Contains("logout@", StringComparison.Ordinal), from, seconds: 30).line;
        Assert.Contains("Ada_Keys@", profile);

        // The change-password form: its rows cannot be removed, so Tab goes from field to field.
        p.TabTo("row:show_change_password");
        from = p.Mark;
        p.Key("Return");
        p.Await("Event: focus field:password ", from);
        from = p.Mark;
        p.Key("Tab");
        // The field's eye, then the next field: no delete button between them.
        Assert.StartsWith("Event: focus btn_view_pass ", p.Await("Event: focus ", from));
        from = p.Mark;
        p.Key("Tab");
        p.Await("Event: focus field:password_new ", from);
        p.Shot("change-password-focus");
        p.Key("Escape"); // leaves the field
        from = p.Mark;
        p.Key("Escape"); // closes the form
        p.Await("Event: panel box hidden", from);

        // The update form opens at its top, the avatar's buttons in reach of Tab; back closes it.
        p.TabTo("btn_login");
        p.Key("Return");
        p.TabTo("row:edit");
        from = p.Mark;
        p.Key("Return");
        p.Await("Event: account rows \"Update Account\"", from);
        p.TabTo("btn_show_camera");
        p.Shot("update-form-focus");
        from = p.Mark;
        p.Key("Escape");
        p.Await("Event: panel box hidden", from);

        // Sign out from the profile's own row, the profile opened from the home screen again.
        p.TabTo("btn_login");
        p.Key("Return");
        p.TabTo("row:logout");
        p.Shot("profile-logout-focus");
        from = p.Mark;
        p.Key("Return");
        p.Await("Event: login button signed-out", from);
        p.Await("Event: login panel ", from);

        // Back out of the panel, then out of the game.
        p.Key("Escape"); // leaves the name field
        p.Key("Escape"); // closes the sign-in panel
        from = p.Mark;
        p.Key("Escape");
        p.Await("Event: panel exit shown", from);
        p.Key("Escape");
        Assert.Equal(0, app.WaitForExit(15));
        Assert.DoesNotContain(app.Seen, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
