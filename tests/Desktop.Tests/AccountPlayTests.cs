using System.Globalization;
using System.Net.Http.Headers;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Trays.Platform.Imaging;

namespace Trays.Desktop.Tests;

/// <summary>
/// A player's whole account story in the real window, with the mouse and the keyboard, against a
/// real service on loopback: register, sign in, edit the profile, change the password, sign in
/// with the new one, recover a password from the service's outbox, sign out; then a restart that
/// is still signed in without the service. Screenshots of each panel and form go under /tmp.
/// </summary>
[Collection("window")]
public sealed class AccountPlayTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-acc-").FullName;
    static readonly string Shots = Path.Combine(Path.GetTempPath(), "trays-account-shots");
    const string First = "first-Pass-1", Second = "second-Pass-2";

    static Vector2 Point(string line, string name)
    {
        var m = Regex.Match(line, "(?:^| )" + Regex.Escape(name) + @"@(-?\d+),(-?\d+)");
        Assert.True(m.Success, $"no {name}@ in \"{line}\"");
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    static bool Has(string line, string name) => Regex.IsMatch(line, "(?:^| )" + Regex.Escape(name) + "@");

    sealed class Session(AppProcess app, XDo x, string window) : IDisposable
    {
        public readonly AppProcess App = app;
        public readonly XDo X = x;
        public readonly string Window = window;
        public int Mark => App.Seen.Count;

        public void Shot(string name)
        {
            App.Settle(X, Window);
            int from = Mark;
            X.Key(Window, "F12");
            var (line, _) = App.WaitFor("Screenshot: ", from);
            Directory.CreateDirectory(Shots);
            File.Copy(line["Screenshot: ".Length..], Path.Combine(Shots, name + ".png"), overwrite: true);
        }

        public void Tap(Vector2 at) => X.Tap(Window, at);

        public void Type(string text) => X.Run("type", "--window", Window, "--delay", "70", text);

        public void Key(string key) => X.Key(Window, key);

        /// <summary>Taps an empty field and types <paramref name="text"/> into it.</summary>
        public void Fill(Vector2 field, string text)
        {
            Tap(field);
            App.Settle(X, Window); // the field has taken the focus
            Type(text);
        }

        /// <summary>The account rows once <paramref name="name"/> is among them, scrolling the list down when it is below the fold.</summary>
        public string Rows(string name, int from = -1)
        {
            if (from < 0) from = Math.Max(0, App.Seen.ToList().FindLastIndex(l => l.StartsWith("Event: account rows ", StringComparison.Ordinal)));
            for (int attempt = 0; ; attempt++)
            {
                var (line, index) = App.WaitFor(l => l.StartsWith("Event: account rows ", StringComparison.Ordinal), from);
                var last = App.Seen.Skip(index).Last(l => l.StartsWith("Event: account rows ", StringComparison.Ordinal));
                if (Has(last, name)) return last;
                Assert.True(attempt < 4, $"no row {name} in \"{last}\"");
                var anyRow = Regex.Match(last, @"@(\d+),(\d+)");
                from = Mark;
                X.Run("mousemove", "--window", Window, anyRow.Groups[1].Value, anyRow.Groups[2].Value);
                X.Run("click", "--repeat", "10", "--delay", "40", "5");
                App.Settle(X, Window);
                from = App.WaitFor(l => l.StartsWith("Event: account rows ", StringComparison.Ordinal), from).index;
            }
        }

        public string Message(int from) => App.WaitFor("Event: message ", from).line;

        public void Dispose()
        {
            Directory.CreateDirectory(Shots);
            File.AppendAllLines(Path.Combine(Shots, "log.txt"), App.Seen);
            App.Dispose();
        }
    }

    Session Start(string service, string size = "800x1100")
    {
        var app = new AppProcess(display.Name, Path.Combine(_dir, "data"), "--seed", "5", "--size", size, "--log-events", "--silent", "--service", service);
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        app.SettledLayout("Event: layout ");
        return new Session(app, x, window);
    }

    static Vector2 LoginButton(Session s)
    {
        var m = Regex.Match(s.App.Seen.Last(l => l.StartsWith("Event: login button ", StringComparison.Ordinal)), @" @(\d+),(\d+)$");
        return new Vector2(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    static string OpenLogin(Session s)
    {
        int from = s.Mark;
        s.Tap(LoginButton(s));
        return s.App.WaitFor("Event: login panel ", from).line;
    }

    /// <summary>Signs in through the login panel; after a registration or a first sign-in the panel offers the user name by itself.</summary>
    static string SignIn(Session s, string login, string password, bool typeName = false, string? panel = null)
    {
        panel ??= OpenLogin(s);
        if (typeName) s.Fill(Point(panel, "user"), login);
        s.Fill(Point(panel, "pass"), password);
        s.Shot("login-filled");
        int from = s.Mark;
        s.Key("Return");
        return s.Rows("logout", from);
    }

    /// <summary>Sends a picture as the account's avatar from another device of the same user, with the session this device holds.</summary>
    static async Task UploadAvatar(string serviceAction, string token)
    {
        var pic = new Texture(64, 64);
        for (int i = 0; i < pic.Pixels.Length; i += 4) { pic.Pixels[i] = (byte)(i % 251); pic.Pixels[i + 1] = 120; pic.Pixels[i + 2] = 200; pic.Pixels[i + 3] = 255; }
        using var http = new HttpClient();
        using var form = new MultipartFormDataContent
        {
            { new StringContent("update_account"), "function" },
            { new StringContent("1"), "user_id" },
            { new StringContent("en"), "user_lang" },
            { new StringContent(token), "token" },
        };
        var file = new ByteArrayContent(Png.Encode(pic));
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, "avatar", "avatar.png");
        var reply = await (await http.PostAsync(serviceAction, form)).Content.ReadAsStringAsync();
        Assert.Contains("\"error\":\"0\"", reply);
    }

    [Fact]
    public async Task Register_sign_in_edit_change_the_password_recover_it_and_sign_out_with_mouse_and_keyboard_then_restart_signed_in()
    {
        if (Directory.Exists(Shots)) Directory.Delete(Shots, recursive: true);
        var serviceDir = Path.Combine(_dir, "service");
        await using var service = await Trays.Service.ServiceHost.StartAsync(serviceDir, o => o.PasswordIterations = 1000);
        var url = service.BaseAddress.ToString();
        var tokenFile = Path.Combine(_dir, "data", "login_token");

        using (var s = Start(url))
        {
            Assert.Contains("signed-out", s.App.Seen.Last(l => l.StartsWith("Event: login button ", StringComparison.Ordinal)));
            var login = OpenLogin(s);
            s.Shot("login-panel");

            // Register.
            int from = s.Mark;
            s.Tap(Point(login, "register"));
            var form = s.Rows("field:username", from);
            s.Shot("register-form");
            foreach (var (field, value) in new[] { ("username", "ada_l"), ("password", First), ("name", "Ada Lovelace"), ("email", "ada@example.org") })
            {
                form = s.Rows("field:" + field);
                s.Fill(Point(form, "field:" + field), value);
            }
            form = s.Rows("register_user");
            s.Shot("register-filled");
            from = s.Mark;
            s.Tap(Point(form, "register_user"));
            Assert.Equal("Event: message \"Register Account\" success", s.Message(from));
            // The login form comes back under the message, and it holds the new name.
            login = s.App.WaitFor("Event: login panel ", from).line;
            s.Shot("register-done");
            // Back closes the message alone: the sign-in panel stays under it.
            s.Key("Escape");

            // Sign in with the name the form offers, typing only the password: the profile, with the three function rows.
            var profile = SignIn(s, "ada_l", First, panel: login);
            Assert.Contains("Ada_Lovelace@", profile);
            s.Shot("profile");
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));

            // Another device of the player's gives the account an avatar; editing here brings it.
            await UploadAvatar(url + "tavrin/action", File.ReadAllText(tokenFile));
            from = s.Mark;
            s.Tap(Point(profile, "edit"));
            form = s.Rows("field:name", from);
            s.Shot("update-form");
            form = s.Rows("field:address");
            s.Fill(Point(form, "field:address"), "12 Crescent Road");
            form = s.Rows("update_user");
            from = s.Mark;
            s.Tap(Point(form, "update_user"));
            Assert.Equal("Event: message \"Update Account\" success", s.Message(from));
            s.App.WaitFor(l => l.StartsWith("Event: login button avatar:", StringComparison.Ordinal), from);
            s.Key("Escape");
            from = s.Mark;
            s.Tap(LoginButton(s));
            profile = s.Rows("12_Crescent_Road", from);
            profile = s.App.WaitFor(l => l.StartsWith("Event: account rows ", StringComparison.Ordinal) && !l.Contains("icon:192x192"), from).line;
            Assert.Matches("icon:\\d+x\\d+", profile);
            s.Shot("profile-with-avatar");

            // Change the password: the device is signed out, then the new one works.
            from = s.Mark;
            s.Tap(Point(profile, "show_change_password"));
            form = s.Rows("field:password_re_new", from);
            s.Shot("change-password-form");
            s.Fill(Point(form, "field:password"), First);
            s.Fill(Point(form, "field:password_new"), Second);
            s.Fill(Point(form, "field:password_re_new"), Second);
            form = s.Rows("done_change_password");
            from = s.Mark;
            s.Tap(Point(form, "done_change_password"));
            Assert.Equal("Event: message \"Change Password\" success", s.Message(from));
            s.App.WaitFor("Event: login button signed-out", from);
            Assert.False(File.Exists(tokenFile));
            s.Key("Escape");
            profile = SignIn(s, "ada_l", Second);

            // Sign out from the profile.
            from = s.Mark;
            s.Tap(Point(s.Rows("logout"), "logout"));
            login = s.App.WaitFor("Event: login panel ", from).line;
            s.App.WaitFor("Event: login button signed-out", from);

            // Recover: the temporary password arrives in the outbox and signs in.
            from = s.Mark;
            s.Tap(Point(login, "forgot"));
            var lost = s.App.WaitFor("Event: lost password panel ", from).line;
            s.Fill(Point(lost, "field"), "ada_l");
            s.Shot("lost-password-panel");
            from = s.Mark;
            s.Tap(Point(lost, "send"));
            Assert.Equal("Event: message \"Forgot password\" success", s.Message(from));
            s.Shot("lost-password-sent");
            var mail = File.ReadAllText(Directory.GetFiles(Path.Combine(serviceDir, "outbox"), "*.eml").Single());
            var temporary = Regex.Match(mail, @"Temporary password: (\S+)").Groups[1].Value;
            Assert.NotEqual("", temporary);
            // Back closes the message, then the recovery panel under it.
            s.X.Press(s.App, s.Window, "Escape"); // one back key a frame
            s.Key("Escape");
            SignIn(s, "ada_l", temporary);
            s.Shot("profile-after-recovery");
        }

        // The device holds no password anywhere, and the token only in its own file.
        var token = File.ReadAllText(tokenFile);
        foreach (var file in Directory.GetFiles(Path.Combine(_dir, "data"), "*", SearchOption.AllDirectories))
        {
            var bytes = Encoding.Latin1.GetString(File.ReadAllBytes(file));
            foreach (var secret in new[] { First, Second })
                Assert.DoesNotContain(secret, bytes);
            if (file != tokenFile) Assert.DoesNotContain(token, bytes);
        }

        // A restart against no service at all: still signed in, the cached avatar on the button.
        await service.StopAsync();
        using (var s = Start(url))
        {
            var button = s.App.WaitFor(l => l.StartsWith("Event: login button ", StringComparison.Ordinal)).line;
            Assert.Contains("avatar:64x64", button);
            s.Shot("restart-signed-in");
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
