/*
 * Synthesises notes sample by sample and mixes them into a caller's buffer. A voice method sets up
 * its oscillator phases, filter and noise generator as locals, then gives Render a closure that
 * turns a sample index into a value. Render owns the clipping and the adding, so overlapping notes
 * sum and the caller decides about overall level. Starts and lengths are in samples, pitches are
 * MIDI notes, and envelope times are in seconds.
 */
namespace Nebulon.AssetGen;

/// <summary>
/// The music's voices. Each call renders one note into a buffer starting at a sample offset.
/// A note's oscillator phase starts at zero on its own onset, so repeating the same note later
/// gives exactly the same samples - which is what keeps the loops seamless.
/// </summary>
public static class Instruments
{
    const float rate = Dsp.Rate;

    /// <summary>
    /// Calls the voice once per sample in rising order, which the closures rely on because they
    /// advance phases and filters as they go. Samples outside the buffer are skipped: with start at
    /// -100 the first call is voice(100), and a tail past the end is cut off.
    /// </summary>
    static void Render(float[] buffer, int start, int length, Func<int, float> voice)
    {
        int end = Math.Min(buffer.Length, start + length);
        for (int i = Math.Max(0, start); i < end; i++)
        {
            buffer[i] += voice(i - start);
        }
    }

    public static void Kick(float[] buffer, int start, float gain)
    {
        // The pitch falls from 164 Hz towards 44 Hz, passing about 88 Hz after 28 ms. A moving
        // frequency needs an accumulated phase; a sine of f * t would bend the pitch wrongly.
        float phase = 0f;
        Render(buffer, start, Dsp.Samples(1.1f), i =>
        {
            float t = i / rate;
            float f = 44f + 120f * MathF.Exp(-t / 0.028f);
            phase = Dsp.Wrap(phase + f / rate);
            // A short tonal tick for the beater; it starts at zero so it never steps.
            float click = MathF.Sin(MathF.Tau * 1300f * t) * MathF.Exp(-t / 0.0018f) * 0.35f;
            return (Dsp.Saturate(Dsp.Sine(phase) * 1.6f) * Dsp.Punch(t, 0.001f, 0.16f) + click) * gain;
        });
    }

    public static void Snare(float[] buffer, int start, float gain, ulong seed)
    {
        // The generator is created per hit, so the seed alone decides the noise: the same seed
        // repeats a hit exactly, and a different one varies it.
        var rng = new Rng(seed);
        var band = new Svf();
        float phase = 0f;
        Render(buffer, start, Dsp.Samples(0.65f), i =>
        {
            float t = i / rate;
            band.Process(rng.Signed(), 2200f, 0.6f);
            phase = Dsp.Wrap(phase + (185f + 60f * MathF.Exp(-t / 0.02f)) / rate);
            float tone = Dsp.Sine(phase) * Dsp.Punch(t, 0.001f, 0.045f);
            float noise = (band.Band + band.High * 0.5f) * Dsp.Punch(t, 0.001f, 0.085f);
            return (noise * 0.9f + tone * 0.6f) * gain;
        });
    }

    public static void Hat(float[] buffer, int start, float gain, float decay, ulong seed)
    {
        var rng = new Rng(seed);
        var hp = new Svf();
        // The length follows the decay: 0.05 s renders 0.35 s. Over seven time constants an
        // exponential drops to about 0.0009, so stopping there is inaudible.
        Render(buffer, start, Dsp.Samples(decay * 7f), i =>
        {
            float t = i / rate;
            hp.Process(rng.Signed(), 7500f, 0.7f);
            return hp.High * Dsp.Punch(t, 0.0005f, decay) * gain;
        });
    }

    /// <summary>Two detuned saws through a resonant low-pass that snaps shut on each note.</summary>
    public static void Bass(float[] buffer, int start, int length, float note, float gain)
    {
        float f = Dsp.Midi(note);
        float p1 = 0f;
        // Starting the second saw at 0.37 keeps the two from lining up at the onset. It is a
        // constant, so a repeated note still comes out identical.
        float p2 = 0.37f;
        var lp = new Svf();
        float gate = length / rate;
        Render(buffer, start, length + Dsp.Samples(0.1f), i =>
        {
            float t = i / rate;
            float d1 = f * 1.0035f / rate;
            float d2 = f * 0.9965f / rate;
            p1 = Dsp.Wrap(p1 + d1);
            p2 = Dsp.Wrap(p2 + d2);
            float osc = Dsp.Saw(p1, d1) + Dsp.Saw(p2, d2) + 0.5f * Dsp.Square(Dsp.Wrap(p1 * 0.5f), d1 * 0.5f);
            // The cutoff starts at 1960 Hz and falls towards 260 Hz with a 70 ms time constant,
            // restarting with the note because t does.
            lp.Process(osc, 260f + 1700f * MathF.Exp(-t / 0.07f), 1.4f);
            return lp.Low * Dsp.Gate(t, 0.003f, gate * 0.85f, 0.012f) * gain;
        });
    }

