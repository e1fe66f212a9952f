using System.Numerics;

namespace Sizzle.Engine;

/// <summary>One emitter of a particle preset: what it spawns, how often, and how the particles move and fade.</summary>
public sealed record EmitterSpec(
    string Frame,
    int MaxParticles,
    float Rate,            // particles per second while emitting (0: burst only)
    int Burst,             // particles spawned at once when played
    float Lifetime,        // seconds, ± LifetimeJitter
    float LifetimeJitter,
    float Speed,           // units per second, ± SpeedJitter
    float SpeedJitter,
    float Direction,       // degrees, 90 = up
    float Spread,          // ± degrees around Direction
    Vector2 Area,          // spawn box half-size around the object
    Vector2 Gravity,       // units per second²
    float StartSize,       // world units (frame scaled to this width)
    float EndSize,
    Vector4 StartColor,
    Vector4 EndColor,
    float Spin = 0f);      // degrees per second, ± Spin

/// <summary>A named look: a table of emitters.</summary>
/// <param name="Glow">Particles that give light (fire, sparks): drawn keeping only part of their alpha, so they add up.</param>
public sealed record ParticlePreset(string Name, float Duration, bool Loop, IReadOnlyList<EmitterSpec> Emitters, bool Glow = false);

/// <summary>
/// A particle effect simulated by the engine at the fixed step with its own seeded random, into
/// preallocated buffers (no allocation while it runs); the host only draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Rotation;
        public float Spin;
        public int Emitter;
        public bool Alive;
    }

    private Particle[] _particles = [];
    private float[] _emitDebt = [];
    private Random _random = new(1);
    private float _playTime;

    public string Preset { get; set; } = "";
    public bool PlayOnStart { get; set; }

    /// <summary>Emit along the object's own turn (a shaker pours out of its cap whichever way it tilts).</summary>
    public bool AlongObject { get; set; }

    /// <summary>Draw order of the particles (they draw as sprites of the "particles" sheet).</summary>
    public int Order { get; set; } = 40;

    public bool Playing { get; private set; }
    public ParticlePreset? Look { get; private set; }
    public ReadOnlySpan<Particle> Particles => _particles;

    protected internal override void Awake()
    {
        Look = World.ParticleLooks.Get(Preset);
        var total = 0;
        foreach (var e in Look.Emitters)
        {
            total += e.MaxParticles;
        }
        _particles = new Particle[total];
        _emitDebt = new float[Look.Emitters.Count];
        _random = new Random(World.Seed ^ (Owner.Serial * 7919) ^ Owner.Name.Length);
        World.Particles.Register(this);
    }

    protected internal override void Start()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected internal override void OnDestroy() => World.Particles.Unregister(this);

    public void Play()
    {
        Look ??= World.ParticleLooks.Get(Preset);
        World.Events.Add(World.Time, EventKind.Particles, Owner.Name);
        Playing = true;
        _playTime = 0;
        for (var i = 0; i < Look.Emitters.Count; i++)
        {
            _emitDebt[i] = 0;
            for (var n = 0; n < Look.Emitters[i].Burst; n++)
            {
                Spawn(i);
            }
        }
    }

    public void Stop() => Playing = false;

    public int AliveCount
    {
        get
        {
            var n = 0;
            foreach (ref readonly var p in _particles.AsSpan())
            {
                if (p.Alive)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal void Step(float dt)
    {
        var look = Look;
        if (look == null)
        {
            return;
        }
        if (Playing)
        {
            _playTime += dt;
            if (!look.Loop && _playTime >= look.Duration)
            {
                Playing = false;
            }
            else
            {
                for (var i = 0; i < look.Emitters.Count; i++)
                {
                    _emitDebt[i] += look.Emitters[i].Rate * dt;
                    while (_emitDebt[i] >= 1f)
                    {
                        _emitDebt[i] -= 1f;
                        Spawn(i);
                    }
                }
            }
        }
        for (var i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive)
            {
                continue;
            }
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Alive = false;
                continue;
            }
            p.Velocity += look.Emitters[p.Emitter].Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    /// <summary>Size and colour of a particle at its age.</summary>
    public (float Size, Vector4 Color) Appearance(in Particle p)
    {
        var e = Look!.Emitters[p.Emitter];
        var t = Math.Clamp(p.Age / p.Life, 0f, 1f);
        return (e.StartSize + (e.EndSize - e.StartSize) * t, Vector4.Lerp(e.StartColor, e.EndColor, t));
    }

    private void Spawn(int emitter)
    {
        var e = Look!.Emitters[emitter];
        var start = 0;
        for (var i = 0; i < emitter; i++)
        {
            start += Look.Emitters[i].MaxParticles;
        }
        for (var i = start; i < start + e.MaxParticles; i++)
        {
            ref var p = ref _particles[i];
            if (p.Alive)
            {
                continue;
            }
            var origin = Owner.WorldPosition;
            var turn = 0f;
            if (AlongObject)
            {
                for (var o = Owner; o != null; o = o.Parent)
                {
                    turn += o.Rotation;
                }
            }
            var angle = (e.Direction + turn + Jitter(e.Spread)) * (MathF.PI / 180f);
            var speed = e.Speed + Jitter(e.SpeedJitter);
            p = new Particle
            {
                Position = new Vector2(origin.X + Jitter(e.Area.X), origin.Y + Jitter(e.Area.Y)),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0,
                Life = MathF.Max(0.05f, e.Lifetime + Jitter(e.LifetimeJitter)),
                Rotation = Jitter(180f),
                Spin = Jitter(e.Spin),
                Emitter = emitter,
                Alive = true,
            };
            return;
        }
    }

    private float Jitter(float amount) => amount == 0 ? 0 : (float)((_random.NextDouble() * 2 - 1) * amount);
}

/// <summary>
/// The particle looks a world's effects name: one table per world, handed in through
/// <see cref="WorldOptions.ParticleLooks"/>. The engine ships none: looks are game content, and an effect that
/// names a look nobody registered is an error of its scene data. Names are matched case aside; a second look
/// under a name already taken is an error.
/// </summary>
public sealed class ParticleLooks
{
    private readonly Dictionary<string, ParticlePreset> _table = new(StringComparer.OrdinalIgnoreCase);

    public ParticleLooks() { }

    public ParticleLooks(IEnumerable<ParticlePreset> looks) => Register(looks);

    /// <exception cref="InvalidOperationException">Another look has that name already.</exception>
    public ParticleLooks Register(ParticlePreset look)
    {
        ArgumentNullException.ThrowIfNull(look);
        if (_table.TryGetValue(look.Name, out var taken) && !ReferenceEquals(taken, look))
        {
            throw new InvalidOperationException($"two particle looks are named \"{look.Name}\"");
        }
        _table[look.Name] = look;
        return this;
    }

    public ParticleLooks Register(IEnumerable<ParticlePreset> looks)
    {
        ArgumentNullException.ThrowIfNull(looks);
        foreach (var look in looks)
        {
            Register(look);
        }
        return this;
    }

    public bool Has(string name) => _table.ContainsKey(name);

    public ParticlePreset Get(string name) =>
        _table.TryGetValue(name, out var look) ? look : throw new InvalidOperationException($"no particle look named \"{name}\"");
}
