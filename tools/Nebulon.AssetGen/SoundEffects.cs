/*
 * Computes the game's short sounds sample by sample into float arrays, which Write passes through
 * Finish and hands to the sink. Inside a recipe, t is the time in seconds and u, where used, the
 * fraction of the sound that has passed. Each sample feeds the filters first and then reads their
 * Low, Band or High output. Random generators, filters and phases are local to a recipe and seeds
 * are fixed, so sounds do not affect one another and their order in Write is free.
 */
namespace Nebulon.AssetGen;

/// <summary>One-shot sound effects, all synthesised from oscillators and filtered noise.</summary>
public static class SoundEffects
{
    const float rate = Dsp.Rate;

    public static void Write(AssetSink sink)
    {
        sink.Wav("shot.wav", Finish(Shot()));
        sink.Wav("hit.wav", Finish(Hit()));
        for (int i = 0; i < 4; i++)
        {
            sink.Wav($"break{i}.wav", Finish(Break(i)));
        }
        sink.Wav("explosion.wav", Finish(Explosion()));
        sink.Wav("bomb.wav", Finish(Bomb()));
        sink.Wav("pickup.wav", Finish(Pickup()));
        // Shorter fades than the default, because the noise tick at the start of this sound lasts
        // only 1.5 ms.
        sink.Wav("click.wav", Finish(Click(), 0.001f, 0.004f));
    }

    /// <summary>
    /// Fades the caller's array in place, and only then normalises, so the level is set from the
    /// faded signal.
    /// </summary>
    static float[] Finish(float[] s, float fadeIn = 0.002f, float fadeOut = 0.012f)
    {
        Dsp.Fade(s, fadeIn, fadeOut);
        return Dsp.Normalise(s);
    }