    /// <summary>Square lead with delayed vibrato.</summary>
    public static void Lead(float[] buffer, int start, int length, float note, float gain, float duty, float vibratoDepth)
    {
        float f = Dsp.Midi(note);
        float phase = 0f;
        var lp = new Svf();
        float gate = length / rate;
        Render(buffer, start, length + Dsp.Samples(0.25f), i =>
        {
            float t = i / rate;
            // Vibrato is in semitones and grows in between 0.08 and 0.3 s, so short notes stay
            // steady. A depth of 0.3 swings the frequency by up to 1.7 percent.
            float vib = vibratoDepth * Shapes.SmoothStep(0.08f, 0.3f, t) * MathF.Sin(MathF.Tau * 5.5f * t);
            float dt = f * MathF.Pow(2f, vib / 12f) / rate;
            phase = Dsp.Wrap(phase + dt);
            lp.Process(Dsp.Square(phase, dt, duty), 3800f, 0.7f);
            return lp.Low * Dsp.Gate(t, 0.004f, gate * 0.9f, 0.03f) * gain;
        });
    }

    /// <summary>Slow, warm pad: three detuned saws per note through a gentle low-pass.</summary>
    public static void Pad(float[] buffer, int start, int length, float note, float gain, float attack, float release, float cutoff)
    {
        float f = Dsp.Midi(note);
        float[] detune = [1f, 1.006f, 0.9942f];
        float[] phases = [0f, 0.31f, 0.67f];
        var lp = new Svf();
        float gate = length / rate;
        // The gate holds for the full note and the release comes after it, so the sound outlasts
        // length: a release of 0.6 adds 4.2 s. The caller's buffer needs room for that, or the
        // tail is cut.
        Render(buffer, start, length + Dsp.Samples(release * 7f), i =>
        {
            float t = i / rate;
            float sum = 0f;
            for (int k = 0; k < 3; k++)
            {
                float dt = f * detune[k] / rate;
                phases[k] = Dsp.Wrap(phases[k] + dt);
                sum += Dsp.Saw(phases[k], dt);
            }
            // The cutoff drifts 15 percent either way at 0.3 Hz, so 1100 Hz moves between 935 and
            // 1265.
            float wobble = 1f + 0.15f * MathF.Sin(MathF.Tau * 0.3f * t);
            lp.Process(sum / 3f, cutoff * wobble, 0.8f);
            return lp.Low * Dsp.Gate(t, attack, gate, release) * gain;
        });
    }

    /// <summary>A soft FM bell.</summary>
    public static void Bell(float[] buffer, int start, float note, float gain, float seconds)
    {
        float f = Dsp.Midi(note);
        Render(buffer, start, Dsp.Samples(seconds), i =>
        {
            float t = i / rate;
            // The modulation depth dies away with a 0.5 s constant, so the strike is bright and
            // the ring settles towards a plain sine.
            float index = 1.8f * MathF.Exp(-t / 0.5f);
            float mod = MathF.Sin(MathF.Tau * f * 3.5f * t) * index;
            float carrier = MathF.Sin(MathF.Tau * f * t + mod);
            float shimmer = MathF.Sin(MathF.Tau * f * 2f * t) * 0.2f * MathF.Exp(-t / 0.4f);
            // The last fifth of the note fades to zero, because Render stops at that length and
            // would otherwise leave a click. A 2 s bell fades from 1.6 s.
            float env = Dsp.Punch(t, 0.004f, seconds * 0.3f) * (1f - Shapes.SmoothStep(seconds * 0.8f, seconds, t));
            return (carrier + shimmer) * env * gain;
        });
    }

    /// <summary>Sine bass for the slow theme.</summary>
    public static void SubBass(float[] buffer, int start, int length, float note, float gain)
    {
        float f = Dsp.Midi(note);
        float gate = length / rate;
        // The extra 2.5 s is about seven times the 0.35 s release.
        Render(buffer, start, length + Dsp.Samples(2.5f), i =>
        {
            float t = i / rate;
            float x = MathF.Sin(MathF.Tau * f * t) + 0.2f * MathF.Sin(MathF.Tau * f * 2f * t);
            return x * Dsp.Gate(t, 0.25f, gate, 0.35f) * gain;
        });
    }
}
