using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Game.Audio;
using Tessel.Game.Audio.Tests.Audio;
using Tessel.Game.Match;
using Tessel.Game.Minigames.TowerWords;
using Tessel.Game.Minigames.TowerWords.Voting;
using Tessel.Game.Tests.Presentation;
using Tessel.Headless;
using Tessel.Protocol.TowerWords;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;
using Xunit;

namespace Tessel.Game.Tests.Minigames.TowerWords.Voting;

/// <summary>The manager side of the vote screen: the real rules, and every vote the screen asks to send.</summary>
internal sealed class RecordingManager(int localActorNumber) : ITowerWordsManager
{
    public int LocalActorNumber { get; } = localActorNumber;

    public string CategoryKey { get; set; } = "_TW_CATEGORY_1";

    public TowerRules Rules { get; } = new();

    public List<(int Actor, bool Agree)> Votes { get; } = [];

    public void VoteWord(int actorNumberVote, bool agree) => Votes.Add((actorNumberVote, agree));
}

/// <summary>
/// A headless game in a 1280×720 window showing the vote screen over the real room service, which the test feeds
/// the server's room events. Players 1, 2 and 3 (Ana, Bruno, Carla) are in the room unless told otherwise, each
/// with a tower; the local player is 1. Departures reach the rules after the screen has seen them, the later of
/// the two orders a scene can wire them in. An audio manager with short clips records the sounds.
/// </summary>
internal sealed class VoteRig : IDisposable
{
    public static readonly (int Actor, string Nick)[] Trio = [(1, "Ana"), (2, "Bruno"), (3, "Carla")];

    private readonly TestNetwork _net;

    public VoteRig(int local = 1, (int Actor, string Nick)[]? players = null)
    {
        players ??= Trio;
        _net = new TestNetwork();
        Manager = new RecordingManager(local);
        Audio = new AudioManager(withGameContent: false) { Rng = new Random(7) };
        foreach (var action in new[] { ActionType.Pop, ActionType.HideShow_Color })
        {
            Audio.audioActionList.Add(new AudioManager.AudioActions(action, [AudioRig.Tone(action + "_0", 2f)]));
        }
        TowerWordVotation screen = null!;
        Host = PresentationFixture.CanvasHost(canvas =>
        {
            _net.Install();
            EngineContext.Current.PersistentRoot.Add(Audio);
            JoinRoom(local, players);
            foreach (var (actor, _) in players) Manager.Rules.AddTower(actor);
            Manager.Rules.PlayersLeft = players.Length;
            screen = TowerWordVotation.Create(Manager, _net.Rooms);
            canvas.Add(screen);
            canvas.Add(GeneralGamePanel.Create());
        });
        Screen = screen;
        Host.Do(() => _net.Rooms.OnPlayerLeftRoom += p => Manager.Rules.PlayerLeft(p.ActorNumber));
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public RecordingManager Manager { get; }

    public AudioManager Audio { get; }

    public TowerWordVotation Screen { get; }

    public List<(int Actor, bool Agree)> Votes => Manager.Votes;

    public GeneralGamePanel Panel => Host.Do(() => GeneralGamePanel.Instance!);

    public TowerVotationElement Row(int actor) =>
        Host.Do(() => Screen.GetRow(actor)) ?? throw new InvalidOperationException($"no row for actor {actor}");

    public T Read<T>(Func<T> read) => Host.Do(read);

    /// <summary>The tower of <paramref name="actor"/> reaches the spikes: out by the rules and counted out.</summary>
    public void PutOut(int actor) => Host.Do(() =>
        Manager.Rules.WordValidation(new Dictionary<int, string> { [actor] = new string('z', TowerRules.DISTANCE_TO_SPIKES) },
            new Dictionary<int, bool> { [actor] = true }, isLargerMode: false, lavaSize: 0));

    /// <summary>The view's calls when the writing ends, then time for every row to pop in.</summary>
    public void OpenVote(Dictionary<int, string> words)
    {
        Host.Do(() => Screen.SetBubbleMessage("_VOTINGEND", TowerRules.MAX_VOTATION_TIME).UpdatePlayerInfo(words).Show());
        Host.Advance(1.5);
    }

    /// <summary>The view's calls when the votes arrive.</summary>
    public void ShowResults(Dictionary<int, bool[]> votes)
    {
        Host.Do(() => Screen.SetBubbleMessage("_ENDRESULTS", TowerRules.WAIT_NEXT_TURN_TIME).UpdateVoteResults(votes).HideAceptAll());
        Host.Advance(0.5);
    }

    /// <summary>Clicks a visible node and lets its press animation play out.</summary>
    public void Click(string name)
    {
        Assert.True(Host.IsVisible(name), name + " is not visible");
        Host.Click(name);
        Host.Advance(0.5);
    }

    public bool Visible(string name) => Host.Find(name) is not null && Host.IsVisible(name);

    /// <summary>The server announces that <paramref name="actor"/> left the room.</summary>
    public void Leave(int actor) =>
        Host.Do(() => _net.Send(EventCode.PlayerLeftRoom, new OnPlayerLeftRoomParams { PlayerActorNumber = actor, NewMasterClientId = 1 }));

    /// <summary>The effect voices playing a clip of <paramref name="action"/>, oldest first.</summary>
    public List<AudioSource> Voices(ActionType action) => Host.Do(() =>
        Audio.audioSourceList.Where(s => s.isPlaying && s.clip?.name.StartsWith(action.ToString(), StringComparison.Ordinal) == true).ToList());

    private void JoinRoom(int local, (int Actor, string Nick)[] players)
    {
        _net.Connected();
        _net.Clients.State = ClientState.Joining;
        _net.Clients.LocalPlayer.NickName = players.First(p => p.Actor == local).Nick;
        var room = new Room
        {
            RoomId = "ABC123",
            RoomName = "Room",
            RoomOptions = new RoomOptions(),
            MasterClientId = players[0].Actor,
            Players = players.ToDictionary(p => p.Actor, p => new Player { ActorNumber = p.Actor, NickName = p.Nick, CustomProperties = [] }),
        };
        _net.Send(EventCode.JoinRoom, new OnJoinedRoomParams { PlayerActorNumber = local, JoinedRoom = room });
        Assert.Equal(players.Length, _net.Rooms.PlayersCount);
    }

    public void Dispose() => Host.Dispose();
}
