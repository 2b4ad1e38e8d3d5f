using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Lobby.Room;
using Tessel.Game.Match;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Headless;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Tests.Match;

/// <summary>
/// One headless client in a room, with the real network services and no socket: the test plays the server by
/// handing them the events it would send. The persistent root holds the wait panel and an audio manager with a
/// tone for the match's start sound; "Menu" is build index 0, "Match" a minigame scene the test builds (a canvas
/// with the head-up display and the popup manager, plus whatever the test adds), and the game's own match scenes
/// are there too.
/// </summary>
internal sealed class MatchRig : IDisposable
{
    public const string MATCH = "Match";
    public const int MATCH_INDEX = 7;

    public MatchRig(int players = 2, Action<Node>? match = null, SystemLanguage device = SystemLanguage.English)
    {
        MessagePackStartup.Initialize();
        Events = new RemoteEventService(TextWriter.Null);
        Clients = new ClientService(Events, new TesselNetSettings { SecretKey = "TESTAPPKEY123", Salt = "2718281828" },
            new MemoryKeyValueStore(), new QuietLog());
        Rooms = new RoomService(Clients, TimeProvider.System, () => 10);
        Players = new PlayerService(Rooms, Clients);
        Host = new HeadlessHost { FrameRate = 60 };
        Host.Context.Application.SystemLanguage = device;
        Host.SetWindowSize(1280, 720);
        Audio = new AudioManager(withGameContent: false);
        Audio.audioActionList.Add(new AudioManager.AudioActions(ActionType.GameStarted, [Tone("GameStarted")]));
        Host.Do(() =>
        {
            PresentationServices.UseNetwork(Events, Clients, Rooms, Players);
            Host.Context.PersistentRoot.Add(Audio);
            Host.Context.PersistentRoot.Add(new WaitScenePlayerManager());
            SceneManager.Register("Menu", 0, root => root.Add(new PopupManager()));
            SceneManager.Register(MATCH, MATCH_INDEX, root =>
            {
                Theme.Install();
                var canvas = Theme.Canvas("Match Canvas");
                canvas.Add(GeneralGamePanel.Create());
                root.Add(canvas);
                root.Add(new PopupManager());
                match?.Invoke(root);
            });
            Tessel.Game.Match.Holding.HoldingScene.Register(Host.Context);
            Tessel.Game.Minigames.TowerWords.TowerWordsScene.Register(Host.Context);
            SceneManager.LoadScene(0);
            Clients.State = ClientState.Joining;
        });
        Send(EventCode.CreateRoom, new OnCreatedRoomParams { RoomCode = "ABC123", RoomName = "Room", IsVisible = true });
        for (var actor = 1; actor < players; actor++) Join(actor);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public RemoteEventService Events { get; }
    public ClientService Clients { get; }
    public RoomService Rooms { get; }
    public PlayerService Players { get; }
    public AudioManager Audio { get; }

    public WaitScenePlayerManager Wait => Host.Do(() => WaitScenePlayerManager.Instance!);

    public GeneralGamePanel Panel => Host.Do(() => GeneralGamePanel.Instance!);

    public PopupManager Popup => Host.Do(() => PopupManager.Instance!);

    public void Send<T>(EventCode code, T payload) => Host.Do(() => Events.ProcessEvent(RemoteEventService.Build(code, payload)));

    public void Join(int actor) =>
        Send(EventCode.PlayerJoinedRoom, new Player { ActorNumber = actor, NickName = "Player" + actor, CustomProperties = [] });

    public void Leave(int actor) =>
        Send(EventCode.PlayerLeftRoom, new OnPlayerLeftRoomParams { PlayerActorNumber = actor, NewMasterClientId = 0 });

    /// <summary>The server marks <paramref name="actor"/> in (or out of) the match scene.</summary>
    public void InScene(int actor, bool inScene = true) =>
        Send(EventCode.PlayerPropertiesChange, new SetCustomPropertiesParams
        {
            ActorNumber = actor,
            ChangedProps = new Dictionary<string, object?> { [WaitScenePlayerManager.IS_IN_SCENE] = inScene },
        });

    /// <summary>The server starts the match: the game room's part, then the scene load.</summary>
    public void StartMatch()
    {
        Host.Do(WaitScenePlayerManager.MatchStarting);
        LoadMatch();
    }

    public void LoadMatch(string scene = MATCH)
    {
        Host.Do(() => SceneManager.LoadScene(scene));
        Host.Step();
    }

    /// <summary>Volumes of the start sounds playing now.</summary>
    public List<float> StartSounds() => Host.Do(() =>
        Audio.audioSourceList.Where(s => s.isPlaying && s.clip?.name == "GameStarted").Select(s => s.volume).ToList());

    public string WaitingText => Host.Do(() => Wait.WaitingPlayersText.PlainText);

    public T Read<T>(Func<T> read) => Host.Do(read);

    public void Do(Action action) => Host.Do(action);

    private static AudioClip Tone(string name)
    {
        var samples = new float[AudioMixer.OUTPUT_SAMPLE_RATE * 3];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 0.05f);
        return AudioClip.FromSamples(name, samples, 1, AudioMixer.OUTPUT_SAMPLE_RATE);
    }

    public void Dispose()
    {
        Host.Dispose();
        Clients.Dispose();
    }

    private sealed class QuietLog : ITesselNetLog
    {
        public void Info(string message) { }
        public void Warning(string message) { }
        public void Error(string message) { }
    }
}

internal static class LanguageSwitch
{
    public static void To(HeadlessHost host, Language language) => host.Do(() => LocalizationSystem.SetNewLanguage(language));
}
