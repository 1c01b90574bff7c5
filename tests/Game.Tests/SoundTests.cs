using Trays.Puzzle.Scene;

namespace Trays.Game.Tests;

public sealed class SoundTests
{
    // The effects are made when first played: each then has the length it announced, is heard, and does not clip.
    [Fact]
    public void Every_effect_makes_the_samples_it_announced_audible_and_below_full_scale()
    {
        foreach (var clip in Sounds.Effects())
        {
            var samples = clip.Samples;
            Assert.True(samples.Length > 0 && samples.Length == (int)MathF.Round(clip.Length * clip.SampleRate), clip.Name);
            var peak = samples.Max(MathF.Abs);
            Assert.True(peak is > 0.1f and <= 0.9f, $"{clip.Name}: peak {peak}");
        }
    }
}
