namespace Nebulon.Game;

/// <summary>A stretch of world x in which no new asteroid or power-up may appear for a while. Both ends are inside,
/// and only x counts: a band reaches over the whole height of the screen. Bands are compared by identity: two bands
/// with the same ends are two bands, and taking one out of a list never takes the other.</summary>
public sealed class ExcludedRegion
{
    public float startX;

    public float endX;

    public ExcludedRegion(float x_start, float x_end)
    {
        startX = x_start;
        endX = x_end;
    }

    public bool Contains(float x) => startX <= x && x <= endX;

    public override string ToString() => $"[{startX}, {endX}]";
}
