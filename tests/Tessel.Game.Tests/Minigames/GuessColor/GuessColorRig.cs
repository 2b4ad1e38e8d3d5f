/*
 * Runs one Guess Color room for the tests, with both directions of the network in the test's
 * hands. The constructor opens the scene, routes the manager's outgoing messages into a list and
 * delivers the palette, so a new rig is ready for its first turn. The event helpers build a
 * payload and pass it to Send, which delivers it and steps the host once. The state properties and
 * Read go through Host.Do, and tests should read live game objects the same way.
 */
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Game.Match;
using Tessel.Game.Minigames.GuessColor;
using Tessel.Game.Popup;
using Tessel.Game.Tests.Presentation;
using Tessel.Headless;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Game.Tests.Minigames.GuessColor;

/// <summary>
/// The Guess Color scene in a headless game whose network has no socket: the test plays the server by handing the
/// client its events and reads what the client sent from <see cref="Sent"/>. The local player is actor 0 ("Ana"),
/// the room's creator; the others are actors 1, 2, … with the given names.
/// </summary>
internal sealed class GuessColorRig : IDisposable
{
    /// <summary>
    /// The order is the order in which clicks cycle. There is no 3, so a colour's number is not its
    /// index: the colour after 2 is 4.
    /// </summary>
    public static readonly int[] Palette = [1, 2, 4, 5, 6, 7];

    public GuessColorRig(params string[] others)
    {
        (Host, Net) = MinigameRoom.Open(["Ana", .. others],
            actor => new Dictionary<string, object?> { [PlayerProperties.SKIN_INDEX] = actor },
            GuessColorScene.Register, GuessColorScene.NAME, host =>
            {
                // The manager exists only once the scene is open, so it is looked up in this
                // callback, and its outbox is replaced before the constructor sends anything.
                Manager = host.FindFirst<GuessColorManager>()!;
                Manager.Outbox = (code, data) => Sent.Add((code, data));
            });
        // The first event in every room; clicks and proposals in the tests count on these colours.
        Send(EventCode.GuessColorPallette, Palette);
    }

    public HeadlessHost Host { get; }

    public TestNetwork Net { get; }

    public GuessColorManager Manager { get; private set; } = null!;

    public GuessColorView View => Manager.View;

    public List<(EventCode Code, object Data)> Sent { get; } = [];

    /// <summary>
    /// Built anew from Sent on each read, in sending order. Order is the zero-based position on the
    /// board.
    /// </summary>
    public List<(int Color, int Order)> Choices =>
        [.. Sent.Where(s => s.Code == EventCode.GuessColorChoose).Select(s => (GuessColorChooseParams)s.Data).Select(c => (c.Color, c.Order))];

    /// <summary>
    /// The step after delivery lets the game react before the caller looks; longer effects still
    /// need Host.Advance.
    /// </summary>
    public void Send<T>(EventCode code, T payload)
    {
        Host.Do(() => Net.Send(code, payload));
        Host.Step();
    }

    public void Turn(int actor, bool equipA) => Send(EventCode.GuessColorTurn, new GuessColorTurnParams { ActorNumber = actor, IsEquipA = equipA });

    /// <summary>
    /// Both arrays run by position: scores[i] rates colors[i], and 2 means exact.
    /// </summary>
    public void Scored(int[] colors, int[] scores) =>
        Send(EventCode.GuessColorRecieve, new GuessColorRecieveParams { GuessingColors = colors, Coincidences = scores });

    /// <summary>
    /// One position is exact and the others are not, so the proposal fails but still reveals its
    /// first colour.
    /// </summary>
    public void Fail(int[]? colors = null) => Scored(colors ?? [1, 1, 1, 1], [2, 1, 0, 0]);

    /// <summary>
    /// Four 2s are what makes a proposal win; the colours themselves play no part in it.
    /// </summary>
    public void Exact(int[]? colors = null) => Scored(colors ?? [2, 2, 2, 2], [2, 2, 2, 2]);

    /// <summary>
    /// Actor 0 stays the room's master, which fits only departures of the other players.
    /// </summary>
    public void Leaves(int actor) =>
        Send(EventCode.PlayerLeftRoom, new OnPlayerLeftRoomParams { PlayerActorNumber = actor, NewMasterClientId = 0 });

    public void Coins(int coins) => Send(EventCode.CoinReward, coins);

    public PopupManager Popup => Host.Do(() => PopupManager.Instance!);

    /// <summary>
    /// Gives false when there is no popup manager, so it can be asked at any time, unlike Popup,
    /// which expects one.
    /// </summary>
    public bool PopupShown => Host.Do(() => PopupManager.Instance is { IsVisible: true });

    /// <summary>
    /// A missing element or one that is not a label reads as empty text, so a comparison fails with
    /// a readable difference instead of an exception.
    /// </summary>
    public string PopupContent => Host.Do(() => (Popup.GetContentElement(PopupPresets.CONTENT) as Label)?.PlainText ?? "");

    public string PopupTitle => Host.Do(() => Popup.titleText.PlainText);

    public int Round => Host.Do(() => GeneralGamePanel.Instance!.CurrentRound);

    public T Read<T>(Func<T> read) => Host.Do(read);

    public void Click(string name) => Host.Click(name);

    public void Dispose() => Host.Dispose();
}
