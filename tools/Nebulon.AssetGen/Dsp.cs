namespace Nebulon.AssetGen;

/// <summary>Oscillators, envelopes and buffer helpers shared by the sound effects and the music.</summary>
public static class Dsp
{
    public const float Rate = WavEncoder.SampleRate;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    // PolyBLEP smooths the jump of a naive saw or square so high notes don't alias as much.
    static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Band-limited saw, phase in [0, 1), dt = frequency / rate.</summary>
    public static float Saw(float phase, float dt) => 2f * phase - 1f - Blep(phase, dt);

    /// <summary>Band-limited pulse with the given duty cycle.</summary>
    public static float Square(float phase, float dt, float duty = 0.5f)
    {
        float v = phase < duty ? 1f : -1f;
        v += Blep(phase, dt);
        float shifted = phase - duty;
        if (shifted < 0f)
        {
            shifted += 1f;
        }
        v -= Blep(shifted, dt);
        return v;
    }

    public static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - 0.5f);

    public static float Sine(float phase) => MathF.Sin(phase * MathF.Tau);

    public static float Wrap(float phase) => phase - MathF.Floor(phase);

    /// <summary>Linear attack, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float Punch(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold at full level until <paramref name="gate"/>, then an exponential release.</summary>
    public static float Gate(float t, float attack, float gate, float release)
    {
        float a = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        return t < gate ? a : a * MathF.Exp(-(t - gate) / release);
    }

    /// <summary>Short linear fades at both ends so a one-shot never clicks.</summary>
    public static void Fade(float[] s, float inSeconds, float outSeconds)
    {
        int fin = Math.Min(s.Length, Samples(inSeconds));
        int fout = Math.Min(s.Length, Samples(outSeconds));
        for (int i = 0; i < fin; i++)
        {
            s[i] *= i / (float)fin;
        }
        for (int i = 0; i < fout; i++)
        {
            s[s.Length - 1 - i] *= i / (float)fout;
        }
    }

    /// <summary>Scales the buffer so its loudest sample sits at <paramref name="peakDb"/> dBFS.</summary>
    public static float[] Normalise(float[] s, float peakDb = -3f)
    {
        float peak = 0f;
        foreach (float v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        if (peak <= 0f)
        {
            return s;
        }
        float gain = MathF.Pow(10f, peakDb / 20f) / peak;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= gain;
        }
        return s;
    }

    /// <summary>Soft clipper for glueing a mix together.</summary>
    public static float Saturate(float x) => MathF.Tanh(x);
}
