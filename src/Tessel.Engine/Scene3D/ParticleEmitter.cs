using System.Numerics;

namespace Tessel.Engine.Scene3D;

/// <summary>A value picked uniformly between <see cref="min"/> and <see cref="max"/> for each particle; a plain
/// float converts to a constant.</summary>
public readonly record struct FloatRange(float min, float max)
{
    public FloatRange(float value) : this(value, value) { }

    public static implicit operator FloatRange(float value) => new(value, value);

    public float Lerp(float t) => min + (max - min) * t;

    public float Largest => MathF.Max(min, max);
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);

public enum EmitterShape
{
    /// <summary>From the emitter's origin.</summary>
    Point,
    /// <summary>From random points inside a sphere of <see cref="ParticleEmitter.shapeRadius"/>.</summary>
    Sphere,
    /// <summary>From random points inside a box of <see cref="ParticleEmitter.shapeBoxSize"/> (rains).</summary>
    Box,
}

public enum SimulationSpace
{
    /// <summary>Particles keep their world place when the emitter moves (smoke, fire left behind).</summary>
    World,
    /// <summary>Particles move with the emitter.</summary>
    Local,
}

public enum ParticleBlend { Alpha, Additive }

public enum ParticleShape { Disc, Square }

/// <summary>One live particle. Position and velocity are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public float endSize;
    public float rotation;        // radians about the view axis
    public float angularVelocity; // radians per second
    public float colorT;          // where between the start colours this particle picked (0…1)

    public readonly float NormalizedAge => lifetime <= 0f ? 1f : Mathf.Clamp01(age / lifetime);

    public readonly float Size => startSize + (endSize - startSize) * NormalizedAge;
}

/// <summary>
/// A particle effect simulated on the CPU inside the engine, so a headless run and the drawn game see the same
/// particles; the renderer only draws <see cref="Particles"/> as camera-facing quads (see <see cref="DrawList3D"/>).
/// <para>Emission: a constant <see cref="rateOverTime"/> and/or <see cref="bursts"/> at times within each cycle of
/// <see cref="duration"/> seconds; non-looping emitters stop emitting after one cycle and stay alive until their
/// last particle dies. Particles start at a point of the <see cref="shape"/>, move along <see cref="direction"/>
/// (in the emitter's axes) within a cone of <see cref="spreadAngle"/>, fall with <see cref="gravity"/>, and fade
/// from <see cref="startColor"/> to <see cref="endColor"/> and from their start size to their end size.</para>
/// <para>With a <see cref="seed"/> every play gives the same particles. Deactivating the emitter clears it; with
/// <see cref="playOnEnable"/> it plays again when it is activated (pooled effects). Subclasses overriding
/// OnEnable, OnDisable or Update call the base ones.</para>
/// </summary>
public class ParticleEmitter : Node3D
{
    private Particle[] _particles = new Particle[16];
    private int _count;
    private Random _random = new();
    private float _cycleTime;
    private float _emitDebt;
    private int _nextBurst;
    private bool _emitting;

    public ParticleEmitter() { }

    public ParticleEmitter(string name) : base(name) { }

    // ---- settings ----------------------------------------------------------------------------------------

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration { get; set; } = 1f;

    public bool loop { get; set; }

