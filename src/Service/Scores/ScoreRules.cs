using System.Globalization;
using Trays.Service.Actions;

namespace Trays.Service.Scores;

/// <summary>
/// What a finished game can honestly score. A placement drops one group of nested pieces (one
/// piece in the first mode, up to two in the second, up to three in the third) on one tray. Every
/// piece can complete at most the four lines through its tray, and each completed line pays the
/// number of lines lit at that moment, at most all eight of the board.
/// </summary>
internal static class ScoreRules
{
    public const int Modes = 3;
    const int LinesThroughATray = 4;
    const int LinesOnTheBoard = 8;
    // Faster than any hand, slow enough to refuse a game made up in a second.
    const int MaxPlacementsPerSecond = 5;
    const int MaxGameSeconds = 7 * 24 * 3600;
    const int MaxPlacements = MaxGameSeconds * MaxPlacementsPerSecond;

    public static int MaxPointsPerPlacement(int mode) => (mode + 1) * LinesThroughATray * LinesOnTheBoard;

    public static int Mode(ActionRequest request) =>
        Number(request, "mode", Modes - 1) is { } mode
            ? mode
            : throw new Refusal("msg_score_mode_invalid", "This game mode has no board.");

    /// <param name="carried">Points the game began with, carried in from another mode: not this game's to explain.</param>
    public static (int Mode, int Score, int Placements, int Seconds) Submission(ActionRequest request, int carried = 0)
    {
        var mode = Mode(request);
        var score = Number(request, "score", int.MaxValue);
        var placements = Number(request, "moves", MaxPlacements);
        var seconds = Number(request, "seconds", MaxGameSeconds);
        if (score is null || placements is null || seconds is null)
            throw Implausible();
        if ((long)score - carried > (long)placements * MaxPointsPerPlacement(mode)
            || placements > Math.Max(1, (long)seconds) * MaxPlacementsPerSecond)
            throw Implausible();
        return (mode, score.Value, placements.Value, seconds.Value);
    }

    static Refusal Implausible() => new("msg_score_refused", "This score cannot be right for the game it came with.");

    static int? Number(ActionRequest request, string field, int max) =>
        int.TryParse(request.Get(field), NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value <= max ? value : null;
}
