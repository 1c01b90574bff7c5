using Trays.Platform.Audio;

namespace Trays.Puzzle.Scene;

/// <summary>
/// The game's ten sound effects, synthesized: soft bell-like tones with quick attacks and
/// gentle decays, each index with its own character.
/// </summary>
internal static class Sounds
{
    public const int Rate = 22050;

    public static AudioClip[] Effects() => new[]
    {
        Clip("button", m => { m.Tone(880, 0.06f, 0.35f, Wave.Sine, attack: 0.002f); m.Tone(1320, 0.05f, 0.2f, Wave.Sine, delay: 0.015f); }),
        Clip("place", m => m.Drop(0.16f)),
        Clip("line", m => m.Chime([1046.5f, 1568f], 0.05f, 0.55f)),
        Clip("refuse", m => { m.Tone(196, 0.16f, 0.4f, Wave.Square, vibrato: 18); m.Tone(185, 0.16f, 0.3f, Wave.Square, delay: 0.09f, vibrato: 18); }),
        Clip("reward_2", m => m.Arpeggio([523.25f, 659.25f], 0.08f)),
        Clip("reward_3", m => m.Arpeggio([523.25f, 659.25f, 783.99f], 0.075f)),
        Clip("reward_4", m => m.Arpeggio([523.25f, 659.25f, 783.99f, 1046.5f], 0.07f)),
        Clip("reward_5", m => m.Arpeggio([587.33f, 739.99f, 880f, 1174.66f, 1479.98f], 0.065f)),
        Clip("reward_6", m => m.Arpeggio([659.25f, 830.61f, 987.77f, 1318.51f, 1661.22f, 1975.53f], 0.06f)),
        Clip("game_over", m => m.Arpeggio([659.25f, 587.33f, 523.25f, 392f, 329.63f], 0.16f, decay: 0.5f, wave: Wave.Triangle)),
    };

    enum Wave { Sine, Triangle, Square }

    // The layers are played into one buffer, sized by a first pass that only measures them: a
    // clip costs its own samples and no copy per layer. They are played when the clip first
    // sounds, not while the game starts.
    static AudioClip Clip(string name, Action<Mix> layers)
    {
        var measure = new Mix(null);
        layers(measure);
        return new AudioClip(name, measure.Length, Rate, () =>
        {
            var mix = new float[measure.Length];
            layers(new Mix(mix));
            var peak = 0f;
            foreach (var v in mix) peak = MathF.Max(peak, MathF.Abs(v));
            if (peak > 0.9f) for (int i = 0; i < mix.Length; i++) mix[i] *= 0.9f / peak;
            return mix;
        });
    }

    /// <summary>Adds layers into a clip's samples; without them it only counts how many there will be.</summary>
    sealed class Mix(float[]? samples)
    {
        public int Length { get; private set; }

        // Room for n samples: true when there are samples to write.
        bool Reach(int n)
        {
            Length = Math.Max(Length, n);
            return samples != null;
        }

        public void Tone(float freq, float length, float gain, Wave wave, float attack = 0.004f, float delay = 0, float vibrato = 0)
        {
            var start = (int)(delay * Rate);
            var n = start + (int)((length + 0.25f) * Rate);
            if (!Reach(n)) return;
            double phase = 0;
            for (int i = start; i < n; i++)
            {
                var t = (i - start) / (float)Rate;
                var f = freq * (1 + (vibrato > 0 ? 0.01f * MathF.Sin(2 * MathF.PI * vibrato * t) : 0));
                phase += 2 * Math.PI * f / Rate;
                var env = t < attack ? t / attack : MathF.Exp(-(t - attack) / (length * 0.6f));
                env *= MathF.Min(1, (n - i) / (0.03f * Rate)); // a long tail ends in a fade, not a click
                float v = wave switch
                {
                    Wave.Sine => (float)Math.Sin(phase),
                    Wave.Triangle => (float)(2 / Math.PI * Math.Asin(Math.Sin(phase))),
                    _ => (float)(Math.Sign(Math.Sin(phase)) * 0.35 + Math.Sin(phase) * 0.3),
                };
                float s = v * env * gain;
                samples![i] += s;
            }
        }

        /// <summary>A soft wooden knock: a falling pitch with a short noise tick.</summary>
        public void Drop(float length)
        {
            var n = (int)((length + 0.1f) * Rate);
            if (!Reach(n)) return;
            var rng = new Random(7);
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                var t = i / (float)Rate;
                var f = 180 + 260 * MathF.Exp(-t * 40);
                phase += 2 * Math.PI * f / Rate;
                var env = MathF.Min(1, t / 0.002f) * MathF.Exp(-t / (length * 0.35f));
                var tick = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t / 0.004f) * 0.25f;
                float s = ((float)Math.Sin(phase) * 0.7f + tick) * env;
                samples![i] += s;
            }
        }

        public void Chime(float[] freqs, float spacing, float length)
        {
            for (int i = 0; i < freqs.Length; i++) Tone(freqs[i], length, 0.32f, Wave.Sine, delay: i * spacing);
            for (int i = 0; i < freqs.Length; i++) Tone(freqs[i] * 2.01f, length * 0.5f, 0.08f, Wave.Sine, delay: i * spacing);
        }

        public void Arpeggio(float[] notes, float step, float decay = 0.35f, Wave wave = Wave.Sine)
        {
            for (int i = 0; i < notes.Length; i++) Tone(notes[i], decay, 0.3f, wave, delay: i * step);
            for (int i = 0; i < notes.Length; i++) Tone(notes[i] * 2, decay * 0.5f, 0.07f, Wave.Sine, delay: i * step);
        }
    }
}
