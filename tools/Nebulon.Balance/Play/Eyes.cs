namespace Nebulon.Balance;

using System.Numerics;

/// <summary>The last few sights, so that a bot acts on what it saw <see cref="Delay"/> frames ago: its reaction
/// time. The sights are reused, so looking allocates nothing once the lists have grown.</summary>
public sealed class Eyes
{
    private readonly Sight[] ring;
    private long looks;
    private Vector2? lastShip;

    public Eyes(int delayFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(delayFrames);
        Delay = delayFrames;
        ring = new Sight[delayFrames + 1];
        for (var i = 0; i < ring.Length; i++)
        {
            ring[i] = new Sight();
        }
    }

    /// <summary>Reaction time in frames.</summary>
    public int Delay { get; }

    /// <summary>Takes in this frame's scene.</summary>
    public void Look(FieldScan scan, long frame)
    {
        var sight = ring[looks % ring.Length];
        sight.Take(scan, frame, lastShip);
        lastShip = sight.Ship;
        looks++;
    }

    /// <summary>What the bot knows now: the sight of <see cref="Delay"/> frames ago (or the first one, early on).</summary>
    public Sight Seen
    {
        get
        {
            var back = Math.Min(Delay, Math.Max(0, looks - 1));
            return ring[(looks - 1 - back + ring.Length) % ring.Length];
        }
    }
}
