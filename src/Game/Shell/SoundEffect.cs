namespace Trays.Puzzle;

/// <summary>The game's sound effects by what they mean: each is its index in <see cref="Game.sound"/>.</summary>
public enum SoundEffect
{
    /// <summary>Any button of the game's panels.</summary>
    Button = 0,
    Placed = 1,
    /// <summary>A line's effect shows.</summary>
    Line = 2,
    /// <summary>A tap on a blocked tray, a release over no tray.</summary>
    Refused = 3,
    /// <summary>Two lines shown at once; three to six follow it.</summary>
    Reward2 = 4,
    Reward3 = 5,
    Reward4 = 6,
    Reward5 = 7,
    Reward6 = 8,
    GameOver = 9,
}
