using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Game.Audio;
using Tessel.Game.Presentation;

namespace Tessel.Game.Coins;

/// <summary>
/// The end-of-match shower: a burst of particles that rains from where it is triggered, with a sound. A match scene
/// keeps two, gold coins for a win (<see cref="Coins"/>) and fire for a loss (<see cref="Fire"/>).
/// </summary>
public sealed class CoinRain : Node3D
{
    public const float SOUND_VOLUME = 0.75f;

    public CoinRain(ParticleEmitter coinsParticleWin, string? name = null) : base(name ?? nameof(CoinRain))
    {
        ArgumentNullException.ThrowIfNull(coinsParticleWin);
        this.coinsParticleWin = coinsParticleWin;
        coinsParticleWin.playOnEnable = false;
        Add(coinsParticleWin);
    }

    public ParticleEmitter coinsParticleWin { get; }

    /// <summary>Plays <paramref name="actionType"/> at a random pitch, moves the rain to
    /// <paramref name="activationPosition"/> (world space) and starts it.</summary>
    public void TriggerCoinRain(Vector3 activationPosition, ActionType actionType)
    {
        using var scope = this.EnterOwn();
        AudioManager.Instance?.PlaySound(actionType, withPitch: true, volume: SOUND_VOLUME);
        position = activationPosition;
        if (!coinsParticleWin.Active) coinsParticleWin.SetActive(true);
        coinsParticleWin.Play();
    }

    /// <summary>A rain of spinning gold coins falling over a wide area.</summary>
    public static CoinRain Coins(string name = "Coin Rain") => new(new ParticleEmitter("Coins")
    {
        duration = 1.6f,
        rateOverTime = 45f,
        bursts = [new ParticleBurst(0f, 30)],
        shape = EmitterShape.Box,
        shapeBoxSize = new Vector3(6f, 0.2f, 2.5f),
        direction = -Vector3.UnitY,
        spreadAngle = 12f,
        startLifetime = new FloatRange(1.4f, 2.2f),
        startSpeed = new FloatRange(1.5f, 3f),
        startSize = new FloatRange(0.22f, 0.34f),
        rotationSpeed = new FloatRange(-240f, 240f),
        startColor = Palette.Gold,
        startColorMax = Palette.Amber,
        endColor = Palette.Amber.WithAlpha(0f),
        gravity = new Vector3(0, -6f, 0),
        particleShape = ParticleShape.Square,
        simulationSpace = SimulationSpace.World,
        maxParticles = 300,
    }, name);

    /// <summary>Embers rising from the ground, for a loss.</summary>
    public static CoinRain Fire(string name = "Fire Rain") => new(new ParticleEmitter("Fire")
    {
        duration = 1.4f,
        rateOverTime = 80f,
        shape = EmitterShape.Box,
        shapeBoxSize = new Vector3(6f, 0.2f, 2.5f),
        direction = Vector3.UnitY,
        spreadAngle = 20f,
        startLifetime = new FloatRange(0.6f, 1.2f),
        startSpeed = new FloatRange(1f, 2.5f),
        startSize = new FloatRange(0.25f, 0.45f),
        endSize = new FloatRange(0.05f),
        startColor = Palette.Amber,
        startColorMax = Palette.Red,
        endColor = Palette.Red.WithAlpha(0f),
        gravity = new Vector3(0, 1.5f, 0),
        blend = ParticleBlend.Additive,
        simulationSpace = SimulationSpace.World,
        maxParticles = 300,
    }, name);
}
