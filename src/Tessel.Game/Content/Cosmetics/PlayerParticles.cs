using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;

namespace Tessel.Game.Content.Cosmetics;

/// <summary>The effects a figure plays for the minigames, in <c>PlayPlayerParticle</c> order: 0 burn, 1 teleport.
/// Both wait to be played (they do not start when shown) and leave their particles where they were born.</summary>
public static class PlayerParticles
{
    public const int BURN_INDEX = 0;
    public const int TELEPORT_INDEX = 1;

    /// <summary>Flames over the whole body: orange to red, rising, added onto what is behind.</summary>
    public static ParticleEmitter Burn() => new("Burn")
    {
        localPosition = new Vector3(0, 0.75f, 0),
        playOnEnable = false,
        duration = 1.2f,
        rateOverTime = 70f,
        bursts = [new ParticleBurst(0f, 24)],
        shape = EmitterShape.Box,
        shapeBoxSize = new Vector3(0.8f, 1.3f, 0.6f),
        direction = Vector3.UnitY,
        spreadAngle = 18f,
        startLifetime = new FloatRange(0.45f, 0.9f),
        startSpeed = new FloatRange(0.6f, 1.5f),
        startSize = new FloatRange(0.22f, 0.42f),
        endSize = new FloatRange(0.04f, 0.1f),
        rotationSpeed = new FloatRange(-90f, 90f),
        startColor = Color.Html("#FFB020"),
        startColorMax = Color.Html("#FF7A00"),
        endColor = Color.Html("#D01A10").WithAlpha(0f),
        gravity = new Vector3(0, 1.8f, 0),
        drag = 0.4f,
        blend = ParticleBlend.Additive,
        particleShape = ParticleShape.Disc,
        simulationSpace = SimulationSpace.World,
        maxParticles = 200,
    };

    /// <summary>A burst of cyan sparkles around the body, drifting up as they fade.</summary>
    public static ParticleEmitter Teleport() => new("Teleport")
    {
        localPosition = new Vector3(0, 0.85f, 0),
        playOnEnable = false,
        duration = 0.6f,
        bursts = [new ParticleBurst(0f, 40), new ParticleBurst(0.15f, 24)],
        shape = EmitterShape.Sphere,
        shapeRadius = 0.45f,
        direction = Vector3.UnitY,
        spreadAngle = 70f,
        startLifetime = new FloatRange(0.6f, 1.1f),
        startSpeed = new FloatRange(0.8f, 2.4f),
        startSize = new FloatRange(0.07f, 0.16f),
        endSize = new FloatRange(0f),
        startRotation = 45f,
        rotationSpeed = new FloatRange(-180f, 180f),
        startColor = Color.Html("#E0FFFF"),
        startColorMax = Color.Html("#00E5FF"),
        endColor = new Color(0.3f, 0.9f, 1f, 0f),
        gravity = new Vector3(0, 1.2f, 0),
        drag = 1.8f,
        blend = ParticleBlend.Additive,
        particleShape = ParticleShape.Square,
        simulationSpace = SimulationSpace.World,
        maxParticles = 120,
    };
}
