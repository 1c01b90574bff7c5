using System.Diagnostics;
using Trays.App;

namespace Trays.Desktop.Tests;

/// <summary>
/// The game every window test starts: the build beside the tests, or, when TRAYS_GAME names it,
/// a published game's own executable, so the same tests prove a release works as players get it.
/// </summary>
public static class GameUnderTest
{
    public const string Variable = "TRAYS_GAME";

    /// <summary>The published executable the variable names, or null for the build beside the tests.</summary>
    public static string? Published { get; } = Find();

    static string? Find()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path)) return null;
        // A wrong path must not quietly fall back to the build: that would pass without testing the release.
        if (!File.Exists(path)) throw new InvalidOperationException($"{Variable} names {path}, which is not a file.");
        return Path.GetFullPath(path);
    }

    /// <summary>Why a test that runs inside the test process skips, or null when the build is under test.</summary>
    // Read raw: a wrong path should fail the tests that start the game, not the discovery of these.
    public static string? InProcessSkip =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)) ? null
            : $"runs inside the test process, so it tests the build, not the game {Variable} names";

    /// <summary>How to start the game with these arguments; output and errors come back to the test.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Published ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Published == null) psi.ArgumentList.Add(typeof(AppOptions).Assembly.Location);
        // A player's machine has no .NET: the published game must not lean on the one running the tests.
        else psi.Environment.Remove("DOTNET_ROOT");
        foreach (var a in args) psi.ArgumentList.Add(a);
        Crashes.Arm(psi, published: Published != null);
        return psi;
    }
}

/// <summary>
/// A test of code inside the test process. With a published game under test it would pass without
/// touching that game, so it skips and says why instead.
/// </summary>
public sealed class InProcessFactAttribute : FactAttribute
{
    public InProcessFactAttribute() => Skip = GameUnderTest.InProcessSkip;
}

/// <inheritdoc cref="InProcessFactAttribute"/>
public sealed class InProcessTheoryAttribute : TheoryAttribute
{
    public InProcessTheoryAttribute() => Skip = GameUnderTest.InProcessSkip;
}

/// <summary>A test of what only the published game does; it skips against the build beside the tests.</summary>
public sealed class PublishedFactAttribute : FactAttribute
{
    public PublishedFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(GameUnderTest.Variable))) Skip = $"tests the published game, which {GameUnderTest.Variable} names";
    }
}
