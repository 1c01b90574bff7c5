using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Trays.Desktop.Tests;

/// <summary>
/// The real game in a real window played with the gamepad slots' default keys only, and a slot
/// remapped in the gamepad panel by a real key press.
/// </summary>
[Collection("window")]
public sealed partial class GamepadPlayTests(Display display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("trays-pad-").FullName;

    /// <summary>The keyboard end of the board cursor: where it is, and the keys that move and place it.</summary>
    sealed class Cursor(XDo x, string window, AppProcess app)
    {
        public int X, Y;
        public int Tray => 3 * Y + X; // the first three lines are the rows, left to right

        // Each key waits for the game to have taken it, as a hand's keys come a frame or more apart.
        public void Key(string key) => x.Press(app, window, key);

        /// <summary>The game's window once it has laid out and mapped its slots, with a cursor on it.</summary>
        public static Cursor Ready(Display display, AppProcess app, string layout)
        {
            var x = new XDo(display.Name);
            var window = x.FindWindow("Trays");
            app.SettledLayout(layout);
            app.WaitFor("Event: gamepad slot 9 A");
            return new Cursor(x, window, app);
        }

        /// <summary>y opens the settings; the arrows walk its buttons to the gamepad entry, Space opens the panel.</summary>
        public (string line, int index) OpenGamepadPanel()
        {
            Key("w");
            for (int i = 0; i < 12; i++) Key("Right");
            int from = app.Seen.Count;
            Key("space");
            return app.WaitFor("Event: gamepad panel ", from);
        }

        public void Tap(Vector2 at) => x.Tap(window, at);

        public void Right() { Key("Right"); X = (X + 1) % 3; }
        public void Left() { Key("Left"); X = (X + 2) % 3; }
        // The up-arrow key lowers the row index and the down-arrow key raises it.
        public void Down() { Key("Down"); Y = (Y + 1) % 3; }

        /// <summary>Presses Space on the cursor's tray; true when something went into a tray soon after.</summary>
        public bool Place()
        {
            int from = app.Seen.Count;
            Key("space");
            try
            {
                app.WaitFor(l => l.StartsWith("Event: tray ", StringComparison.Ordinal) && !l.EndsWith("[]", StringComparison.Ordinal), from, seconds: 0.5);
                return true;
            }
            catch (TimeoutException) { return false; }
        }

        /// <summary>On to the next tray in reading order, wrapping from the last to the first.</summary>
        public void Next()
        {
            Right();
            if (X == 0) Down();
        }
    }

    [Fact]
    public void A_whole_game_by_keys_ends_in_game_over_and_the_keys_start_a_new_one()
    {
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data"), "--seed", "3", "--size", "1100x760", "--log-events", "--silent");
        var x = new XDo(display.Name);
        var window = x.FindWindow("Trays");
        app.SettledLayout("Event: layout landscape 1100x760");
        var cursor = new Cursor(x, window, app);

        int placements = 0, refusals = 0, guard = 0;
        var lastPlaced = DateTime.UtcNow;
        while (!app.Seen.Contains("Event: game over"))
        {
            Assert.True(++guard < 600, "no game over after 600 key presses");
            if (cursor.Place()) { placements++; refusals = 0; lastPlaced = DateTime.UtcNow; continue; }
            if (++refusals >= 9)
            {
                // Every tray refused: the game-over panel is due 0.8 s after the last placement.
                app.WaitFor(l => l == "Event: game over", seconds: 3);
                break;
            }
            // The game-over panel may still come for the last placement; an arrow sent as it opens
            // would move its highlight, not the cursor, so the moves wait until it is past due.
            var due = lastPlaced.AddSeconds(1.2) - DateTime.UtcNow;
            if (due > TimeSpan.Zero)
            {
                try { app.WaitFor(l => l == "Event: game over", seconds: due.TotalSeconds); break; }
                catch (TimeoutException) { }
            }
            if (app.Seen.Contains("Event: game over")) break;
            cursor.Next();
        }
        Assert.True(placements >= 5, $"only {placements} placements before game over");
        int over = app.WaitFor(l => l == "Event: game over").index;

        // The game-over panel has the keys now: the arrows move its highlight (down to the
        // leaderboard button, up again to the new game), Space presses it.
        var (row, col) = (cursor.Y, cursor.X);
        x.Press(app, window, "Down");
        x.Press(app, window, "Up");
        x.Key(window, "space");
        int on = app.WaitFor(l => l == "Event: game on", over).index;
        for (int t = 0; t < 9; t++)
            Assert.EndsWith("[]", app.Seen.Take(on).LastOrDefault(l => l.StartsWith($"Event: tray {t} holds ", StringComparison.Ordinal)) ?? "[]");
        Assert.Equal((row, col), (cursor.Y, cursor.X)); // the arrow went to the panel, not the board

        // Back on the board: the next Space places at the cursor on the emptied board.
        app.WaitForAnimation("GameReplay", over);
        var target = cursor.Tray;
        x.Key(window, "space");
        app.WaitFor(l => l.StartsWith($"Event: tray {target} holds [", StringComparison.Ordinal) && !l.EndsWith("[]", StringComparison.Ordinal), on);
        Assert.DoesNotContain(app.Seen, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    static Dictionary<int, Vector2> Slots(string line) =>
        SlotPoint().Matches(line).ToDictionary(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            m => new Vector2(float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));

    [GeneratedRegex(@" (\d)@(-?\d+),(-?\d+)")]
    private static partial Regex SlotPoint();

    [Fact]
    public void A_slot_remapped_in_the_gamepad_panel_by_a_key_press_moves_the_cursor_with_the_new_key()
    {
        using (var app = new AppProcess(display.Name, Path.Combine(_dir, "data2"), "--seed", "4", "--size", "1100x760", "--log-events", "--silent"))
        {
            var cursor = Cursor.Ready(display, app, "Event: layout landscape 1100x760");
            var (panel, at) = cursor.OpenGamepadPanel();
            var slots = Slots(panel);
            Assert.Equal(10, slots.Count);

            // Slot 2 (left): click it, press K.
            int from = app.Seen.Count;
            cursor.Tap(slots[2]);
            from = app.WaitFor("Event: gamepad prompt shown", from).index;
            cursor.Key("k");
            app.WaitFor("Event: gamepad slot 2 K", at);
            from = app.WaitFor("Event: gamepad prompt hidden", from).index;

            // Back twice: the game's settings underneath close first, then the mapping panel.
            cursor.Key("Escape");
            cursor.Key("Escape");
            app.WaitFor("Event: gamepad panel hidden", from);

            // K now moves the cursor left, from column 0 round to column 2; Space places there.
            cursor.Key("k");
            cursor.X = 2;
            from = app.Seen.Count;
            cursor.Key("space");
            app.WaitFor(l => l.StartsWith("Event: tray 2 holds [", StringComparison.Ordinal) && !l.EndsWith("[]", StringComparison.Ordinal), from);

            // The left-arrow key no longer belongs to any slot: the cursor stays on column 2.
            cursor.Key("Left");
            cursor.Key("Down"); // row 1, column 2
            from = app.Seen.Count;
            cursor.Key("space");
            app.WaitFor(l => l.StartsWith("Event: tray 5 holds [", StringComparison.Ordinal) && !l.EndsWith("[]", StringComparison.Ordinal), from);
            Assert.DoesNotContain(app.Seen, l => l.StartsWith("Error", StringComparison.Ordinal));
        }

        // The new key is stored: a restart keeps it.
        using var again = new AppProcess(display.Name, Path.Combine(_dir, "data2"), "--size", "900x700", "--log-events", "--silent");
        again.WaitFor("Event: gamepad slot 2 K");
    }

    [Fact]
    public void The_gamepad_panel_is_worked_by_its_keys_alone_a_slot_set_defaults_pressed_and_closed()
    {
        using var app = new AppProcess(display.Name, Path.Combine(_dir, "data3"), "--seed", "4", "--size", "1100x760", "--log-events", "--silent");
        var keys = Cursor.Ready(display, app, "Event: layout landscape 1100x760");
        int from = keys.OpenGamepadPanel().index + 1;

        // From slot 0 right twice to slot 2, Space: it waits for a key, and K is taken, not a move.
        keys.Key("Right");
        keys.Key("Right");
        keys.Key("space");
        from = app.WaitFor("Event: gamepad prompt shown", from).index;
        keys.Key("k");
        from = app.WaitFor("Event: gamepad slot 2 K", from).index;
        from = app.WaitFor("Event: gamepad prompt hidden", from).index;

        // Up round the top to close, Space: the settings beneath have the keys on the gamepad entry again.
        for (int i = 0; i < 3; i++) keys.Key("Up");
        keys.Key("space");
        from = app.WaitFor("Event: gamepad panel hidden", from).index;
        keys.Key("space");
        from = app.WaitFor("Event: gamepad panel ", from).index + 1;

        // Up twice from slot 0 is the defaults button: slot 2 has its key again.
        keys.Key("Up");
        keys.Key("Up");
        keys.Key("space");
        app.WaitFor("Event: gamepad slot 2 LeftArrow", from);
        Assert.DoesNotContain(app.Seen, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("TRAYS_KEEP") == null) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
