/*
 * Checks the desktop host's logic without opening a game window: command-line parsing, text
 * wrapping and fitting, key code mapping, link filtering with the device id and language, and X
 * display names. The tests call the production code directly and compare what it returns. Where
 * the code would touch the outside world, the test passes in a substitute: a StringWriter for the
 * help text, a Launcher delegate for opening links, a character-counting function for font widths.
 * Only the device tests use the disk, in a temporary folder that Dispose removes.
 */
using System.Globalization;
using Raylib_cs;
using Trays.App;
using Trays.Platform.Desktop;
using Trays.Platform.Input;
using Trays.Platform.Ui;

namespace Trays.Desktop.Tests;

public sealed class AppOptionsTests
{
    [InProcessFact]
    public void Reads_every_option()
    {
        // The seed's value starts with a dash, so this also shows that the word after an option is
        // taken as its value and not read as another option.
        var o = AppOptions.Parse(["--data-dir", "/tmp/x", "--seed", "-7", "--size", "600x1000", "--frames", "30", "--screenshot", "a.png", "--log-events", "--first-start", "--silent",
            "--service", "https://trays.example.org/base/", "--develop", "--open-panel", "apps"]);
        // The whole object is compared at once, which relies on AppOptions having value equality.
        // An option that also changed a property not listed here would fail the test.
        Assert.Equal(new AppOptions
        {
            DataDir = "/tmp/x", Seed = -7, Width = 600, Height = 1000, SizeGiven = true, Frames = 30, Screenshot = "a.png", LogEvents = true, FirstStart = true, Silent = true,
            Service = new Uri("https://trays.example.org/base/"), Develop = true, OpenPanel = "apps",
        }, o);
    }

    [InProcessFact]
    public void Without_options_the_game_runs_until_closed_in_the_users_data_folder()
    {
        var o = AppOptions.Parse([])!;
        // Zero stands for no frame limit. It is only the default: typing "--frames 0" is refused
        // in the theory below.
        Assert.Equal(0, o.Frames);
        Assert.Null(o.Seed);
        Assert.EndsWith("Trays", o.DataDir);
        Assert.True(Path.IsPathRooted(o.DataDir));
        Assert.Null(o.Service); // the game serves itself
        Assert.False(o.Develop);
    }

    [InProcessFact]
    public void Help_is_written_out_and_no_game_is_started()
    {
        var text = new StringWriter();
        // A null result tells the caller to stop without starting a game; bad input throws
        // instead.
        Assert.Null(AppOptions.Parse(["--help"], text));
        Assert.Contains("--service <URL>", text.ToString());
        Assert.Contains("Return", text.ToString());
        // Options and their descriptions stand side by side in a terminal's width.
        var option = text.ToString().Split('\n').First(l => l.Contains("--seed <N>", StringComparison.Ordinal));
        Assert.True(option.IndexOf("Play a", StringComparison.Ordinal) < 40, option);
    }

    /// <summary>
    /// The rows cover values that don't parse, a missing value, an unknown option, a size that is
    /// too small, incomplete or negative, and a service address that is relative, not a web address
    /// or carries a query.
    /// </summary>
    [InProcessTheory]
    [InlineData("--seed", "many")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "800")]
    [InlineData("--size", "800x-600")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot", "only.png")]
    [InlineData("--data-dir")]
    [InlineData("--fullscreen")]
    [InlineData("--service", "example.org")]
    [InlineData("--service", "file:///etc/passwd")]
    [InlineData("--service", "http://example.org/?q=1")]
    [InlineData("--open-panel", "everything")]
    [InlineData("--data-dir", "")]
    public void Refuses_bad_options_readably(params string[] args)
    {
        // FormatException is the one type a bad command line may raise, so a parser that let an
        // overflow or index error escape would fail here.
        var e = Assert.Throws<FormatException>(() => AppOptions.Parse(args));
        Assert.Contains("-", e.Message);
    }
}

public sealed class TextLayoutTests
{
    // Every character is one unit wide at size 1.
    static float Mono(string s) => s.Length;

