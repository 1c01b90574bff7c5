using Trays.Puzzle;
using Trays.Service.Actions;

namespace Trays.Service.Scores;

/// <summary>
/// A submitted game's record, read and replayed with the game's own rules: the board takes the
/// score the replay comes to, and refuses a record that claims anything else.
/// </summary>
internal static class RecordCheck
{
    /// <summary>Base64 of the largest record taken.</summary>
    const int MaxTextLength = (Game_record.MaxBytes + 2) / 3 * 4;

    /// <summary>The record's bytes and what they say, from the form's "record" (base64).</summary>
    public static (byte[] Bytes, Game_record Record) Read(ActionRequest request)
    {
        var text = request.Get("record");
        if (string.IsNullOrEmpty(text))
            throw new Refusal("msg_score_record_missing", "This score came without its game, so it cannot go on the board.");
        if (text.Length > MaxTextLength) throw TooLarge();
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { throw Unreadable(); }
        if (bytes.Length > Game_record.MaxBytes) throw TooLarge();
        return Game_record.parse(bytes, out _) is { } record ? (bytes, record) : throw Unreadable();
    }

    /// <summary>The record must tell of the game the form names, ended, with its score, moves and length.</summary>
    public static void MatchesClaim(Game_record record, int mode, int score, int moves, int seconds)
    {
        if (!record.is_over)
            throw new Refusal("msg_score_record_unfinished", "This game has not ended, so its score cannot go on the board.");
        if (record.mode != mode || record.end_score != score || record.end_moves != moves || record.end_ms / 1000 != seconds)
            throw Mismatch();
    }

    /// <summary>Plays the record; the points its own placements made, or a refusal.</summary>
    public static int Verify(Game_record record, Replay_result replay)
    {
        switch (replay.outcome)
        {
            case Replay_outcome.TooLong:
                throw new Refusal("msg_score_record_too_long", "This game is too long to check.");
            case Replay_outcome.Impossible:
                throw new Refusal("msg_score_record_impossible", "This game has a move the board does not allow.");
        }
        if (!replay.is_over || replay.over_at != record.end_ms || replay.score != record.end_score || replay.moves != record.end_moves)
            throw Mismatch();
        // A score carried in from another mode was not made in this game: the board takes only what the record shows.
        return replay.score - record.base_score;
    }

    static Refusal TooLarge() => new("msg_score_record_too_large", "This game's record is too large.");

    static Refusal Unreadable() => new("msg_score_record_invalid", "This game's record cannot be read.");

    static Refusal Mismatch() => new("msg_score_refused", "This score cannot be right for the game it came with.");
}