    public bool playOnEnable { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime { get; set; }

    public List<ParticleBurst> bursts { get; set; } = [];

    public FloatRange startLifetime { get; set; } = 1f;

    public FloatRange startSpeed { get; set; } = 2f;

    public FloatRange startSize { get; set; } = 0.2f;

    /// <summary>Size at the end of life; null keeps the start size.</summary>
    public FloatRange? endSize { get; set; }

    /// <summary>Start rotation of the quad in degrees.</summary>
    public FloatRange startRotation { get; set; } = 0f;

    /// <summary>Degrees per second.</summary>
    public FloatRange rotationSpeed { get; set; } = 0f;

    /// <summary>Main direction of travel in the emitter's axes.</summary>
    public Vector3 direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle in degrees of the cone around <see cref="direction"/> (180 = every direction).</summary>
    public float spreadAngle { get; set; } = 25f;

    public EmitterShape shape { get; set; } = EmitterShape.Point;

    public float shapeRadius { get; set; } = 0.5f;

    public Vector3 shapeBoxSize { get; set; } = Vector3.One;

    /// <summary>Start colour; each particle picks between <see cref="startColor"/> and
    /// <see cref="startColorMax"/> when that is set.</summary>
    public Color startColor { get; set; } = Color.White;

    public Color? startColorMax { get; set; }

    /// <summary>Colour at the end of life; null fades the start colour to transparent.</summary>
    public Color? endColor { get; set; }

    /// <summary>Acceleration in world units per second², in world axes.</summary>
    public Vector3 gravity { get; set; }

    /// <summary>Fraction of speed lost per second (air drag).</summary>
    public float drag { get; set; }

    public int maxParticles { get; set; } = 500;

    public SimulationSpace simulationSpace { get; set; } = SimulationSpace.World;

    public bool useUnscaledTime { get; set; }

    /// <summary>Fixed random seed; null draws a fresh one at each play.</summary>
    public int? seed { get; set; }

    public ParticleBlend blend { get; set; } = ParticleBlend.Alpha;

    public ParticleShape particleShape { get; set; } = ParticleShape.Disc;

    /// <summary>Drawn when true; simulation goes on either way.</summary>
    public bool visible { get; set; } = true;

    public int layer { get; set; }

    // ---- state -------------------------------------------------------------------------------------------

    public bool isPlaying { get; private set; }

    public bool isEmitting => isPlaying && _emitting;

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _cycleTime;

    /// <summary>True while the effect still has something to do: emitting, or particles alive. A pool can take
    /// the emitter back once this is false.</summary>
    public bool IsAlive => isEmitting || _count > 0;

    /// <summary>How long one play of a non-looping emitter can show particles: the cycle plus the longest
    /// lifetime.</summary>
    public float TotalDuration => duration + startLifetime.Largest;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        simulationSpace == SimulationSpace.World ? p.position : TransformPoint(p.position);

    public Color ColorOf(in Particle p)
    {
        var start = startColorMax is { } hi ? Color.LerpUnclamped(startColor, hi, p.colorT) : startColor;
        var end = endColor ?? start.WithAlpha(0f);
        return Color.LerpUnclamped(start, end, p.NormalizedAge);
    }

    // ---- control -----------------------------------------------------------------------------------------

    /// <summary>Starts a new cycle from its beginning (particles already alive carry on); bursts at time 0 are
    /// emitted at once.</summary>
    public void Play()
    {
        _random = new Random(seed ?? (Context ?? EngineContext.Current).Random.Next());
        isPlaying = true;
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        bursts.Sort(static (a, b) => a.time.CompareTo(b.time));
        EmitDueBursts(0f);
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        isPlaying = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (up to <see cref="maxParticles"/>).</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
            if (!Spawn(0f)) break;
    }

    /// <summary>Advances the effect by <paramref name="deltaTime"/> seconds (Update calls it; tests and tools may
    /// too).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        Age(deltaTime);
        if (isPlaying && _emitting) EmitOver(deltaTime);
    }

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected override void OnDisable()
    {
        Stop(clear: true);
    }

    protected override void Update() => Simulate(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    // ---- simulation --------------------------------------------------------------------------------------

    private void Age(float dt)
    {
        // Gravity is in world axes; a local-space particle needs it in the emitter's axes.
        var g = simulationSpace == SimulationSpace.World ? gravity : InverseTransformVector(gravity);
        var keepFactor = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        var write = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity = (p.velocity + g * dt) * keepFactor;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            if (write != i) _particles[write] = p;
            write++;
        }
        _count = write;
    }