    /// <summary>
    /// With one unit per character, "one two" is exactly 7 wide and still fits in 7, so the limit
    /// is inclusive. The space where a line breaks is dropped, and a word longer than the width is
    /// cut into full pieces, the rest going last.
    /// </summary>
    [InProcessTheory]
    [InlineData("one two three", 7, new[] { "one two", "three" })]
    [InlineData("one two three", 100, new[] { "one two three" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\nb c", 10, new[] { "a", "b c" })]
    [InlineData("", 10, new[] { "" })]
    public void Wraps_at_spaces_and_breaks_long_words(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextLayout.Wrap(text, width, Mono));

    [InProcessFact]
    public void Without_wrapping_only_newlines_break()
    {
        // The width of 3 is narrower than any word here, so a result with whole lines shows that
        // it is ignored when wrap is off.
        Assert.Equal(["one two three", "four"], TextLayout.Wrap("one two three\nfour", 3, Mono, wrap: false));
    }

    [InProcessFact]
    public void Best_fit_shrinks_until_the_text_fits_but_not_below_half()
    {
        // 10 characters at size 10 are 100 wide: a 40-wide box on one line needs size 4, below half of 10.
        var (size, lines) = TextLayout.Fit("abcdefghij", 10, 40, 12, Mono, wrap: false, bestFit: true);
        // The fit stops at half the requested size, 10 / 2 = 5, although the text is then 50 wide
        // and overruns the box of 40.
        Assert.Equal(5, size);
        Assert.Single(lines);

        (size, _) = TextLayout.Fit("abcdefghij", 10, 80, 12, Mono, wrap: false, bestFit: true);
        // The exact answer is 80 / 10 = 8. The range lets the search stop a little below it, but
        // never above, where the text would overflow.
        Assert.InRange(size, 7.5f, 8f);

        (size, lines) = TextLayout.Fit("abcdefghij", 10, 60, 12, Mono, wrap: false, bestFit: false);
        // With bestFit off the size stays as requested, even though 100 units of text don't fit in
        // 60.
        Assert.Equal(10, size);
    }

    [InProcessFact]
    public void Best_fit_with_wrapping_trades_lines_for_size()
    {
        // "aaaa bbbb" in a 50 x 20 box: two lines need a size of at most 20 / 2.4 = 8.3, one line at most 50 / 9 = 5.6.
        var (size, lines) = TextLayout.Fit("aaaa bbbb", 10, 50, 20, Mono, wrap: true, bestFit: true);
        Assert.Equal(["aaaa", "bbbb"], lines);
        // Height is the limit here: at 8.3 the longer line is only 4 x 8.3 = 33 wide in a box of
        // 50.
        Assert.InRange(size, 7.9f, 8.34f);

        // A box too flat for two lines at any allowed size: one line, smaller.
        (size, lines) = TextLayout.Fit("aaaa bbbb", 10, 50, 7, Mono, wrap: true, bestFit: true);
        // Two lines would need a size of 7 / 2.4 = 2.9, under the floor of 5. One line is held by
        // the width, 50 / 9 = 5.56, before the height, 7 / 1.2 = 5.83.
        Assert.Equal(["aaaa bbbb"], lines);
        Assert.InRange(size, 5f, 5.56f);
    }
}

public sealed class KeyMapTests
{
    [InProcessTheory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.Space, KeyCode.Space)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Backspace, KeyCode.Backspace)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(KeyboardKey.Down, KeyCode.DownArrow)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.Right, KeyCode.RightArrow)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Kp7, KeyCode.Keypad7)]
    [InlineData(KeyboardKey.LeftShift, KeyCode.LeftShift)]
    [InlineData(KeyboardKey.Null, KeyCode.None)]
    public void Keyboard_keys_get_their_codes(KeyboardKey key, KeyCode code) => Assert.Equal(code, KeyMap.Of(key));

    /// <summary>
    /// If two keys mapped to one code, the game could not tell their presses apart; comparing the
    /// entry count with the distinct codes catches that for the whole table.
    /// </summary>
    [InProcessFact]
    public void No_two_keys_share_a_code() =>
        Assert.Equal(KeyMap.Keyboard.Count, KeyMap.Keyboard.Values.Distinct().Count());

    /// <summary>
    /// Gamepads count from 0 but the codes' names from 1, so pad 1, button 3 gives
    /// Joystick2Button3.
    /// </summary>
    [InProcessTheory]
    [InlineData(0, 0, KeyCode.Joystick1Button0)]
    [InlineData(0, 19, KeyCode.Joystick1Button19)]
    [InlineData(1, 3, KeyCode.Joystick2Button3)]
    [InlineData(7, 19, KeyCode.Joystick8Button19)]
    public void Gamepad_buttons_are_numbered_per_gamepad_from_joystick_one(int pad, int button, KeyCode code) =>
        Assert.Equal(code, KeyMap.Joystick(pad, button));

    [InProcessFact]
    public void Gamepad_buttons_have_distinct_numbers_within_the_twenty_codes()
    {
        var numbers = KeyMap.GamepadButtons.Select(b => b.number).ToArray();
        Assert.Equal(numbers.Length, numbers.Distinct().Count());
        // A gamepad has codes for buttons 0 to 19 only, so a larger number in the table would have
        // no code of its own.
        Assert.All(numbers, n => Assert.InRange(n, 0, 19));
        Assert.Equal(KeyCode.JoystickButton0, KeyMap.AnyJoystick(0));
        Assert.Equal(KeyCode.JoystickButton19, KeyMap.AnyJoystick(19));
    }
}

