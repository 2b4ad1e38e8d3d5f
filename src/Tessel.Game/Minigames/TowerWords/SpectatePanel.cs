using System.Numerics;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>
/// What a player who is out watches through: two arrows stepping through the living players (ascending actor
/// numbers, wrapping around) and the watched player's nickname. Hidden until the player chooses to spectate; it
/// then stays to the end of the match.
/// </summary>
public sealed class SpectatePanel : UINode
{
    private readonly ThemeButton _nextPlayer;
    private readonly ThemeButton _previousPlayer;
    private readonly Label _currentPlayer;
    private readonly UINode _panel;
    private readonly List<int> _alivePlayers = [];
    private TowerWordsManager? _towerWordsManager;
    private RoomService? _rooms;
    private int _currentActorNumber = -1;
    private int _currentIndex;
    private bool _subscribed;

    public SpectatePanel() : base("Spectate Root")
    {
        SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        pivot = new Vector2(0.5f, 0f);
        sizeDelta = new Vector2(620, 96);
        anchoredPosition = new Vector2(0, 28);

        // The card carries the name: it is active exactly while spectating.
        _panel = Theme.Card("Spectate Panel", Palette.Paper.WithAlpha(0.94f), Theme.RADIUS_LARGE);
        _panel.Stretch();
        Add(_panel);

        var eye = Theme.Text("_SPECTATE", Theme.CaptionText.WithColor(Palette.InkSoft), "Spectate Title");
        eye.SetAnchors(new Vector2(0, 1), Vector2.One);
        eye.SetOffsets(new Vector2(96, -34), new Vector2(-96, -6));
        _panel.Add(eye);

        _currentPlayer = Theme.Literal("", Theme.HeadingText.WithColor(Palette.Ink), "Spectate Player Text");
        _currentPlayer.SetAnchors(Vector2.Zero, Vector2.One);
        _currentPlayer.SetOffsets(new Vector2(96, 8), new Vector2(-96, -30));
        // The nickname shows in the local player's yellow, which needs a dark plate to be read.
        var plate = Theme.Card("Spectate Player Plate", Palette.Ink, Theme.RADIUS_MEDIUM);
        plate.raycastTarget = false;
        plate.SetAnchors(Vector2.Zero, Vector2.One);
        plate.SetOffsets(new Vector2(92, 8), new Vector2(-92, -34));
        _panel.Add(plate);
        _panel.Add(_currentPlayer);

        _previousPlayer = new ThemeButton(null, Theme.PrimaryStyle, "Spectate Previous");
        _previousPlayer.onClick.AddListener(PreviousPlayer);
        _previousPlayer.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(72, 72));
        AddArrow(_previousPlayer, left: true);
        _panel.Add(_previousPlayer);

        _nextPlayer = new ThemeButton(null, Theme.PrimaryStyle, "Spectate Next");
        _nextPlayer.onClick.AddListener(NextPlayer);
        _nextPlayer.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(72, 72));
        AddArrow(_nextPlayer, left: false);
        _panel.Add(_nextPlayer);
        _panel.Active = false;
    }

    /// <summary>The watched player; −1 for nobody.</summary>
    public int CurrentActorNumber => _currentActorNumber;

    public int CurrentIndex => _currentIndex;

    public IReadOnlyList<int> AlivePlayers => _alivePlayers;

    public bool IsShown => _panel.Active;

    public string PlayerText => _currentPlayer.text;

    /// <summary>Connects the panel to the match (set-up of the scene): it follows departures and the rules' count
    /// of the players in play until it is destroyed.</summary>
    public void Setup(TowerWordsManager manager, RoomService? rooms)
    {
        _towerWordsManager = manager;
        _rooms = rooms;
        if (!_subscribed)
        {
            if (rooms is not null) this.On<Player>(h => rooms.OnPlayerLeftRoom += h, h => rooms.OnPlayerLeftRoom -= h, OnPlayerLeftRoom);
            this.On<int>(h => Block.OnPlayersLeftChanged += h, h => Block.OnPlayersLeftChanged -= h, OnPlayersLeftChanged);
            _subscribed = true;
        }
        Hide();
    }

    public void Show() => _panel.Active = true;

    public void Hide() => _panel.Active = false;

    /// <summary>The living list from the rules. One player left is watched at once; none leaves nobody to watch.
    /// The watched player starts as the first living one.</summary>
    public void UpdateAlivePlayers()
    {
        _alivePlayers.Clear();
        _alivePlayers.AddRange(Block.Rules.GetAlivePlayers());
        if (_currentActorNumber == -1 && _alivePlayers.Count > 0 && !IsShown)
        {
            _currentIndex = 0;
            _currentActorNumber = _alivePlayers[0];
        }
        if (_alivePlayers.Count == 1)
        {
            NextPlayer();
        }
        else if (_alivePlayers.Count == 0)
        {
            _currentActorNumber = -1;
            _currentIndex = 0;
            UpdateCurrentPlayer(true);
        }
    }

    public void NextPlayer()
    {
        if (_alivePlayers.Count == 0) return;
        _currentIndex = (_currentIndex + 1) % _alivePlayers.Count;
        _currentActorNumber = _alivePlayers[_currentIndex];
        UpdateCurrentPlayer(true);
    }

    public void PreviousPlayer()
    {
        if (_alivePlayers.Count == 0) return;
        _currentIndex = (_alivePlayers.Count + _currentIndex - 1) % _alivePlayers.Count;
        _currentActorNumber = _alivePlayers[_currentIndex];
        UpdateCurrentPlayer(true);
    }

    /// <summary>Labels the watched player; with <paramref name="notify"/> (or nobody watched) the camera moves.</summary>
    public void UpdateCurrentPlayer(bool notify)
    {
        if (_currentActorNumber != -1)
        {
            var name = _rooms?.GetPlayer(_currentActorNumber)?.NickName ?? "";
            _currentPlayer.text = TowerWordsManager.Highlight(name, local: true);
        }
        else
        {
            _currentPlayer.text = "";
        }
        if (notify || _currentActorNumber == -1) _towerWordsManager?.ReloadSpectatePlayer();
    }

    private void OnPlayersLeftChanged(int playersLeft)
    {
        // The index stays within the new list; the watched player is kept when still alive.
        UpdateAlivePlayers();
        var at = _alivePlayers.IndexOf(_currentActorNumber);
        if (at >= 0)
        {
            _currentIndex = at;
        }
        else if (_alivePlayers.Count > 1)
        {
            _currentIndex = Math.Clamp(_currentIndex - 1, -1, _alivePlayers.Count - 1);
            NextPlayer();
        }
    }

    private void OnPlayerLeftRoom(Player player)
    {
        if (player.ActorNumber != _currentActorNumber) return;
        UpdateAlivePlayers();
        if (_alivePlayers.Count > 1)
        {
            _currentIndex = Math.Clamp(_currentIndex - 1, -1, _alivePlayers.Count - 1);
            NextPlayer();
        }
    }

    private static void AddArrow(ThemeButton button, bool left)
    {
        // A chevron of two rounded bars.
        foreach (var (angle, dy) in new[] { (45f, 9f), (-45f, -9f) })
        {
            var bar = new Image(Palette.OnColor, "Arrow") { raycastTarget = false }.Sliced(ThemeShapes.PILL);
            bar.Place(new Vector2(0.5f), new Vector2(left ? -4 : 4, dy), new Vector2(30, 8));
            bar.pivot = new Vector2(0.5f);
            bar.rotation = left ? angle : -angle;
            button.face.Add(bar);
        }
    }
}
