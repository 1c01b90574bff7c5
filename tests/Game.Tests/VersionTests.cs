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
