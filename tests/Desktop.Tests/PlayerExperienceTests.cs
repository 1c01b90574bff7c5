namespace Trays.Desktop.Tests;

/// <summary>
/// The real window driven by real keys: the keys stay with the panel on screen, a new game in
/// the middle of one asks first, and the chosen mode survives a restart.
/// </summary>
[Collection("window")]
public sealed class PlayerExperienceTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-ux-").FullName;

    // Each key waits for the game to have taken it, as a hand's keys come a frame or more apart.
    sealed class Keys(XDo x, string window, AppProcess app)
    {
        public void Press(string key, int times = 1)
        {
            for (int i = 0; i < times; i++) x.Press(app, window, key);
        }

        /// <summary>
        /// Whatever the keys before could still do is done: a key the game does nothing with has
        /// arrived after them, and the window came to rest after it (a delayed wipe animates).
        /// </summary>
        public void Settle() => app.Settle(x, window);
    }

    AppProcess Start(string data, out Keys keys)
    {
        var app = new AppProcess(display.Name, Path.Combine(_dir, data), "--seed", "5", "--size", "1100x760", "--log-events", "--silent");
        var x = new XDo(display.Name);
        keys = new Keys(x, x.FindWindow("Trays"), app);
        app.SettledLayout("Event: layout landscape 1100x760");
        return app;
    }

    static bool Placed(string line) => line.StartsWith("Event: tray ", StringComparison.Ordinal) && !line.EndsWith("[]", StringComparison.Ordinal);

    [Fact]
    public void Closing_the_mode_panel_over_the_settings_leaves_the_keys_on_the_settings()
    {
        using var app = Start("focus", out var keys);
        keys.Press("w"); // y: the settings
        app.WaitFor("Event: panel settings shown");
        keys.Press("Right", 5); // sound, vibration, marks, fullscreen, quieter music, then the game mode row
        int from = app.Seen.Count;
        keys.Press("space");
        app.WaitFor("Event: panel mode shown", from);

        keys.Press("Up"); // previous, round from the first mode to the close button
        from = app.Seen.Count;
        keys.Press("space");
        app.WaitFor("Event: panel mode hidden", from);

        // Space now presses the settings button the highlight came back to: the mode row again.
        from = app.Seen.Count;
        keys.Press("space");
        app.WaitFor("Event: panel mode shown", from);
        keys.Settle();
        Assert.DoesNotContain(app.Seen.Skip(from), Placed);
        Assert.DoesNotContain(app.Seen.Skip(from), l => l == "Event: panel settings hidden");
        Assert.DoesNotContain(app.Seen, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void Return_during_a_game_asks_first_and_escape_keeps_the_game()
    {
        using var app = Start("confirm", out var keys);
        keys.Press("space"); // place the first group at the cursor
        var (placed, at) = app.WaitFor(Placed);
        var tray = placed["Event: tray ".Length..placed.IndexOf(' ', "Event: tray ".Length)];

        keys.Press("Return");
        app.WaitFor("Event: panel confirm shown", at);
        keys.Press("Escape");
        int hidden = app.WaitFor("Event: panel confirm hidden", at).index;
        keys.Settle();
        Assert.DoesNotContain(app.Seen.Skip(at + 1), l => l == $"Event: tray {tray} holds []");

        // Asked again, the answer "new game" (one step right of "keep playing") wipes the board.
        keys.Press("Return");
        app.WaitFor("Event: panel confirm shown", hidden);
        keys.Press("Right");
        keys.Press("space");
        app.WaitFor($"Event: tray {tray} holds []", hidden);
        Assert.DoesNotContain(app.Seen, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_restart_comes_back_in_the_mode_chosen_last()
    {
        using (var app = Start("mode", out var keys))
        {
            app.WaitFor("Event: mode 1");
            keys.Press("w");
            keys.Press("Right", 5);
            keys.Press("space");
            app.WaitFor("Event: panel mode shown");
            keys.Press("Down", 2); // next, next: the third mode
            keys.Press("space");
            app.WaitFor("Event: mode 2");
        }
        using var again = new AppProcess(display.Name, Path.Combine(_dir, "mode"), "--size", "900x700", "--log-events", "--silent");
        var (first, _) = again.WaitFor("Event: mode ");
        Assert.Equal("Event: mode 2", first);
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("TRAYS_KEEP") == null) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