public sealed class DesktopDeviceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees files another
    /// one stored.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("trays-device-").FullName;

    [InProcessTheory]
    [InlineData("https://example.org/app", true)]
    [InlineData("HTTP://example.org", true)]
    [InlineData("mailto:team@example.org", true)]
    [InlineData("tel:+123456", false)]
    [InlineData("market://details?id=com.tavrin.trays", false)]
    [InlineData("ms-windows-store://review/?ProductId=9N", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("xterm -e rm", false)]
    [InlineData("https://", false)]
    [InlineData("mailto:", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_reach_the_system(string url, bool allowed)
    {
        var opened = new List<string>();
        var device = new DesktopDevice(new Platform.Storage.FileStore(_dir), new Platform.Device.PlatformLog()) { Launcher = u => { opened.Add(u); return true; } };
        Assert.Equal(allowed, device.OpenUrl(url));
        // An allowed link must arrive once and unchanged; a refused one must not arrive at all.
        Assert.Equal(allowed ? [url] : [], opened);
    }

    [InProcessTheory]
    [InlineData("tel:+123456", "tel:")]
    [InlineData("market://details?id=com.tavrin.trays", "market:")]
    [InlineData("ms-windows-store://review/?ProductId=9N", "ms-windows-store:")]
    public void Store_and_phone_links_are_refused_with_a_line_naming_the_kind(string url, string scheme)
    {
        var log = new Platform.Device.PlatformLog();
        // Throwing here makes the test fail if a refused link gets as far as the launcher.
        var device = new DesktopDevice(new Platform.Storage.FileStore(_dir), log) { Launcher = _ => throw new InvalidOperationException("opened") };
        Assert.False(device.OpenUrl(url));
        Assert.Contains(log.Lines, l => l.Level == Platform.Device.LogLevel.Warning && l.Text.Contains("no handler for " + scheme, StringComparison.Ordinal));
    }

    [InProcessFact]
    public void The_device_id_is_random_once_and_then_kept()
    {
        var log = new Platform.Device.PlatformLog();
        // Both devices use a new FileStore on the same folder, so equal ids mean the id was read
        // back from disk and not kept in memory.
        var first = new DesktopDevice(new Platform.Storage.FileStore(_dir), log).DeviceId;
        var again = new DesktopDevice(new Platform.Storage.FileStore(_dir), log).DeviceId;
        var other = new DesktopDevice(new Platform.Storage.FileStore(Path.Combine(_dir, "other")), log).DeviceId;
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Matches("^[0-9a-f]{32}$", first);
    }

    /// <summary>
    /// Regions are dropped from the name except for Chinese, where they decide between simplified
    /// and traditional.
    /// </summary>
    [InProcessTheory]
    [InlineData("en-US", "English")]
    [InlineData("ru-RU", "Russian")]
    [InlineData("de", "German")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("", "English")]
    public void The_system_language_is_the_cultures_english_name(string culture, string expected) =>
        Assert.Equal(expected, DesktopDevice.LanguageOf(CultureInfo.GetCultureInfo(culture)));

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure, so the folder is then
        // left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

public sealed class DisplayNameTests
{
    /// <summary>
    /// The screen after the dot is checked but not returned: ":99.1" gives 99, while "host:1." and
    /// "host:1.x" are refused. A null host in a row means that the whole result must be null, and
    /// its number is then ignored.
    /// </summary>
    [InProcessTheory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.1", "", 99)]
    [InlineData("unix:1", "unix", 1)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("wayland-0", null, 0)]
    [InlineData("host:", null, 0)]
    [InlineData("host:1.", null, 0)]
    [InlineData("host:1.x", null, 0)]
    [InlineData("a:b:1", null, 0)]
    [InlineData(":+1", null, 0)]
    [InlineData(":99999999999", null, 0)] // past an int: a form we do not know, not a crash
    public void A_display_name_gives_its_host_and_number_or_nothing(string name, string? host, int number) =>
        Assert.Equal(host == null ? null : (host, number), DisplayCheck.Parse(name));
}
