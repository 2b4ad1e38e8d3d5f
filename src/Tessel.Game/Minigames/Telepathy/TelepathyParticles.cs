using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;

namespace Tessel.Game.Minigames.Telepathy;

/// <summary>
/// The pool of disappear effects: a puff of light where a figure vanishes or appears. The pool makes
/// <see cref="poolSize"/> of them, inactive, at the start; <see cref="Take"/> plays one where it is asked and hands
/// it back to the pool once its particles are gone; with none left, no effect is shown.
/// </summary>
public sealed class TelepathyParticles : Node3D
{
    private readonly Stack<TelepathyParticle> _free = [];

    public TelepathyParticles(int poolSize = 10) : base(nameof(TelepathyParticles))
    {
        this.poolSize = poolSize;
        for (var i = 0; i < poolSize; i++)
        {
            var particle = AddChild(new TelepathyParticle(i));
            particle.Active = false;
            _free.Push(particle);
        }
    }

    public int poolSize { get; }

    /// <summary>Effects not playing now.</summary>
    public int FreeCount => _free.Count;

    /// <summary>Plays one effect at <paramref name="worldPosition"/>; false when the pool is empty.</summary>
    public bool Take(Vector3 worldPosition)
    {
        if (!_free.TryPop(out var particle)) return false;
        particle.position = worldPosition;
        particle.Active = true;
        particle.Effect.Play();
        particle.Pool = this;
        StartRoutine(ReturnRoutine(particle));
        return true;
    }

    private IEnumerator ReturnRoutine(TelepathyParticle particle)
    {
        yield return Wait.Realtime(particle.Effect.duration + particle.Effect.startLifetime.Largest);
        particle.Effect.Stop(clear: true);
        particle.Active = false;
        particle.Pool = null;
        _free.Push(particle);
    }
}

/// <summary>One pooled disappear effect: a short burst of pale sparks rising and fading.</summary>
public sealed class TelepathyParticle : Node3D
{
    public TelepathyParticle(int index) : base("Telepathy Particle " + index)
    {
        Effect = AddChild(new ParticleEmitter("Disappear")
        {
            duration = 0.35f,
            bursts = [new ParticleBurst(0f, 36)],
            rateOverTime = 0f,
            shape = EmitterShape.Box,
            shapeBoxSize = new Vector3(0.8f, 1.6f, 0.8f),
            direction = Vector3.UnitY,
            spreadAngle = 35f,
            startLifetime = new FloatRange(0.4f, 0.8f),
            startSpeed = new FloatRange(0.6f, 1.8f),
            startSize = new FloatRange(0.1f, 0.22f),
            endSize = 0.02f,
            startColor = Color.Html("#B9F3FF"),
            startColorMax = Color.Html("#E4D2FF"),
            endColor = Color.Html("#8F7CFF").WithAlpha(0f),
            gravity = new Vector3(0, 1.2f, 0),
            blend = ParticleBlend.Additive,
            simulationSpace = SimulationSpace.World,
            useUnscaledTime = true,
            playOnEnable = false,
        });
    }

    public ParticleEmitter Effect { get; }

    /// <summary>The pool it came from while it plays; null while it waits in the pool.</summary>
    public TelepathyParticles? Pool { get; set; }
}
