namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>The bomb's shockwave: a ring that grows from where the bomb was taken to <see cref="finalScale"/> and
/// fades out, keeping its colour, over <see cref="time"/> seconds, both shaped by <see cref="animationCurve"/>, then goes.
/// The rocks it reaches break themselves on touching its tag.</summary>
public sealed class Shockwave : Behaviour
{
    private static readonly Color32 Faded = new(255, 255, 255, 0);

    /// <summary>Shapes both the growth and the fade; its value is the interpolation factor, clamped to [0, 1].</summary>
    public AnimationCurve animationCurve = null!;

    /// <summary>The uniform local scale the wave grows to.</summary>
    public float finalScale;

    /// <summary>The wave's picture, whose colour fades.</summary>
    public SpriteRenderer circle = null!;

    /// <summary>Seconds of game time the growth and the fade take; positive.</summary>
    public float time;

    /// <summary>Starts the growth, then the fade, side by side from this frame.</summary>
    public void StartExpansion()
    {
        StartRoutine(Expand());
        StartRoutine(fadeShockwave());
    }

    protected override void OnCreate()
    {
        // The blast starts by itself; with sound effects off it is held at once.
        if (!AudioManager.SoundOn)
        {
            gameObject.GetComponent<AudioSource>()?.Pause();
        }
    }

    protected override void OnFirstFrame()
    {
        StartExpansion();
    }

    private IEnumerator<Wait> Expand()
    {
        var initial = transform.LocalScale;
        var final = new Vector3(finalScale);
        void Grow(float t) => transform.LocalScale = Tween.Lerp(initial, final, Curve(t));
        return Tween.Run(Time, 1f / time, TweenTime.Game, Grow, done: () => Destroy(gameObject)).GetEnumerator();
    }

    // Premultiplied: the ring keeps its own colour as it clears, never turning toward the clear white.
    private IEnumerator<Wait> fadeShockwave()
    {
        var initial = circle.Color.ToColor32();
        void Fade(float t) => circle.Color = Color32.Lerp(initial, Faded, Curve(t)).ToColor();
        return Tween.Run(Time, 1f / time, TweenTime.Game, Fade).GetEnumerator();
    }

    private float Curve(float fraction) => Math.Clamp(animationCurve.Evaluate(fraction), 0f, 1f);
}
