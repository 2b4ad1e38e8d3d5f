using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.Tweens;
using Tessel.Game.Coins;
using Tessel.Protocol.Telepathy;

namespace Tessel.Game.Minigames.Telepathy;

/// <summary>
/// The 3D set of the match: a sunset over a lava lake, nine stone towers rising from it in a wide ring (tower 0 for
/// the start, tower r for round r, each a little taller), the camera rig, the coin rain of a win, the pool of
/// disappear effects and the defeat animation (the round's tower shakes, then sinks into the lava, burning whoever
/// stands on it).
/// </summary>
public sealed class TelepathyStage : Node3D
{
    public const int TOWER_COUNT = TelepathyRules.MAX_ROUNDS + 1;

    /// <summary>Radius of the ring the towers stand on.</summary>
    public const float RING_RADIUS = 20f;

    /// <summary>The defeat's two clips: the shake, then the sinking; the burn comes this far into the sinking.</summary>
    public const float SHAKE_LENGTH = 1.2f;
    public const float DOWN_LENGTH = 2f;
    public const float BURN_AT = 0.45f;

    private static readonly Color[] Stones = [Color.Html("#9C8FB5"), Color.Html("#8FA7B5"), Color.Html("#B5A28F"), Color.Html("#A0B58F")];

    private readonly List<TelepathyTower> _towers = [];

    public TelepathyStage() : base("Telepathy Stage")
    {
        AddChild(new DirectionalLight3D("Sun") { color = new Color(1f, 0.9f, 0.78f), intensity = 0.95f })
            .LookAt(new Vector3(-0.4f, -1f, -0.5f));
        AddChild(new DirectionalLight3D("Fill") { color = new Color(0.75f, 0.6f, 1f), intensity = 0.35f })
            .LookAt(new Vector3(0.6f, -0.3f, 0.7f));
        AddChild(new PlaneRenderer("Lava Lake", new Vector2(400f, 400f), Color.Html("#C2410C"))
        {
            emissive = Color.Html("#6B1A00"),
        });
        AddChild(new PlaneRenderer("Lava Glow", new Vector2(400f, 400f), Color.Html("#FF9A3A").WithAlpha(0.12f))
        {
            localPosition = new Vector3(0, 0.02f, 0),
            emissive = Color.Html("#FF8A1F"),
            unlit = true,
        });
        for (var r = 0; r < TOWER_COUNT; r++)
        {
            var angle = r * (MathF.PI * 2f / 10f);
            var tower = AddChild(new TelepathyTower(r, 4f + (r * 0.5f), Stones[r % Stones.Length])
            {
                localPosition = new Vector3(RING_RADIUS * MathF.Sin(angle), 0, RING_RADIUS * MathF.Cos(angle)),
            });
            _towers.Add(tower);
        }

        Camera = AddChild(new TelepathyCamera());
        CoinRain = AddChild(CoinRain.Coins());
        Particles = AddChild(new TelepathyParticles());
    }

    public IReadOnlyList<TelepathyTower> telepathyTowers => _towers;

    public TelepathyCamera Camera { get; }

    public CoinRain CoinRain { get; }

    public TelepathyParticles Particles { get; }

    /// <summary>The defeat is playing or has played.</summary>
    public bool IsDefeatPlaying { get; private set; }

    /// <summary>The defeat animation on <paramref name="tower"/>: the shake clip, then the down clip, whose event
    /// at <see cref="BURN_AT"/> of its length burns the players (<see cref="TelepathyTower.BurnPlayers"/>).
    /// Returns the sequence; its length is <see cref="SHAKE_LENGTH"/> + <see cref="DOWN_LENGTH"/>.</summary>
    public Sequence PlayDefeat(TelepathyTower tower)
    {
        ArgumentNullException.ThrowIfNull(tower);
        IsDefeatPlaying = true;
        var sunk = tower.localPosition.Y - tower.Height - 1f;
        var defeat = Tween.Sequence()
            .Append(tower.ShakePosition(SHAKE_LENGTH, new Vector3(0.25f, 0.05f, 0.25f), vibrato: 18))
            .Append(tower.TweenLocalPositionY(sunk, DOWN_LENGTH).SetEase(Ease.InQuad))
            .InsertCallback(SHAKE_LENGTH + (DOWN_LENGTH * BURN_AT), tower.BurnPlayers);
        defeat.SetUpdate(true);
        return defeat;
    }
}
