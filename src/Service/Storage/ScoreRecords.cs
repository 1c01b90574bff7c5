namespace Trays.Service.Storage;

/// <summary>One row of a board: an account's best score in the period and when it first reached it.</summary>
internal sealed record BoardEntry(long AccountId, string Name, int Score, DateTimeOffset At, bool HasRecord = false);

/// <summary>An account's best in a period and its place among every account's best.</summary>
internal sealed record BoardPlace(int Score, int Rank);

/// <summary>A stored score with the record of its game; <see cref="Record"/> is null for rows kept before records were.</summary>
internal sealed record ScoreGame(int Score, DateTimeOffset At, byte[]? Record);

/// <summary>A game on a board, with its record to watch it by.</summary>
internal sealed record WatchedGame(long AccountId, string Name, int Mode, int Score, byte[] Record);
