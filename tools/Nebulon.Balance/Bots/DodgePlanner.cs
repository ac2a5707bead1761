namespace Nebulon.Balance;

using System.Numerics;

/// <summary>
/// Works out where along its row the ship can be without being hit in the next moments. The row is cut into cells;
/// for each hazard and cell it finds the time window in which the hazard, flying straight on, would overlap a ship
/// standing there. A place is good when the ship can get there (at the finger's speed) without crossing a cell at a
/// moment it is taken, and can then stay there for the whole look-ahead.
/// </summary>
public sealed class DodgePlanner
{
    private const int Cells = 31;
    private const float Extent = Bot.HalfWidth - Bot.SideRoom;

    private readonly float[] cellX = new float[Cells];
    private readonly List<(float In, float Out)>[] windows = new List<(float In, float Out)>[Cells];
    private readonly List<(float In, float Out)> goalWindows = new();
    private readonly List<Seen> hazards = new();
    private float shipY;
    private float reach;
    private float horizon;

    public DodgePlanner()
    {
        for (var i = 0; i < Cells; i++)
        {
            cellX[i] = -Extent + (2f * Extent * i / (Cells - 1));
            windows[i] = new List<(float In, float Out)>();
        }
    }

    private static float CellWidth => 2f * Extent / (Cells - 1);

    /// <summary>Takes in the hazards of <paramref name="seen"/> for a ship on row <paramref name="row"/>.</summary>
    public void Update(Sight seen, float row, float margin, float lookAhead)
    {
        shipY = row;
        horizon = lookAhead;
        hazards.Clear();
        reach = seen.ShipRadius + margin;
        foreach (var h in seen.Hazards)
        {
            // Only what can come near the row within the look-ahead matters: the rest is too far to get there.
            var r = h.Radius + reach;
            var speed = h.Velocity.Length();
            var gap = MathF.Abs(h.Position.Y - shipY) - r;
            if (gap > speed * horizon)
            {
                continue;
            }

            hazards.Add(h);
        }

        for (var i = 0; i < Cells; i++)
        {
            Windows(cellX[i], windows[i]);
        }
    }

    /// <summary>The place nearest <paramref name="goal"/> that is safe to reach from <paramref name="from"/> and to
    /// stay at; when none is, the place where the ship would be hit latest.</summary>
    public float Choose(float from, float goal, float speed)
    {
        Windows(goal, goalWindows);
        if (HitTime(from, goal, speed, goalWindows) == float.MaxValue)
        {
            return goal;
        }

        var best = float.NaN;
        var bestDistance = float.MaxValue;
        var fallback = from;
        var latest = -1f;
        for (var i = 0; i < Cells; i++)
        {
            var x = cellX[i];
            var hit = HitTime(from, x, speed, windows[i]);
            if (hit == float.MaxValue)
            {
                var d = MathF.Abs(x - goal);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = x;
                }
            }
            else if (hit > latest)
            {
                latest = hit;
                fallback = x;
            }
        }

        return float.IsNaN(best) ? fallback : best;
    }

    /// <summary>Whether a ship standing at x now would be hit within the look-ahead.</summary>
    public bool Threatened(float x)
    {
        Windows(x, goalWindows);
        return goalWindows.Count > 0;
    }

    /// <summary>The earliest moment the ship is hit on its way from <paramref name="from"/> to
    /// <paramref name="to"/> (crossing each cell at the finger's speed) or while it then stays there; MaxValue when
    /// it is not hit within the look-ahead.</summary>
    private float HitTime(float from, float to, float speed, List<(float In, float Out)> stay)
    {
        var first = float.MaxValue;
        var arrive = Arrival(from, to, speed);
        foreach (var (tin, tout) in stay)
        {
            if (tout > arrive)
            {
                first = MathF.Min(first, MathF.Max(tin, arrive));
            }
        }

        var pad = CellWidth / speed;
        var lo = Math.Max(0, (int)MathF.Floor((MathF.Min(from, to) + Extent) / CellWidth));
        var hi = Math.Min(Cells - 1, (int)MathF.Ceiling((MathF.Max(from, to) + Extent) / CellWidth));
        for (var i = lo; i <= hi; i++)
        {
            var t = Arrival(from, cellX[i], speed);
            if (t >= arrive)
            {
                continue;
            }

            foreach (var (tin, tout) in windows[i])
            {
                if (tin < t + pad && tout > t - pad)
                {
                    first = MathF.Min(first, MathF.Max(tin, t - pad));
                }
            }
        }

        return first;
    }

    private static float Arrival(float from, float to, float speed) => MathF.Abs(to - from) / speed;

    // The times within the look-ahead at which each hazard, flying straight on, overlaps a ship standing at x.
    private void Windows(float x, List<(float In, float Out)> into)
    {
        into.Clear();
        foreach (var h in hazards)
        {
            var r = h.Radius + reach;
            var p = h.Position - new Vector2(x, shipY);
            var v = h.Velocity;
            var a = Vector2.Dot(v, v);
            var b = 2f * Vector2.Dot(p, v);
            var c = Vector2.Dot(p, p) - (r * r);
            float tin, tout;
            if (a < 1e-6f)
            {
                if (c > 0f)
                {
                    continue;
                }

                tin = 0f;
                tout = horizon;
            }
            else
            {
                var disc = (b * b) - (4f * a * c);
                if (disc <= 0f)
                {
                    continue;
                }

                var sq = MathF.Sqrt(disc);
                tin = (-b - sq) / (2f * a);
                tout = (-b + sq) / (2f * a);
            }

            if (tout < 0f || tin > horizon)
            {
                continue;
            }

            into.Add((MathF.Max(tin, 0f), MathF.Min(tout, horizon)));
        }
    }
}
