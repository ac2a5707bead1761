/*
 * Scatters one feature point in each unit grid cell, placed by a hash of the cell and the seed,
 * and reports the two distances closest to a sample among the cells around it.
 */
using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>Voronoi (cellular) noise: nearest and second nearest feature distances plus the cell's id.</summary>
public static class CellNoise
{
    public readonly record struct Result(float F1, float F2, uint Id, Vector2 Feature);

    public static Result Sample(Vector2 p, uint seed)
    {
        int ix = (int)MathF.Floor(p.X);
        int iy = (int)MathF.Floor(p.Y);
        float f1 = float.MaxValue;
        float f2 = float.MaxValue;
        uint id = 0;
        Vector2 feature = default;
        // A feature in a neighbouring cell can be nearer than the one in the sample's own, so all
        // nine cells are checked.
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int cx = ix + dx;
                int cy = iy + dy;
                uint h = ValueNoise.Hash(cx, cy, seed);
                // The low 16 bits place x and the high 16 bits y, both in [0, 1), so a feature
                // stays inside its cell.
                var f = new Vector2(cx + (h & 0xFFFF) / 65536f, cy + (h >> 16) / 65536f);
                float d = Vector2.Distance(p, f);
                if (d < f1)
                {
                    f2 = f1;
                    f1 = d;
                    id = h;
                    feature = f;
                }
                else if (d < f2)
                {
                    f2 = d;
                }
            }
        }
        return new Result(f1, f2, id, feature);
    }
}
