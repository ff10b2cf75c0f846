using Platform.Core;
using Platform.Mathematics;
using Platform.Randomness;

namespace Platform.Rendering;

/// <summary>
/// Emits camera-facing particles in a cone along its object's +z: a steady rate and bursts per cycle of
/// <see cref="Duration"/> seconds, each particle living <see cref="StartLifetime"/> seconds with its size and
/// colour changing over its life. Particles live in a fixed pool of <see cref="MaxParticles"/>; emission past
/// it is dropped. Deterministic: the spread comes from a generator seeded by <see cref="RandomSeed"/>.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private readonly Mesh mesh = new("Particles");
    private readonly List<ParticleBurst> bursts = [];
    private Particle[] pool = [];
    private int alive;
    private SeededRandom random = new(1);
    private int seed = 1;
    private bool playing;
    private float cycleTime;
    private float emitDebt;
    private Vector3[] verts = [];
    private Color[] colors = [];
    private Vector2[] uvs = [];
    private int[] indices = [];

    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public float StartLifetime { get; set; } = 1f;

    public float StartSpeed { get; set; } = 5f;

    public float StartSize { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiples of world gravity (−9.81 m/s² on y) pulling the particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Half-angle of the emission cone in degrees (0: straight along +z).</summary>
    public float ConeAngle { get; set; } = 25f;

    public int MaxParticles { get; set; } = 200;

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    /// <summary>Size multiplier over the normalised life (0..1); null keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Colour multiplier over the normalised life; null keeps the start colour.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    public int RandomSeed
    {
        get => seed;
        set
        {
            seed = value;
            random = new SeededRandom(value);
        }
    }

    public IList<ParticleBurst> Bursts => bursts;

    public bool IsPlaying => playing;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => playing || alive > 0;

    public int ParticleCount => alive;

    /// <summary>Capacity of the particle pool (grows to <see cref="MaxParticles"/> once, then stays).</summary>
    public int PoolSize => pool.Length;

    public void Play()
    {
        if (!playing)
        {
            Rewind();
        }
    }

    /// <summary>Plays this system and, with <paramref name="withChildren"/>, every particle system below its object.</summary>
    public void Play(bool withChildren)
    {
        Play();
        if (withChildren)
        {
            ForEachChild(Transform, static ps => ps.Play());
        }
    }

    /// <summary>
    /// Emits from the start of its cycle again, playing or not (the bursts at time 0 fire at once); particles already
    /// out live on. With <paramref name="withChildren"/>, every particle system below its object restarts too.
    /// </summary>
    public void Restart(bool withChildren = true)
    {
        Rewind();
        if (withChildren)
        {
            ForEachChild(Transform, static ps => ps.Rewind());
        }
    }

    /// <summary>Stops emitting; living particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        for (int i = 0; i < count && alive < pool.Length; i++)
        {
            Spawn();
        }
    }

    /// <summary>The box around the living particles as they are drawn now, whichever way a camera turns them.</summary>
    public override Bounds Bounds
    {
        get
        {
            if (alive == 0)
            {
                return base.Bounds;
            }

            var world = Transform.WorldMatrixNumerics;
            var box = new Bounds(Centre(0, world), Vector3.Zero);
            for (int i = 0; i < alive; i++)
            {
                // A camera-facing square of side s stays within s/√2 of its centre.
                var reach = new Vector3(MathF.Abs(DrawnSize(pool[i])) * 0.70710678f);
                var centre = Centre(i, world);
                box.Encapsulate(centre - reach);
                box.Encapsulate(centre + reach);
            }

            return box;
        }
    }

    internal override void Collect(RenderCollector collector, Camera camera)
    {
        if (alive == 0)
        {
            return;
        }

        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        int vertexCount = alive * 4;
        if (verts.Length < vertexCount)
        {
            ReserveDrawing(vertexCount);
        }

        var world = Transform.WorldMatrixNumerics;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref pool[i];
            var centre = Centre(i, world);
            float life = 1f - (p.Remaining / p.Lifetime);
            float size = DrawnSize(p) * 0.5f;
            var color = ColorOverLifetime is null ? p.Color : p.Color * ColorOverLifetime.Evaluate(life);
            var r = right * size;
            var u = up * size;
            int v = i * 4;
            verts[v] = centre - r - u;
            verts[v + 1] = centre - r + u;
            verts[v + 2] = centre + r + u;
            verts[v + 3] = centre + r - u;
            uvs[v] = new Vector2(0f, 0f);
            uvs[v + 1] = new Vector2(0f, 1f);
            uvs[v + 2] = new Vector2(1f, 1f);
            uvs[v + 3] = new Vector2(1f, 0f);
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = color;

            // Lower-left, upper-left, upper-right is clockwise seen from the camera.
            int k = i * 6;
            indices[k] = v;
            indices[k + 1] = v + 1;
            indices[k + 2] = v + 2;
            indices[k + 3] = v;
            indices[k + 4] = v + 2;
            indices[k + 5] = v + 3;
        }

        mesh.Clear();
        mesh.SetVertices(verts.AsSpan(0, vertexCount));
        mesh.SetUv(uvs.AsSpan(0, vertexCount));
        mesh.SetColors(colors.AsSpan(0, vertexCount));
        mesh.SetTriangles(indices.AsSpan(0, alive * 6), 0);
        var material = MaterialSpan.Length > 0 ? MaterialSpan[0] : DefaultMaterials.Particle;
        collector.Add(mesh, 0, material, Matrix4x4.Identity);
    }

    protected internal override void Start()
    {
        // Every buffer at the full count before the first particle, so no frame of play allocates.
        EnsurePool();
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        Simulate(dt);
        if (!playing)
        {
            return;
        }

        float before = cycleTime;
        cycleTime += dt;
        emitDebt += EmissionRate * dt;
        int due = (int)emitDebt;
        emitDebt -= due;
        Emit(due);
        FireBursts(before, cycleTime);
        if (cycleTime >= Duration)
        {
            if (Looping && Duration > 0f)
            {
                cycleTime -= Duration;
                FireBursts(-1f, cycleTime);
            }
            else
            {
                playing = false;
            }
        }
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        RenderModule.ReleaseFromBackends(mesh);
    }

    private static void ForEachChild(Transform parent, Action<ParticleSystem> act)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.TryGetComponent<ParticleSystem>(out var ps))
            {
                act(ps);
            }

            ForEachChild(child, act);
        }
    }

    private void Rewind()
    {
        playing = true;
        cycleTime = 0f;
        emitDebt = 0f;
        FireBursts(-1f, 0f);
    }

    private void FireBursts(float after, float upTo)
    {
        foreach (var burst in bursts)
        {
            if (burst.Time > after && burst.Time <= upTo)
            {
                Emit(burst.Count);
            }
        }
    }

    private void Simulate(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        for (int i = alive - 1; i >= 0; i--)
        {
            ref var p = ref pool[i];
            p.Remaining -= dt;
            if (p.Remaining <= 0f)
            {
                // Swap the last living particle into the hole: the pool never shifts or allocates.
                pool[i] = pool[--alive];
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
    }

    private void EnsurePool()
    {
        int max = Math.Max(1, MaxParticles);
        if (pool.Length != max)
        {
            Array.Resize(ref pool, max);
            alive = Math.Min(alive, max);
        }

        if (verts.Length < max * 4)
        {
            ReserveDrawing(max * 4);
        }
    }

    /// <summary>The quads' buffers and the mesh's own storage for <paramref name="vertexCount"/> vertices.</summary>
    private void ReserveDrawing(int vertexCount)
    {
        verts = new Vector3[vertexCount];
        colors = new Color[vertexCount];
        uvs = new Vector2[vertexCount];
        indices = new int[vertexCount / 4 * 6];
        mesh.Clear();
        mesh.SetVertices(verts);
        mesh.SetUv(uvs);
        mesh.SetColors(colors);
        mesh.SetTriangles(indices, 0, false);
        mesh.Clear();
    }

    private void Spawn()
    {
        float angle = ConeAngle * Mathx.Deg2Rad * MathF.Sqrt(random.Value);
        float around = random.Value * MathF.Tau;
        var local = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
        var direction = SimulationSpace == ParticleSimulationSpace.Local ? local : Vector3.Transform(local, Transform.Rotation);
        var origin = SimulationSpace == ParticleSimulationSpace.Local ? Vector3.Zero : Transform.Position;
        pool[alive++] = new Particle
        {
            Position = origin,
            Velocity = direction * StartSpeed,
            Lifetime = Math.Max(1e-3f, StartLifetime),
            Remaining = Math.Max(1e-3f, StartLifetime),
            Size = StartSize,
            Color = StartColor,
        };
    }

    private float DrawnSize(in Particle p) => p.Size * (SizeOverLifetime?.Evaluate(1f - (p.Remaining / p.Lifetime)) ?? 1f);

    private Vector3 Centre(int index, in Matrix4x4 world) =>
        SimulationSpace == ParticleSimulationSpace.Local ? Vector3.Transform(pool[index].Position, world) : pool[index].Position;

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Lifetime;
        public float Remaining;
        public float Size;
        public Color Color;
    }
}
