/*
 * Sorts the keys by time once, at construction, so that Evaluate can clamp to the end keys and
 * then scan forward for the segment holding the asked time.
 */
namespace Nebulon.Platform;

/// <summary>A function of a float given by keys: linear or smooth (ease in and out) between neighbouring keys, and
/// the first or last value outside them.</summary>
public sealed class AnimationCurve
{
    private readonly CurveKey[] keys;

    public AnimationCurve(params CurveKey[] keys)
    {
        // The sort is stable, so keys with equal times keep the order they were given in.
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<CurveKey> Keys => keys;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new CurveKey(t0, v0, false), new CurveKey(t1, v1, false));

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public float Evaluate(float t)
    {
        if (keys.Length == 0)
        {
            return 0;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (t >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        for (var i = 0; i < keys.Length - 1; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (t <= b.Time)
            {
                var span = b.Time - a.Time;
                var u = span <= 0 ? 1f : (t - a.Time) / span;
                if (a.Smooth)
                {
                    // From (0, 0) to (2, 10) at t = 0.5, u goes from 0.25 to 0.15625, giving
                    // 1.5625 instead of the linear 2.5.
                    u = u * u * (3f - (2f * u));
                }

                return a.Value + ((b.Value - a.Value) * u);
            }
        }

        // A NaN time ends up here, because each comparison above is false for it.
        return keys[^1].Value;
    }
}
