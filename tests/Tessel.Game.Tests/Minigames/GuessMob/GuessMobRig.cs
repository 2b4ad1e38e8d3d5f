using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Localization;
using Tessel.Game.Minigames.GuessMob;
using Tessel.Game.Tests.Presentation;
using Tessel.Headless;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Game.Tests.Minigames.GuessMob;

/// <summary>
/// The Guess Mob scene in a headless game whose network has no socket: the test plays the server by handing the
/// client its events and reads what the client sent from <see cref="Sent"/>. The local player is actor 0 ("Ana"),
/// the room's creator; the others are actors 1, 2, … with the given names.
/// </summary>
internal sealed class GuessMobRig : IDisposable
{
    public GuessMobRig(params string[] others)
    {
        (Host, Net) = MinigameRoom.Open(["Ana", .. others], _ => [], GuessMobScene.Register, GuessMobScene.NAME, host =>
        {
            Manager = host.FindFirst<GuessMobManager>()!;
            Manager.Outbox = (code, value) => Sent.Add((code, value));
        });
    }

    public HeadlessHost Host { get; }

    public TestNetwork Net { get; }

    public GuessMobManager Manager { get; private set; } = null!;

    public GuessMobView View => Manager.View;

    public List<(EventCode Code, int Value)> Sent { get; } = [];

    public void Send<T>(EventCode code, T payload)
    {
        Host.Do(() => Net.Send(code, payload));
        Host.Step();
    }

    /// <summary>The picking phase with its list filled, then the server's answer of <paramref name="ownMob"/>.</summary>
    public void Picked(int ownMob)
    {
        Send(EventCode.GuessMobTurn, -1);
        Host.Advance(0.5);
        Send(EventCode.GuessMobSelectPlayerMob, ownMob);
    }

    public void Turn(int actor)
    {
        Send(EventCode.GuessMobTurn, actor);
        Host.Advance(0.4);
    }

    public void Judged(int mob, int guesserMob = -1) =>
        Send(EventCode.GuessMobGuessed, new GuessMobGuessedParams { MobId = mob, GuesserMobId = guesserMob });

    public void Leaves(int actor) =>
        Send(EventCode.PlayerLeftRoom, new OnPlayerLeftRoomParams { PlayerActorNumber = actor, NewMasterClientId = 0 });

    public MobPlatform Platform(int mob) => Host.Do(() => View.Stage.Platforms.First(p => p.Mob?.Id == mob));

    /// <summary>Walks the avatar (through its input) onto the platform of <paramref name="mob"/>, or as far as the input
    /// lets it in a second.</summary>
    public void WalkTo(int mob)
    {
        Host.Do(() => GuessMobProbe.WalkTo(mob));
        for (var i = 0; i < 600 && !Host.Do(() => GuessMobProbe.SensedIds().Contains(mob)); i++) Host.Step();
        Host.Do(GuessMobProbe.StopWalking);
        Host.Advance(0.4);
    }

    /// <summary>Walks the avatar back to the start spot and waits until the sensor has left every platform.</summary>
    public void WalkOff()
    {
        Host.Do(() => View.playerInput!.Steer = () =>
        {
            var from = View.Player!.position;
            var to = View.Stage.StartPosition.position;
            var d = new System.Numerics.Vector2(to.X - from.X, to.Z - from.Z);
            return d.Length() < 0.1f ? System.Numerics.Vector2.Zero : System.Numerics.Vector2.Normalize(d);
        });
        Host.Advance(3);
        Host.Do(GuessMobProbe.StopWalking);
        Host.Advance(0.4);
    }

    public string BubbleText => Host.Do(GuessMobProbe.BubblePlainText);

    public T Read<T>(Func<T> read) => Host.Do(read);

    public void Click(string name) => Host.Click(name);

    public void Dispose() => Host.Dispose();
}
