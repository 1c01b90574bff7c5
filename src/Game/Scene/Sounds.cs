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
        Clip("button", Tone(880, 0.06f, 0.35f, Wave.Sine, attack: 0.002f) , Tone(1320, 0.05f, 0.2f, Wave.Sine, delay: 0.015f)),
        Clip("place", Drop(0.16f)),
        Clip("line", Chime([1046.5f, 1568f], 0.05f, 0.55f)),
        Clip("refuse", Tone(196, 0.16f, 0.4f, Wave.Square, vibrato: 18), Tone(185, 0.16f, 0.3f, Wave.Square, delay: 0.09f, vibrato: 18)),
        Clip("reward_2", Arpeggio([523.25f, 659.25f], 0.08f)),
        Clip("reward_3", Arpeggio([523.25f, 659.25f, 783.99f], 0.075f)),
        Clip("reward_4", Arpeggio([523.25f, 659.25f, 783.99f, 1046.5f], 0.07f)),
        Clip("reward_5", Arpeggio([587.33f, 739.99f, 880f, 1174.66f, 1479.98f], 0.065f)),
        Clip("reward_6", Arpeggio([659.25f, 830.61f, 987.77f, 1318.51f, 1661.22f, 1975.53f], 0.06f)),
        Clip("game_over", Arpeggio([659.25f, 587.33f, 523.25f, 392f, 329.63f], 0.16f, decay: 0.5f, wave: Wave.Triangle)),
    };

    enum Wave { Sine, Triangle, Square }

    static AudioClip Clip(string name, params float[][] layers)
    {
        var len = layers.Max(l => l.Length);
        var mix = new float[len];
        foreach (var l in layers)
            for (int i = 0; i < l.Length; i++) mix[i] += l[i];
        var peak = mix.Max(MathF.Abs);
        if (peak > 0.9f) for (int i = 0; i < len; i++) mix[i] *= 0.9f / peak;
        return new AudioClip(name, mix, Rate);
    }

    static float[] Tone(float freq, float length, float gain, Wave wave, float attack = 0.004f, float delay = 0, float vibrato = 0)
    {
        var start = (int)(delay * Rate);
        var n = start + (int)((length + 0.25f) * Rate);
        var s = new float[n];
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
            s[i] = v * env * gain;
        }
        return s;
    }

    /// <summary>A soft wooden knock: a falling pitch with a short noise tick.</summary>
    static float[] Drop(float length)
    {
        var n = (int)((length + 0.1f) * Rate);
        var s = new float[n];
        var rng = new Random(7);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var f = 180 + 260 * MathF.Exp(-t * 40);
            phase += 2 * Math.PI * f / Rate;
            var env = MathF.Min(1, t / 0.002f) * MathF.Exp(-t / (length * 0.35f));
            var tick = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t / 0.004f) * 0.25f;
            s[i] = ((float)Math.Sin(phase) * 0.7f + tick) * env;
        }
        return s;
    }

    static float[] Chime(float[] freqs, float spacing, float length)
    {
        var layers = freqs.Select((f, i) => Tone(f, length, 0.32f, Wave.Sine, delay: i * spacing))
            .Concat(freqs.Select((f, i) => Tone(f * 2.01f, length * 0.5f, 0.08f, Wave.Sine, delay: i * spacing)))
            .ToArray();
        return Sum(layers);
    }

    static float[] Arpeggio(float[] notes, float step, float decay = 0.35f, Wave wave = Wave.Sine) =>
        Sum(notes.Select((f, i) => Tone(f, decay, 0.3f, wave, delay: i * step))
            .Concat(notes.Select((f, i) => Tone(f * 2, decay * 0.5f, 0.07f, Wave.Sine, delay: i * step)))
            .ToArray());

    static float[] Sum(float[][] layers)
    {
        var len = layers.Max(l => l.Length);
        var mix = new float[len];
        foreach (var l in layers)
            for (int i = 0; i < l.Length; i++) mix[i] += l[i];
        return mix;
    }
}
