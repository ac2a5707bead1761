namespace Nebulon.Game;

/// <summary>A stretch of world x in which no new asteroid or power-up may appear for a while. Both ends are inside.
/// Bands are compared by identity: two bands with the same ends are two bands.</summary>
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
