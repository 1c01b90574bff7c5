/*
 * Checks two things a release carries: the version labels in the settings panel and the committed
 * icon pictures. The label test rewrites one language entry in a running game fixture and reads
 * the same text components again. The icon test climbs from the test binaries to the assets folder
 * and compares each decoded picture with one painted on the spot.
 */
using Trays.Platform.Device;
using Trays.Platform.Ui;

namespace Trays.Game.Tests;

/// <summary>The settings panel says which version runs, in the player's language.</summary>
public class VersionTests
{
    static (Text word, Text number) Labels(GameFixture f) =>
        (f.Scene.Shell.Settings.FindDescendant("Version")!.GetComponent<Text>()!,
         f.Scene.Shell.Settings.FindDescendant("VersionNumber")!.GetComponent<Text>()!);

    [Fact]
    public void The_settings_panel_shows_the_build_version_and_its_word_follows_a_language_change()
    {
        using var f = new GameFixture();
        var (word, number) = Labels(f);
        Assert.Equal(("Version", AppVersion.Text), (word.text, number.text));
        Assert.Matches(@"^\d+\.\d+\.\d+", AppVersion.Text);

        // Only the word is stored under this key. The label is already on screen, so reloading the
        // language has to reach it, and the number has to stay as it was.
        f.Host.Runtime.Prefs.SetString("app_version", "Wersja");
        f.Scene.Tavrin.lang!.load_lang_emp();
        Assert.Equal(("Wersja", AppVersion.Text), (word.text, number.text));
    }
}

/// <summary>The icon files shipped with the game are the icon its art paints today.</summary>
public class AppIconTests
{
    [Fact]
    public void The_committed_icons_match_the_painted_art()
    {
        // Tests run from a build output folder, so the search climbs parent by parent; it ends
        // with null above the root.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "icons"))) dir = dir.Parent;
        Assert.True(dir != null, "no assets/icons above " + AppContext.BaseDirectory);
        foreach (var px in Trays.Puzzle.Scene.AppIcon.Sizes)
        {
            var file = Path.Combine(dir!.FullName, "assets", "icons", $"trays-{px}.png");
            var shipped = Trays.Platform.Imaging.Png.Decode(File.ReadAllBytes(file))!;
            var painted = Trays.Platform.Imaging.Png.Decode(Trays.Puzzle.Scene.AppIcon.Png(px))!;
            // Sizes come first because Zip stops at the shorter sequence and would hide missing
            // pixels.
            Assert.Equal((px, px), (shipped.Width, shipped.Height));
            // A little room for rounding elsewhere; a changed colour or shape is far more.
            var worst = shipped.Pixels.Zip(painted.Pixels, (a, b) => Math.Abs(a - b)).Max();
            Assert.True(worst <= 3, $"{file} differs from the art by up to {worst}: run tools/make-icons.sh and commit the pictures.");
        }
    }
}
