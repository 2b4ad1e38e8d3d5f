using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Game.Minigames.TowerWords;
using Tessel.Game.Popup;
using Tessel.Game.Tests.Presentation;
using Tessel.Headless;
using Tessel.Protocol.TowerWords;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Tests.Minigames.TowerWords;

/// <summary>A figure without models: enough to stand on a tower and play the two effects.</summary>
internal static class LightFigure
{
    public static PlayerSkin Create()
    {
        var figure = new PlayerSkin("Figure");
        var visual = new Node3D("Visual");
        figure.Add(visual);
        figure.PlayerVisualizer = visual;
        // Both emitters are created with playOnEnable off, so adding them to the figure does not
        // start an effect.
        figure.ParticleList.Add(figure.AddChild(new ParticleEmitter("Burn") { playOnEnable = false }));
        figure.ParticleList.Add(figure.AddChild(new ParticleEmitter("Teleport") { playOnEnable = false }));
        return figure;
    }
}

/// <summary>
/// The whole match scene in a headless game whose network has no socket: the test plays the server by handing the
/// client the events a server sends (<see cref="Send{T}"/>), and reads what the client sent from <see cref="Sent"/>.
/// The local player is actor 0 ("Ana"); the others join as actors 1, 2, … with the given names. Built with
/// <see cref="TowerRig(int, string[])"/> the local player is another seat of the room: it joined a room whose
/// creator is actor 0.
/// </summary>
internal sealed class TowerRig : IDisposable
{
    public TowerRig(params string[] others) : this(0, ["Ana", .. others])
    {
    }

    /// <param name="local">The local player's actor number, an index into <paramref name="room"/>.</param>
    /// <param name="room">The nicknames of actors 0, 1, … (skin index = actor number).</param>
    public TowerRig(int local, string[] room)
    {
        Host = new HeadlessHost { FrameRate = 60 };
        Host.Context.Application.SystemLanguage = SystemLanguage.English;
        Host.Context.Resources.AddAssembly(typeof(GameBoot).Assembly);
        Host.SetWindowSize(1280, 720);
        Net = new TestNetwork();
        Host.Do(() =>
        {
            Net.Install();
            LocalizationSystem.SetLanguage(Language.ENGLISH);
            Net.Connected();
            Net.Clients.LocalPlayer.NickName = room[local];
            Player Seat(int actor) => new()
            {
                ActorNumber = actor,
                NickName = room[actor],
                CustomProperties = new Dictionary<string, object?> { [PlayerProperties.SKIN_INDEX] = actor },
            };
            if (local == 0)
            {
                Net.InRoom();
                for (var actor = 1; actor < room.Length; actor++) Net.Send(EventCode.PlayerJoinedRoom, Seat(actor));
            }
            else
            {
                Net.Clients.State = ClientState.Joining;
                Net.Send(EventCode.JoinRoom, new OnJoinedRoomParams
                {
                    PlayerActorNumber = local,
                    JoinedRoom = new Room
                    {
                        RoomId = "ABC123",
                        RoomName = "Test room",
                        RoomOptions = new RoomOptions(),
                        Players = Enumerable.Range(0, room.Length).ToDictionary(a => a, Seat),
                    },
                });
            }
            Audio = new AudioManager(withGameContent: false);
            foreach (var action in new[] { ActionType.Plop, ActionType.Pop, ActionType.Error, ActionType.Fire, ActionType.TowerFalling, ActionType.Teleport })
                Audio.audioActionList.Add(new AudioManager.AudioActions(action, [Tone(action.ToString())]));
            Host.Context.PersistentRoot.Add(Audio);
            SceneManager.Register("Menu", 0, _ => { });
            TowerWordsScene.Register(Host.Context);
            SceneManager.LoadScene(TowerWordsScene.NAME);
            Manager = Host.FindFirst<TowerWordsManager>()!;
            Manager.FigureTemplate = LightFigure.Create;
            Manager.Outbox = (code, data) => Sent.Add((code, data));
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public TestNetwork Net { get; }

    public AudioManager Audio { get; private set; } = null!;

    public TowerWordsManager Manager { get; private set; } = null!;

    /// <summary>
    /// Filled by the manager's Outbox in sending order and kept across turns, so a test interested
    /// in one turn clears it or expects the earlier entries too.
    /// </summary>
    public List<(EventCode Code, object Data)> Sent { get; } = [];

    /// <summary>
    /// Rebuilt from Sent on each read; the cast requires the payload of a TowerSendWord to be a
    /// plain string.
    /// </summary>
    public List<string> SentWords => Sent.Where(s => s.Code == EventCode.TowerSendWord).Select(s => (string)s.Data).ToList();

    public TowerWordsView View => Manager.View;

    public PopupManager Popup => Host.Do(() => PopupManager.Instance!);

    public void Send<T>(EventCode code, T payload) => Host.Do(() => Net.Send(code, payload));

    /// <summary>
    /// The default of -1 gives a spikes turn; a positive value gives a lava turn with that
    /// increment.
    /// </summary>
    public void Turn(int category, int lavaIncreaser = -1) =>
        Send(EventCode.TowerTurn, new TowerTurnParams { CategoryIndex = category, LavaIncreaser = lavaIncreaser });

    /// <summary>
    /// The keys are actor numbers, as they are for the votes.
    /// </summary>
    public void Words(Dictionary<int, string> words) => Send(EventCode.TowerVotation, words);

    public void Votes(Dictionary<int, bool[]> votes) => Send(EventCode.TowerEndVotation, votes);

    public void Leaves(int actor) =>
        Send(EventCode.PlayerLeftRoom, new OnPlayerLeftRoomParams { PlayerActorNumber = actor, NewMasterClientId = 0 });

    /// <summary>Types into the word field as a keyboard would.</summary>
    public void Type(string text)
    {
        // The field has to be active first, because the host's typing goes to whatever has the
        // focus.
        Host.Do(() => View.WordField.ActivateInputField());
        Host.Type(text);
    }

    public void ClickSend() => Host.Click(View.SendButton);

    public string Field => Host.Do(() => View.WordField.text);

    /// <summary>The plain text of the popup's content.</summary>
    public string PopupContent => Host.Do(() => (Popup.GetContentElement(PopupPresets.CONTENT) as Label)?.PlainText ?? "");

    public string PopupTitle => Host.Do(() => Popup.titleText.PlainText);

    /// <summary>
    /// Gives an empty string when the popup has no coins label, so an assertion fails on its text
    /// instead of on a null.
    /// </summary>
    public string PopupCoins => Host.Do(() => (Popup.GetContentElement(PopupPresets.COINS) as Label)?.PlainText ?? "");

    public T Read<T>(Func<T> read) => Host.Do(read);

    public void Dispose() => Host.Dispose();

    private static Tessel.Engine.Audio.AudioClip Tone(string name)
    {
        // 4800 zero samples at 48000 Hz make a tenth of a second of mono silence.
        var samples = new float[4800];
        return Tessel.Engine.Audio.AudioClip.FromSamples(name, samples, 1, 48000);
    }
}