    // Laser pew: a fast downward chirp on a pulse wave with a breath of noise on the attack.
    static float[] Shot()
    {
        var s = new float[Dsp.Samples(0.12f)];
        var rng = new Rng(101);
        var tone = new Svf();
        var hiss = new Svf();
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / rate;
            float u = t / 0.12f;
            // Glides exponentially from 1700 Hz to 230 Hz. The power of 0.7 hurries the start: a
            // quarter of the way in it is at about 797 Hz instead of 1031 Hz.
            float f = 1700f * MathF.Pow(230f / 1700f, MathF.Pow(u, 0.7f));
            float dt = f / rate;
            // The phase is accumulated because the pitch keeps changing; computing it as t times f
            // would bend the pitch wrongly.
            phase = Dsp.Wrap(phase + dt);
            float osc = 0.65f * Dsp.Square(phase, dt, 0.3f) + 0.35f * Dsp.Saw(phase, dt);
            tone.Process(osc, 5200f - 3500f * u, 0.9f);
            hiss.Process(rng.Signed(), 6000f, 0.7f);
            // Reaches zero as u reaches 1, so the tone ends without a click.
            float env = (1f - u) * (1f - u);
            s[i] = tone.Low * env * 0.8f + hiss.High * MathF.Exp(-t / 0.012f) * 0.35f;
        }
        return s;
    }

    // Ship hit: a low thump and a crunchy, bit-crushed noise burst.
    static float[] Hit()
    {
        var s = new float[Dsp.Samples(0.35f)];
        var rng = new Rng(202);
        var band = new Svf();
        float phase = 0f;
        float held = 0f;
        int holdLeft = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / rate;
            // Drops from 160 Hz towards 45 Hz.
            float f = 45f + 115f * MathF.Exp(-t / 0.05f);
            phase = Dsp.Wrap(phase + f / rate);
            float thump = Dsp.Sine(phase) * Dsp.Punch(t, 0.002f, 0.11f);
            // Holds a noise value for several samples to roughen it. The test comes before the
            // decrement, so a count of 2 to 6 gives a hold of 3 to 7 samples.
            if (holdLeft-- <= 0)
            {
                held = rng.Signed();
                holdLeft = 2 + rng.Next(5);
            }
            band.Process(held, 1400f - 700f * t / 0.35f, 0.8f);
            float crunch = Dsp.Saturate(band.Band * 3f) * Dsp.Punch(t, 0.001f, 0.075f);
            s[i] = Dsp.Saturate(thump * 1.2f) * 0.8f + crunch * 0.55f;
        }
        return s;
    }

    // Rock crumbling: a burst of crackles through a falling band-pass, over a tonal knock.
    // Variant 3 is the deepest and longest.
    static float[] Break(int variant)
    {
        // From variant 0 to 3 the length grows from 0.3 to 0.495 seconds while the knock falls
        // from 360 to 150 Hz.
        float length = 0.3f + 0.065f * variant;
        float knock = 360f - 70f * variant;
        float bandTop = 3400f - 600f * variant;
        var s = new float[Dsp.Samples(length)];
        // The grains draw from this generator before the noise does, so changing the number of
        // grains or draws also changes the noise that follows.
        var rng = new Rng(300u + (ulong)variant);
        var band = new Svf();
        var low = new Svf();

        // Crackle grains: random little impacts clustered near the start.
        var grains = new float[s.Length];
        int grainCount = 26 + variant * 6;
        for (int g = 0; g < grainCount; g++)
        {
            // The power pulls starts forward: a draw of 0.5 becomes 0.287, which lands at about
            // 20% of the length. No grain starts after 70%.
            float at = MathF.Pow(rng.NextFloat(), 1.8f) * length * 0.7f;
            float gain = rng.Range(0.3f, 1f);
            float decay = rng.Range(0.004f, 0.014f) * (1f + variant * 0.3f);
            int start = Dsp.Samples(at);
            for (int i = start; i < s.Length; i++)
            {
                float e = MathF.Exp(-(i - start) / (decay * rate));
                // Stops after about 6.9 decay times, when the rest is inaudible, rather than
                // running on to the end of the array.
                if (e < 0.001f)
                {
                    break;
                }
                grains[i] += gain * e;
            }
        }

        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / rate;
            float u = t / length;
            float noise = rng.Signed();
            // The floor of 0.25 keeps a faint hiss between grains. For variant 0 the cutoff falls
            // from 3600 to 1050 Hz.
            band.Process(noise * (0.25f + grains[i]), bandTop * MathF.Pow(0.25f, u) + 200f, 1.1f);
            low.Process(noise, 500f - 60f * variant, 0.7f);
            float rumble = low.Low * Dsp.Punch(t, 0.003f, 0.06f + 0.03f * variant);
            // Loses 35% of its pitch over the first 80 ms and then holds, so 360 Hz settles at 234
            // Hz.
            float f = knock * (1f - 0.35f * MathF.Min(1f, t / 0.08f));
            phase = Dsp.Wrap(phase + f / rate);
            float body = (0.7f * Dsp.Sine(phase) + 0.3f * Dsp.Triangle(phase)) * Dsp.Punch(t, 0.001f, 0.045f + 0.012f * variant);
            // Stays at 1 for the first 60% of the sound, then eases to zero at the end.
            float tail = 1f - Shapes.SmoothStep(0.6f, 1f, u);
            s[i] = (band.Band * 1.1f + rumble * (0.8f + 0.4f * variant) + body * 0.7f) * tail;
            if (variant == 1)
            {
                // The crystal rock rings a little as it shatters.
                s[i] += Dsp.Sine(Dsp.Wrap(t * 2350f)) * MathF.Exp(-t / 0.07f) * 0.12f;
            }
        }
        return s;
    }

    // Big boom: a sub sine that drops away under brown noise through a closing low-pass.
    static float[] Explosion()
    {
        var s = new float[Dsp.Samples(1.3f)];
        var rng = new Rng(404);
        var lp = new Svf();
        var crackFilter = new Svf();
        float brown = 0f;
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / rate;
            float white = rng.Signed();
            // A leaky running sum turns white noise into brown. The factor below 1 keeps it from
            // drifting away.
            brown = brown * 0.985f + white * 0.15f;
            lp.Process(brown, 150f + 2600f * MathF.Exp(-t / 0.25f), 0.8f);
            float rumble = lp.Low * Dsp.Punch(t, 0.006f, 0.42f) * 2.2f;
            // The sub falls from 108 Hz towards 28 Hz.
            float f = 28f + 80f * MathF.Exp(-t / 0.18f);
            phase = Dsp.Wrap(phase + f / rate);
            float sub = Dsp.Sine(phase) * Dsp.Punch(t, 0.004f, 0.35f);
            // Uses the same white sample as the rumble, so the crack adds no further random draws.
            crackFilter.Process(white, 2500f, 0.6f);
            float crack = crackFilter.High * MathF.Exp(-t / 0.025f) * 0.6f;
            s[i] = Dsp.Saturate(rumble + sub * 0.9f + crack);
        }
        return s;
    }

    // Shockwave whoosh: filtered noise that sweeps up then back down, over a falling sub.
    static float[] Bomb()
    {
        var s = new float[Dsp.Samples(1f)];
        var rng = new Rng(505);
        var band = new Svf();
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / rate;
            // Rises from 220 to 3000 Hz in 0.32 seconds, then falls to 140 Hz over the remaining
            // 0.68. Both branches give 3000 at the join, and the swell below gives 1 there, so
            // neither jumps; change the 0.32 everywhere together.
            float cutoff = t < 0.32f
                ? 220f * MathF.Pow(3000f / 220f, t / 0.32f)
                : 3000f * MathF.Pow(140f / 3000f, (t - 0.32f) / 0.68f);
            band.Process(rng.Signed(), cutoff, 1.6f);
            float swell = t < 0.32f ? MathF.Pow(t / 0.32f, 1.5f) : MathF.Exp(-(t - 0.32f) / 0.25f);
            float whoosh = band.Band * swell * 1.6f;
            // The clamp holds the pitch at 94 Hz until 0.28 seconds, when the sub's envelope
            // opens, so its fall is heard from the top.
            float f = 24f + 70f * MathF.Exp(-MathF.Max(0f, t - 0.28f) / 0.2f);
            phase = Dsp.Wrap(phase + f / rate);
            float subEnv = t < 0.28f ? 0f : Dsp.Punch(t - 0.28f, 0.02f, 0.3f);
            s[i] = Dsp.Saturate(whoosh + Dsp.Sine(phase) * subEnv * 0.9f);
        }
        return s;
    }

    // Bright major arpeggio going up.
    static float[] Pickup()
    {
        var s = new float[Dsp.Samples(0.3f)];
        float[] notes = [81f, 85f, 88f, 93f];
        for (int n = 0; n < notes.Length; n++)
        {
            // Notes start 55 ms apart and are added into the same array, so earlier ones ring on
            // under later ones. The last starts at 165 ms, leaving 135 ms for its longer decay.
            int start = Dsp.Samples(n * 0.055f);
            float f = Dsp.Midi(notes[n]);
            float dt = f / rate;
            float phase = 0f;
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / rate;
                phase = Dsp.Wrap(phase + dt);
                float env = Dsp.Punch(t, 0.003f, n == notes.Length - 1 ? 0.09f : 0.05f);
                s[i] += (0.45f * Dsp.Square(phase, dt, 0.25f) + 0.55f * Dsp.Sine(phase)) * env * 0.5f;
            }
        }
        return s;
    }

    // UI tick: a tiny high blip.
    static float[] Click()
    {
        var s = new float[Dsp.Samples(0.05f)];
        var rng = new Rng(606);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / rate;
            // Both pitches are constant, so the phase can come straight from t without an
            // accumulator.
            float tone = Dsp.Sine(Dsp.Wrap(t * 2100f)) * 0.7f + Dsp.Sine(Dsp.Wrap(t * 3150f)) * 0.3f;
            float tick = t < 0.0015f ? rng.Signed() * 0.5f : 0f;
            s[i] = tone * MathF.Exp(-t / 0.008f) + tick;
        }
        return s;
    }
}
