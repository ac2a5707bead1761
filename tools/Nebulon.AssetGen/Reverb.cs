/*
 * Adds a decaying tail to a signal, one sample per call. Process must receive the samples in
 * order, and each separate signal needs its own instance, because the delay lines, their positions
 * and the damping filters carry over from call to call.
 */
namespace Nebulon.AssetGen;

/// <summary>A small Schroeder reverb: four damped combs in parallel, two all-passes in series.</summary>
public sealed class Reverb
{
    readonly float[][] combs;
    readonly int[] combPos;
    readonly float[] combLow;
    readonly float[][] allpasses;
    readonly int[] allPos;
    readonly float feedback;
    readonly float damping;

    public Reverb(float roomSize = 0.82f, float damping = 0.35f)
    {
        // Delays in samples, halved by integer division to 558, 594, 638 and 678. Differing
        // lengths keep the echoes from falling together.
        int[] combLengths = [1116 / 2, 1188 / 2, 1277 / 2, 1356 / 2];
        int[] allLengths = [556 / 2, 441 / 2];
        combs = [.. combLengths.Select(n => new float[n])];
        combPos = new int[combs.Length];
        combLow = new float[combs.Length];
        allpasses = [.. allLengths.Select(n => new float[n])];
        allPos = new int[allpasses.Length];
        feedback = roomSize;
        this.damping = damping;
    }

    public float Process(float input)
    {
        float sum = 0f;
        for (int i = 0; i < combs.Length; i++)
        {
            float[] buf = combs[i];
            // Read before the slot is overwritten, so this is what went in one full buffer length
            // ago.
            float y = buf[combPos[i]];
            // A one-pole low-pass inside the loop: higher damping dulls the tail faster. The
            // feedback must stay below 1 for the tail to die away.
            combLow[i] = y * (1f - damping) + combLow[i] * damping;
            buf[combPos[i]] = input + combLow[i] * feedback;
            combPos[i] = (combPos[i] + 1) % buf.Length;
            sum += y;
        }
        float o = sum * 0.25f;
        for (int i = 0; i < allpasses.Length; i++)
        {
            float[] buf = allpasses[i];
            float b = buf[allPos[i]];
            buf[allPos[i]] = o + b * 0.5f;
            o = b - o;
            allPos[i] = (allPos[i] + 1) % buf.Length;
        }
        return o;
    }
}
