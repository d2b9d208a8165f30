using Sandspan.Engine.Audio;

namespace Sandspan.Game.Audio;

/// <summary>
/// Makes the game's sounds in code: short effects shaped from sine sweeps and filtered noise,
/// and a quiet pentatonic music loop. Everything is mono at <see cref="SampleRate"/> and made
/// from a fixed seed, so the same clip comes out on every run.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    public const string PickBlock = "PIckBlock";
    public const string DropBlock = "DropBlock";
    public const string MultiColorPower = "MultiColorPower";
    public const string ClearBlock = "ClearBlock";
    public const string RefuseDrop = "RefuseDrop";

    /// <summary>Combo steps with a tone of their own; higher combos repeat the top one.</summary>
    public const int ComboSteps = 5;
    public const string Click = "Click";
    public const string Tick = "Tick";
    public const string ScoreCount = "ScoreCount";
    public const string Music = "Music";

    /// <summary>The effects played by name, one clip per name.</summary>
    public static List<AudioClip> EffectClips() => new()
    {
        PickUp(),
        Drop(),
        Shimmer(),
        Clear(),
        Refuse(),
        ComboStep(1), ComboStep(2), ComboStep(3), ComboStep(4), ComboStep(5),
    };

    /// <summary>The clip name of combo step <paramref name="step"/> (2 for the first combo), capped at the top step.</summary>
    public static string ComboStepName(int step) => "ComboStep" + Math.Clamp(step, 1, ComboSteps);

    /// <summary>A short low buzz falling in pitch: the drop was refused.</summary>
    public static AudioClip Refuse() => Render(RefuseDrop, 0.16f, (t, d, _) =>
        (Sine(Sweep(t, 140f, 95f, d)) + (0.35f * Sine(Sweep(t, 280f, 190f, d)))) * Envelope(t, d, 0.005f) * 0.5f);

    /// <summary>A bright two-note chime, a whole tone higher for every combo step.</summary>
    public static AudioClip ComboStep(int step)
    {
        var root = 523.25f * MathF.Pow(2f, 2f * (step - 1) / 12f);
        return Render(ComboStepName(step), 0.22f, (t, d, _) =>
        {
            var f = t < 0.07f ? root : root * 1.5f;
            return (Sine(f * t) + (0.3f * Sine(2f * f * t))) * Envelope(t, d, 0.004f) * 0.35f;
        });
    }

    /// <summary>A rising blip: the piece leaves the tray.</summary>
    public static AudioClip PickUp() => Render(PickBlock, 0.09f, (t, d, _) =>
        Sine(Sweep(t, 520f, 820f, d)) * Envelope(t, d, 0.004f) * 0.45f);

    /// <summary>A soft pour of grains with a low thump under it.</summary>
    public static AudioClip Drop()
    {
        var noise = new Noise(0x51A7u);
        var low = 0f;
        return Render(DropBlock, 0.32f, (t, d, _) =>
        {
            // One-pole low-pass of white noise sounds like sand rather than hiss.
            low += 0.18f * (noise.Next() - low);
            var grains = low * Envelope(t, d, 0.01f) * 0.9f;
            var thump = Sine(Sweep(t, 160f, 70f, 0.12f)) * MathF.Exp(-t * 28f) * 0.55f;
            return grains + thump;
        });
    }

    /// <summary>Three quick rising notes with a sparkle: the colours change.</summary>
    public static AudioClip Shimmer() => Render(MultiColorPower, 0.45f, (t, d, _) =>
    {
        var note = Math.Min(2, (int)(t / 0.1f));
        var f = new[] { 659.25f, 783.99f, 1046.5f }[note];
        var local = t - (note * 0.1f);
        return (Sine(f * t) + (0.3f * Sine(f * 2f * t))) * Envelope(local, note == 2 ? d - 0.2f : 0.1f, 0.005f) * 0.35f;
    });

    /// <summary>An upward sweep that fades out: a span of one colour is cleared.</summary>
    public static AudioClip Clear() => Render(ClearBlock, 0.55f, (t, d, _) =>
        (Sine(Sweep(t, 330f, 990f, d)) + (0.25f * Sine(Sweep(t, 660f, 1980f, d)))) * Envelope(t, d, 0.01f) * 0.35f);

    /// <summary>A very short tap for buttons.</summary>
    public static AudioClip ClickSound() => Render(Click, 0.035f, (t, d, _) =>
        Sine(1400f * t) * MathF.Exp(-t * 140f) * 0.5f);

    /// <summary>A wooden tick for the revive countdown.</summary>
    public static AudioClip TickSound() => Render(Tick, 0.07f, (t, d, _) =>
        (Sine(900f * t) + (0.5f * Sine(1800f * t))) * MathF.Exp(-t * 70f) * 0.45f);

    /// <summary>A looping patter of soft ticks under a counter that counts up.</summary>
    public static AudioClip ScoreCountSound() => Render(ScoreCount, 0.08f, (t, d, _) =>
        Sine(1200f * t) * MathF.Exp(-t * 90f) * 0.3f);

    /// <summary>
    /// The music: a 16-second loop of a slow pentatonic arpeggio over soft pad chords, kept
    /// quiet so the effects stay in front. It starts and ends on silence so the loop is seamless.
    /// </summary>
    public static AudioClip MusicLoop()
    {
        const float Beat = 0.5f;
        const int Beats = 32;
        float[] arpeggio = { 261.63f, 329.63f, 392f, 440f, 392f, 329.63f, 293.66f, 392f };
        float[][] chords =
        {
            new[] { 130.81f, 196f, 261.63f },
            new[] { 110f, 164.81f, 220f },
            new[] { 146.83f, 220f, 293.66f },
            new[] { 98f, 146.83f, 196f },
        };
        return Render(Music, Beat * Beats, (t, d, _) =>
        {
            var bar = (int)(t / (Beat * 8)) % chords.Length;
            var barT = t % (Beat * 8);
            var pad = 0f;
            foreach (var f in chords[bar])
            {
                pad += Sine(f * t) * 0.33f;
            }
            // The pad swells within each bar and never clicks at a chord change.
            pad *= MathF.Sin(MathF.PI * barT / (Beat * 8)) * 0.16f;
            var step = (int)(t / Beat);
            var noteT = t - (step * Beat);
            var note = arpeggio[step % arpeggio.Length];
            var pluck = (Sine(note * t) + (0.2f * Sine(note * 2f * t))) * MathF.Exp(-noteT * 5f) * Envelope(noteT, Beat, 0.01f) * 0.12f;
            return pad + pluck;
        });
    }

    // Renders f(t, duration, index) into a new mono clip; samples are clamped to -1..1.
    private static AudioClip Render(string name, float seconds, Func<float, float, int, float> f)
    {
        var n = Math.Max(1, (int)(seconds * SampleRate));
        var clip = AudioClip.Create(name, n, 1, SampleRate);
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            data[i] = Math.Clamp(f(i / (float)SampleRate, seconds, i), -1f, 1f);
        }
        clip.SetData(data, 0);
        return clip;
    }

    private static float Sine(float phaseCycles) => MathF.Sin(2f * MathF.PI * phaseCycles);

    // Phase (in cycles) of a linear sweep from f0 to f1 over d seconds, held at f1 afterwards.
    private static float Sweep(float t, float f0, float f1, float d)
    {
        if (t >= d)
        {
            return (f0 * d) + ((f1 - f0) * d / 2f) + (f1 * (t - d));
        }
        return (f0 * t) + ((f1 - f0) * t * t / (2f * d));
    }

    // A quick linear attack and an exponential-looking release to zero at the end.
    private static float Envelope(float t, float d, float attack)
    {
        if (t < 0f || t >= d)
        {
            return 0f;
        }
        var a = t < attack ? t / attack : 1f;
        var r = 1f - (t / d);
        return a * r * r;
    }

    private sealed class Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}
