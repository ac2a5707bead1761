namespace Nebulon.AssetGen;

/// <summary>
/// Trapezoidal state-variable filter: low, band and high pass at once, stable even when the
/// cutoff sweeps fast.
/// </summary>
public sealed class Svf
{
    float ic1;
    float ic2;

    public float Low { get; private set; }

    public float Band { get; private set; }

    public float High { get; private set; }

    public void Process(float input, float cutoffHz, float q)
    {
        float fc = Math.Clamp(cutoffHz, 10f, WavEncoder.SampleRate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / WavEncoder.SampleRate);
        float k = 1f / q;
        float a1 = 1f / (1f + g * (g + k));
        float a2 = g * a1;
        float a3 = g * a2;
        float v3 = input - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        Low = v2;
        Band = v1;
        High = input - k * v1 - v2;
    }
}
