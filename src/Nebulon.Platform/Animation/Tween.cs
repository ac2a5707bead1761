namespace Nebulon.Platform;

using System.Numerics;

/// <summary>
/// The fraction-over-time loop of slides, fades and growths, as a routine: each frame the fraction grows by
/// <c>perSecond</c> times the frame's step, the value is set for the fraction (clamped to [0, 1]), and the routine
/// waits for the next frame; it ends in the frame after the fraction reached 1, or early when <c>goOn</c> says
/// another mover took the element over. The lerps land exactly on their end value at 1.
/// </summary>
public static class Tween
{
    /// <summary>Runs <paramref name="apply"/> once a frame until the fraction reaches 1, then <paramref name="done"/>
    /// in the frame after (not when <paramref name="goOn"/>, asked after each wait, stopped it first).</summary>
    public static IEnumerable<Wait> Run(GameClock clock, float perSecond, TweenTime time, Action<float> apply, Func<bool>? goOn = null, Action? done = null)
    {
        var fraction = 0f;
        while (fraction < 1f)
        {
            fraction += perSecond * (time == TweenTime.RealFrames ? clock.PhysicsStep : clock.DeltaTime);
            apply(Math.Clamp(fraction, 0f, 1f));
            yield return time == TweenTime.RealFrames ? Wait.RealSeconds(0) : Wait.NextFrame;
            if (goOn != null && !goOn())
            {
                yield break;
            }
        }

        done?.Invoke();
    }

    /// <summary><paramref name="start"/> + (<paramref name="end"/> - <paramref name="start"/>) * t, exactly
    /// <paramref name="end"/> from t = 1 on.</summary>
    public static float Lerp(float start, float end, float t) => t >= 1f ? end : start + ((end - start) * t);

    /// <inheritdoc cref="Lerp(float, float, float)"/>
    public static Vector2 Lerp(Vector2 start, Vector2 end, float t) => t >= 1f ? end : start + ((end - start) * t);

    /// <inheritdoc cref="Lerp(float, float, float)"/>
    public static Vector3 Lerp(Vector3 start, Vector3 end, float t) => t >= 1f ? end : start + ((end - start) * t);
}