    private void EmitOver(float dt)
    {
        var cycles = loop && duration > 0f;
        var remaining = dt;
        // The guard only matters for absurdly short looping cycles against a long frame.
        for (var guard = 0; remaining > 0f && _emitting && guard < 10_000; guard++)
        {
            var step = MathF.Min(remaining, MathF.Max(0f, duration - _cycleTime));
            var from = _cycleTime;
            _cycleTime += step;
            remaining -= step;

            if (rateOverTime > 0f && step > 0f)
            {
                _emitDebt += rateOverTime * step;
                var n = (int)_emitDebt;
                _emitDebt -= n;
                for (var k = 0; k < n; k++)
                {
                    // Spread the step's particles over it so a stream has no clumps; each is aged by the time
                    // since its own birth, up to the end of the frame.
                    var bornAt = from + step * (k + 1f) / n;
                    if (!Spawn(_cycleTime - bornAt + remaining)) break;
                }
            }
            EmitDueBursts(remaining);

            if (_cycleTime < duration) continue;
            if (cycles)
            {
                _cycleTime = 0f;
                _nextBurst = 0;
                EmitDueBursts(remaining);
            }
            else
            {
                _emitting = false;
                isPlaying = false;
            }
        }
    }

    private void EmitDueBursts(float ageBeyond)
    {
        while (_nextBurst < bursts.Count && bursts[_nextBurst].time <= _cycleTime)
        {
            var b = bursts[_nextBurst++];
            var age = MathF.Max(0f, _cycleTime - b.time) + ageBeyond;
            for (var i = 0; i < b.count; i++)
                if (!Spawn(age)) break;
        }
    }

    /// <summary>Adds one particle that was born <paramref name="age"/> seconds ago. False when full.</summary>
    private bool Spawn(float age)
    {
        if (_count >= maxParticles) return false;
        if (_count == _particles.Length)
            Array.Resize(ref _particles, System.Math.Min(System.Math.Max(_particles.Length * 2, 16), System.Math.Max(maxParticles, 1)));

        var r = _random;
        var lifetime = startLifetime.Lerp(r.NextSingle());
        if (age >= lifetime) return true; // would already be gone: counts as emitted

        var sizeT = r.NextSingle();
        var localPos = shape switch
        {
            EmitterShape.Sphere => RandomInUnitSphere(r) * shapeRadius,
            EmitterShape.Box => new Vector3(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f) * shapeBoxSize,
            _ => Vector3.Zero,
        };
        var localDir = RandomInCone(r, direction, spreadAngle);
        var speed = startSpeed.Lerp(r.NextSingle());
        var p = new Particle
        {
            lifetime = lifetime,
            startSize = startSize.Lerp(sizeT),
            rotation = startRotation.Lerp(r.NextSingle()) * Mathf.Deg2Rad,
            angularVelocity = rotationSpeed.Lerp(r.NextSingle()) * Mathf.Deg2Rad,
            colorT = r.NextSingle(),
        };
        p.endSize = endSize is { } es ? es.Lerp(sizeT) : p.startSize;
        if (simulationSpace == SimulationSpace.World)
        {
            p.position = TransformPoint(localPos);
            p.velocity = TransformDirection(localDir) * speed;
        }
        else
        {
            p.position = localPos;
            p.velocity = localDir * speed;
        }
        _particles[_count++] = p;
        if (age > 0f)
        {
            // Catch up on the time since birth so particles born mid-frame are where they should be.
            ref var q = ref _particles[_count - 1];
            var g = simulationSpace == SimulationSpace.World ? gravity : InverseTransformVector(gravity);
            q.age = age;
            q.position += q.velocity * age + 0.5f * g * age * age;
            q.velocity += g * age;
            q.rotation += q.angularVelocity * age;
        }
        return true;
    }

    private static Vector3 RandomInUnitSphere(Random r)
    {
        while (true)
        {
            var v = new Vector3(r.NextSingle() * 2f - 1f, r.NextSingle() * 2f - 1f, r.NextSingle() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>A unit vector within <paramref name="halfAngle"/> degrees of <paramref name="axis"/>, uniform
    /// over the cone's cap.</summary>
    private static Vector3 RandomInCone(Random r, Vector3 axis, float halfAngle)
    {
        var a = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        var cosMax = MathF.Cos(System.Math.Clamp(halfAngle, 0f, 180f) * Mathf.Deg2Rad);
        var cos = 1f - r.NextSingle() * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = r.NextSingle() * MathF.PI * 2f;
        var local = new Vector3(MathF.Cos(phi) * sin, cos, MathF.Sin(phi) * sin); // around +Y
        return Vector3.Transform(local, Rotation.FromToRotation(Vector3.UnitY, a));
    }
}
