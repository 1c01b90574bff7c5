/*
 * Compares the project references found in the .csproj files under src with a table of the ones
 * each project may have. The test finds the repository root, reads one project file per folder,
 * and checks the set of projects before their references, so adding or dropping either fails until
 * the table agrees.
 */
using System.Text.RegularExpressions;

namespace Trays.Game.Tests;

/// <summary>The house map's arrows are the projects' references: the rules below the game and the service, nothing below the rules.</summary>
public sealed partial class ArrowTests
{
    /// <summary>
    /// An empty list means the project must reference nothing. Keep each list in ordinal order: the
    /// test sorts what it finds but joins these names as written.
    /// </summary>
    static readonly Dictionary<string, string[]> Arrows = new()
    {
        ["Raster"] = [],
        ["Rules"] = [],
        ["Platform"] = ["Raster"],
        ["Platform.Desktop"] = ["Platform"],
        ["Platform.OpenCv"] = ["Platform"],
        ["Framework"] = ["Platform"],
        ["Game"] = ["Framework", "Platform", "Rules"],
        ["Service"] = ["Raster", "Rules"],
        ["App"] = ["Framework", "Game", "Platform", "Platform.Desktop", "Platform.OpenCv", "Service"],
    };

    /// <summary>
    /// Captures the bare project name after the last slash of either kind:
    /// "..\Platform\Platform.csproj" gives Platform.
    /// </summary>
    [GeneratedRegex("""<ProjectReference\s+Include="[^"]*[/\\]([^/\\"]+)\.csproj"\s*/>""")]
    private static partial Regex Reference();

    [Fact]
    public void Every_project_of_src_references_exactly_the_projects_its_arrows_name()
    {
        // At the drive's root GetDirectoryName returns null, so the climb throws instead of
        // looping for ever.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Trays.sln"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository root");
        var found = Directory.GetDirectories(Path.Combine(root, "src"))
            .Select(dir => (name: Path.GetFileName(dir), file: Path.Combine(dir, Path.GetFileName(dir) + ".csproj")))
            .Where(p => File.Exists(p.file))
            .ToDictionary(p => p.name, p => Reference().Matches(File.ReadAllText(p.file)).Select(m => m.Groups[1].Value).Order(StringComparer.Ordinal).ToArray());
        // A new project draws its arrows in docs/ARCHITECTURE.md and here.
        Assert.Equal(Arrows.Keys.Order(StringComparer.Ordinal), found.Keys.Order(StringComparer.Ordinal));
        // The keys were compared just above, so this lookup finds every project.
        foreach (var (project, references) in found) Assert.Equal(project + ": " + string.Join(" ", Arrows[project]), project + ": " + string.Join(" ", references));
    }
}
