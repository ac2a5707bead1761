namespace Nebulon.Platform;

using System.Numerics;

/// <summary>
/// A burst of particles emitted when the object joins the scene: each particle gets a lifetime, a speed in a random
/// direction and a size from the ranges, fades from <see cref="StartColor"/> to <see cref="EndColor"/> over its life,
/// and is simulated in game time. Draws come from the game's one random source.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal int systemIndex = -1;
    private Vector2[] positions = Array.Empty<Vector2>();
    private Vector2[] velocities = Array.Empty<Vector2>();
    private float[] ages = Array.Empty<float>();
    private float[] lifetimes = Array.Empty<float>();
    private float[] sizes = Array.Empty<float>();
    private float[] spins = Array.Empty<float>();

    public int BurstCount { get; set; } = 20;

    public Vector2 LifetimeRange { get; set; } = new(0.4f, 0.8f);

    public Vector2 SpeedRange { get; set; } = new(0.5f, 2f);

    /// <summary>Particle size in world units (before the object's scale).</summary>
    public Vector2 SizeRange { get; set; } = new(0.05f, 0.15f);

    /// <summary>Size at the end of life relative to the start.</summary>
    public float EndSizeFactor { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>Acceleration in world units per second squared (negative y falls).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Fraction of the velocity lost per second.</summary>
    public float Drag { get; set; } = 1.5f;

    /// <summary>Particles start anywhere in a disc of this radius around the centre.</summary>
    public float EmitRadius { get; set; } = 0.1f;

    public Sprite? Sprite { get; set; }

    public int SortingOrder { get; set; } = 10;

    public bool Additive { get; set; } = true;

    /// <summary>Particles still alive.</summary>
    public int AliveCount { get; private set; }

    internal int Capacity => ages.Length;

    protected internal override void OnAttached()
    {
        Emit(gameObject.Scene!.Engine.Random);
    }

    protected internal override void OnActiveChanged(bool active)
    {
        var system = gameObject.Scene?.Engine.Particles;
        if (system == null)
        {
            return;
        }

        if (active)
        {
            system.Add(this);
        }
        else
        {
            system.Remove(this);
        }
    }

    protected internal override Component CloneFor(GameObject owner)
    {
        var copy = (ParticleSystem)base.CloneFor(owner);
        copy.systemIndex = -1;
        copy.positions = Array.Empty<Vector2>();
        copy.velocities = Array.Empty<Vector2>();
        copy.ages = Array.Empty<float>();
        copy.lifetimes = Array.Empty<float>();
        copy.sizes = Array.Empty<float>();
        copy.spins = Array.Empty<float>();
        copy.AliveCount = 0;
        return copy;
    }

    /// <summary>Reads particle <paramref name="i"/> for drawing: world centre, size, rotation and colour.</summary>
    public bool TryGetParticle(int i, out Vector2 position, out float size, out float rotation, out Color color)
    {
        position = default;
        size = 0;
        rotation = 0;
        color = default;
        if (i >= ages.Length || ages[i] >= lifetimes[i])
        {
            return false;
        }

        var t = lifetimes[i] <= 0 ? 1f : ages[i] / lifetimes[i];
        var origin = transform.Position;
        var scale = transform.LossyScale.X;
        position = new Vector2(origin.X, origin.Y) + (positions[i] * scale);
        size = sizes[i] * scale * (1f + ((EndSizeFactor - 1f) * t));
        rotation = spins[i] * ages[i];
        color = Color.Lerp(StartColor, EndColor, t);
        return true;
    }

    internal void Emit(RandomSource random)
    {
        var n = Math.Max(0, BurstCount);
        positions = new Vector2[n];
        velocities = new Vector2[n];
        ages = new float[n];
        lifetimes = new float[n];
        sizes = new float[n];
        spins = new float[n];
        for (var i = 0; i < n; i++)
        {
            var angle = random.Range(0f, MathF.PI * 2f);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            positions[i] = dir * random.Range(0f, EmitRadius);
            velocities[i] = dir * random.Range(SpeedRange.X, SpeedRange.Y);
            lifetimes[i] = random.Range(LifetimeRange.X, LifetimeRange.Y);
            sizes[i] = random.Range(SizeRange.X, SizeRange.Y);
            spins[i] = random.Range(-360f, 360f);
        }

        AliveCount = n;
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0 || AliveCount == 0)
        {
            return;
        }

        var alive = 0;
        var damping = MathF.Max(0f, 1f - (Drag * dt));
        for (var i = 0; i < ages.Length; i++)
        {
            if (ages[i] >= lifetimes[i])
            {
                continue;
            }

            ages[i] += dt;
            velocities[i] = (velocities[i] * damping) + (Gravity * dt);
            positions[i] += velocities[i] * dt;
            if (ages[i] < lifetimes[i])
            {
                alive++;
            }
        }

        AliveCount = alive;
    }
}
