/*
 * Describes the animations as data: each method returns a new clip with a name, a length, a loop
 * flag and tracks of keyframes. The scene builders add the clips to an Animator, and an empty
 * track path means the animated object itself, while other paths name objects below it. Clips are
 * played by name, so a name changed here must change wherever it is played.
 */
using System.Numerics;
using Trays.Platform.Animation;
using Trays.Platform.Scenes;

namespace Trays.Puzzle.Scene;

/// <summary>The animation states of the board and the game, as keyframed clips.</summary>
internal static class Clips
{
    /// <summary>
    /// Single-valued tracks such as Alpha and Active read just x, so the other components default
    /// to 0.
    /// </summary>
    static Keyframe K(float t, float x, float y = 0, float z = 0, float w = 0) => new(t, new Vector4(x, y, z, w));
    static Keyframe S(float t, float s) => new(t, new Vector4(s, s, 1, 0));
    static Keyframe C(float t, Color c) => new(t, new Vector4(c.r, c.g, c.b, c.a));
    static Track Scale(string path, params Keyframe[] k) => new(path, TrackProperty.Scale, k);
    /// <summary>
    /// One key at time 0 sets the state as soon as the clip starts.
    /// </summary>
    static Track Active(string path, bool on) => new(path, TrackProperty.Active, K(0, on ? 1 : 0));

    /// <summary>
    /// Must match the layer names given in BoardScene.BuildTombTemplate.
    /// </summary>
    static readonly string[] Layers = { "t0", "t1", "t2", "t3" };

    // Pieces: tapped in, dropped in, cleared.
    public static AnimationClip TombIn() => new("Tomb_in", 0.32f, false, Scale("", S(0, 0.2f), S(0.2f, 1.12f), S(0.32f, 1f)));
    /// <summary>
    /// Starts oversized at 1.22 and dips to 0.94 before settling, where Tomb_in grows from 0.2
    /// instead.
    /// </summary>
    public static AnimationClip TombRun() => new("Tomb_run", 0.22f, false, Scale("", S(0, 1.22f), S(0.12f, 0.94f), S(0.22f, 1f)));
    /// <summary>
    /// The piece's root has no image of its own, so each layer gets an alpha track. They stay
    /// opaque until 0.15, while the piece swells, and then fade as it shrinks.
    /// </summary>
    public static AnimationClip TombOut() => new("Tomb_out", 0.45f, false,
        new[] { Scale("", S(0, 1f), S(0.12f, 1.18f), S(0.45f, 0.2f)) }
            .Concat(Layers.Select(l => new Track(l, TrackProperty.Alpha, K(0, 1), K(0.15f, 1), K(0.45f, 0)))).ToArray());

    // Trays: the plate brightens when it can take the group, dims when it cannot.
    public static AnimationClip TrayNomal(Color normal, Color from) => new("Tray_nomal", 0.18f, false,
        new Track("", TrackProperty.Color, C(0, from), C(0.18f, normal)), Scale("", S(0, 0.96f), S(0.18f, 1f)));
    /// <summary>
    /// The first key sets the start colour outright, so playing the clip again begins from that
    /// colour whatever the plate shows.
    /// </summary>
    public static AnimationClip TrayBlock(Color blocked, Color from) => new("Tray_block", 0.22f, false,
        new Track("", TrackProperty.Color, C(0, from), C(0.22f, blocked)), Scale("", S(0, 1f), S(0.22f, 0.95f)));

    /// <summary>The line effect breathes while it shows.</summary>
    public static AnimationClip LinePulse() => new("Line_pulse", 0.5f, true,
        Scale("", new Keyframe(0, new Vector4(0.96f, 0.8f, 1, 0)), new Keyframe(0.25f, new Vector4(1.03f, 1.25f, 1, 0)), new Keyframe(0.5f, new Vector4(0.96f, 0.8f, 1, 0))));

