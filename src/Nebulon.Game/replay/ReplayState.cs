namespace Nebulon.Game;

using System.Buffers.Binary;
using System.Text;
using Nebulon.Platform;

/// <summary>
/// A hash of the whole game state: the clock, the random source, the score, the best score, the level and the
/// ship's life, and every object of the running scene in hierarchy order (name, active flag, world position and
/// rotation, body velocities). Two runs that differ in one random draw, one frame or one position give different
/// hashes.
/// </summary>
internal static class ReplayState
{
    public static string Hash(Engine engine)
    {
        var hash = new Sha256();
        var b = new byte[8];

        void Long(long v)
        {
            BinaryPrimitives.WriteInt64LittleEndian(b, v);
            hash.Append(b);
        }

        void Real(double v) => Long(BitConverter.DoubleToInt64Bits(v));

        void Text(string s)
        {
            Long(s.Length);
            hash.Append(Encoding.UTF8.GetBytes(s));
        }

        var clock = engine.Clock;
        Long(clock.Frame);
        Real(clock.Time);
        Real(clock.RealTime);
        Real(clock.TimeScale);
        var (s0, s1, s2, s3) = engine.Random.State;
        Long(((long)s0 << 32) | s1);
        Long(((long)s2 << 32) | s3);

        var scene = engine.ActiveScene;
        if (scene == null)
        {
            Text("no scene");
        }
        else
        {
            Text(scene.Name);
            if (scene.Name == MainScene.Name)
            {
                Long(ScoreManager.Instance is { } score ? score.score : -1);
                Long(ScoreManager.Instance is { } best ? best.highScore : -1);
                Long(LevelManager.Instance is { } level ? level.level : -1);
                Long(Ship.Instance is { } ship ? ship.life : -1);
                Long(GameManager.gameStarted ? 1 : 0);
            }

            foreach (var root in scene.Roots)
            {
                Add(root.transform);
            }
        }

        void Add(Transform t)
        {
            var o = t.gameObject;
            Text(o.name);
            Long(o.ActiveSelf ? 1 : 0);
            var p = t.Position;
            Real(p.X);
            Real(p.Y);
            Real(p.Z);
            Real(t.Rotation);
            foreach (var c in o.Components)
            {
                if (c is Rigidbody2D body)
                {
                    Real(body.velocity.X);
                    Real(body.velocity.Y);
                    Real(body.angularVelocity);
                }
            }

            Long(t.Children.Count);
            foreach (var child in t.Children)
            {
                Add(child);
            }
        }

        Span<byte> digest = stackalloc byte[Sha256.DigestBytes];
        hash.Finish(digest);
        return Convert.ToHexStringLower(digest[..16]);
    }
}
