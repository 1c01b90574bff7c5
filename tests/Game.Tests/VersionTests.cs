using Trays.Platform.Device;
using Trays.Platform.Ui;

namespace Trays.Game.Tests;

/// <summary>The settings panel says which version runs, in the player's language.</summary>
public class VersionTests
{
    [Theory]
    [InlineData(null, "Version @")]
    [InlineData("Versión {0}", "Versión @")]
    [InlineData("Version", "Version")]    // a pack's text without the place for the number
    [InlineData("v{0} {1}}", "v@ {1}}")]  // stray braces are shown as they stand instead of failing the panel
    public void The_settings_panel_shows_the_build_version(string? packText, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("trays-test-").FullName;
        if (packText != null)
            using (var before = new GameFixture(folder: folder)) before.Host.Runtime.Prefs.SetString("app_version", packText);
        using var f = new GameFixture(folder: folder);
        var label = f.Scene.Shell.Settings.FindDescendant("Version")!.GetComponent<Text>()!;
        Assert.Equal(expected.Replace("@", AppVersion.Text, StringComparison.Ordinal), label.text);
        Assert.Matches(@"^\d+\.\d+\.\d+", AppVersion.Text);
    }
}

/// <summary>The icon files shipped with the game are the icon its art paints today.</summary>
public class AppIconTests
{
    [Fact]
    public void The_committed_icons_match_the_painted_art()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "icons"))) dir = dir.Parent;
        Assert.True(dir != null, "no assets/icons above " + AppContext.BaseDirectory);
        foreach (var px in Trays.Puzzle.Scene.AppIcon.Sizes)
        {
            var file = Path.Combine(dir!.FullName, "assets", "icons", $"trays-{px}.png");
            var shipped = Trays.Platform.Imaging.Png.Decode(File.ReadAllBytes(file))!;
            var painted = Trays.Platform.Imaging.Png.Decode(Trays.Puzzle.Scene.AppIcon.Png(px))!;
            Assert.Equal((px, px), (shipped.Width, shipped.Height));
            // A little room for rounding elsewhere; a changed colour or shape is far more.
            var worst = shipped.Pixels.Zip(painted.Pixels, (a, b) => Math.Abs(a - b)).Max();
            Assert.True(worst <= 3, $"{file} differs from the art by up to {worst}: run tools/make-icons.sh and commit the pictures.");
        }
    }
}