    // The game's own states; paths are relative to the "Game" object.
    public const string BoardPath = "Board/TrayMain";
    public const string RewardPath = "Canvas_game/Reward";
    /// <summary>
    /// GameTip moves the hand in the offer area's own coordinates, and its first and last position
    /// (170, -190) is where BoardScene places the hand.
    /// </summary>
    public const string HandPath = "Board/OfferArea/Hand";
    public const string GameOverCard = "Canvas_game/GameOver/Card";

    /// <summary>
    /// Has no visible motion; it just puts the hand away.
    /// </summary>
    public static AnimationClip GameMain() => new("GameMain", 0.01f, false, Active(HandPath, false));

    /// <summary>
    /// The reward pops to 1.25, rests at full size from 0.4 to 1.0, then shrinks and fades. The
    /// Active key at 1.29 keeps it on until its alpha is down to about 0.03. Switching the hand off
    /// covers a tip that was cut short.
    /// </summary>
    public static AnimationClip GameKill() => new("GameKill", 1.3f, false,
        Scale(RewardPath, S(0, 0.1f), S(0.22f, 1.25f), S(0.4f, 1f), S(1.0f, 1f), S(1.3f, 0.6f)),
        new Track(RewardPath, TrackProperty.Alpha, K(0, 0), K(0.15f, 1), K(1.0f, 1), K(1.3f, 0)),
        new Track(RewardPath, TrackProperty.Active, K(0, 1), K(1.29f, 1), K(1.3f, 0)),
        Scale(BoardPath, S(0, 1f), S(0.1f, 1.035f), S(0.3f, 1f)),
        Active(HandPath, false));

    /// <summary>
    /// Leaves the board at 0.94 behind the card; GameReplay brings it back to 1.
    /// </summary>
    public static AnimationClip Gameover() => new("Gameover", 0.5f, false,
        Scale(GameOverCard, S(0, 0.6f), S(0.32f, 1.06f), S(0.5f, 1f)),
        new Track(GameOverCard, TrackProperty.Alpha, K(0, 0), K(0.25f, 1)),
        Scale(BoardPath, S(0, 1f), S(0.5f, 0.94f)),
        Active(HandPath, false));

    /// <summary>
    /// Also hides the reward, in case a new game starts before GameKill has reached its end.
    /// </summary>
    public static AnimationClip GameReplay() => new("GameReplay", 0.6f, false,
        Scale(BoardPath, S(0, 0.3f), S(0.4f, 1.05f), S(0.6f, 1f)),
        Active(RewardPath, false),
        Active(HandPath, false));

    /// <summary>The hand glides from beside the offered group onto it and taps it twice.</summary>
    public static AnimationClip GameTip(string name) => new(name, 2.4f, false,
        new Track(HandPath, TrackProperty.Active, K(0, 1), K(2.39f, 1), K(2.4f, 0)),
        new Track(HandPath, TrackProperty.Position,
            K(0, 170, -190), K(0.6f, 40, -60), K(0.9f, 40, -80), K(1.2f, 40, -60),
            K(1.5f, 40, -80), K(1.8f, 40, -60), K(2.4f, 170, -190)),
        new Track(HandPath, TrackProperty.Alpha, K(0, 0), K(0.3f, 1), K(2.0f, 1), K(2.4f, 0)),
        Scale(HandPath, S(0, 1f), S(0.9f, 0.9f), S(1.2f, 1f), S(1.5f, 0.9f), S(1.8f, 1f)));

    // Score block: a pulse when points come in.
    public static AnimationClip Scores(string effectPath) => new("Scores", 0.5f, false,
        Scale("", S(0, 1f), S(0.12f, 1.18f), S(0.5f, 1f)),
        new Track(effectPath, TrackProperty.Alpha, K(0, 0), K(0.1f, 1), K(0.5f, 0.6f)));
    /// <summary>
    /// Both keys are 1, so nothing moves; the clip only holds the block at its normal size.
    /// </summary>
    public static AnimationClip ScoresNomal() => new("Scores_nomal", 0.15f, false, Scale("", S(0, 1f), S(0.15f, 1f)));
}
