using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;
using Tessel.Protocol.Telepathy;

namespace Tessel.Game.Minigames.Telepathy;

/// <summary>
/// The row of choice buttons at the foot of the screen and the confirm button beside it. Button b always stands for
/// block b (its index in <see cref="Buttons"/>); only its place on screen is shuffled, per client. The arrow keys
/// move the choice over the buttons on screen (left and right one by one, up and down a row) and Enter confirms, as
/// a click on a button and on confirm do. It shows and tells; <see cref="TelepathyView"/> decides.
/// </summary>
public sealed class TelepathySelectionMenu : UINode
{
    public const string MENU_NAME = "Telepathy Selection Menu";
    public const string CONFIRM_NAME = "Telepathy Confirm";
    public const int COLUMNS = 12;

    public static readonly Vector2 CellSize = new(64, 64);
    public static readonly Vector2 CellSpacing = new(8, 8);

    private static readonly float GridWidth = (COLUMNS * (CellSize.X + CellSpacing.X)) - CellSpacing.X;
    private static readonly float GridHeight = (3 * (CellSize.Y + CellSpacing.Y)) - CellSpacing.Y;
    private static readonly Vector2 MenuSize = new(GridWidth + 300, GridHeight + 36);

    private readonly UINode _selectionMenu;
    private readonly GridLayout _grid;
    private readonly ThemeButton _confirmButton;
    private readonly List<ThemeButton> _selectBlockButtons = [];

    public TelepathySelectionMenu() : base(nameof(TelepathySelectionMenu))
    {
        this.Stretch();
        Add(_selectionMenu = Theme.Panel(MENU_NAME, MenuSize, Palette.Paper.WithAlpha(0.94f))
            .Place(Anchor.BottomCenter, new Vector2(0, 14), MenuSize)
            .WithChildren(
                _grid = new GridLayout("Telepathy Blocks")
                {
                    cellSize = CellSize,
                    cellSpacing = CellSpacing,
                    columns = COLUMNS,
                    Anchors = Anchor.MiddleLeft,
                    pivot = new Vector2(0, 0.5f),
                    Offsets = (new Vector2(18, -GridHeight / 2f), new Vector2(18 + GridWidth, GridHeight / 2f)),
                    Children = [.. Enumerable.Range(0, TelepathyRules.BLOCK_COUNT).Select(MakeBlockButton)],
                },
                _confirmButton = Theme.SuccessButton("_CONFIRM", () => OnConfirm?.Invoke(), CONFIRM_NAME)
                    .Place(Anchor.MiddleRight, new Vector2(-22, 0), new Vector2(240, 84))
                    .With(b => b.Active = false)));
        _selectionMenu.Active = false;
    }

    /// <summary>A block button was clicked (or chosen with the arrows): its block index.</summary>
    public event Action<int>? OnBlockClicked;

    /// <summary>The confirm button was clicked (or Enter pressed while it shows).</summary>
    public event Action? OnConfirm;

    /// <summary>The choice buttons by block index.</summary>
    public IReadOnlyList<ThemeButton> Buttons => _selectBlockButtons;

    public ThemeButton ConfirmButton => _confirmButton;

    /// <summary>The row with its confirm button: active only while the player chooses.</summary>
    public UINode SelectionMenu => _selectionMenu;

    public bool IsShown => _selectionMenu.Active;

    /// <summary>The block indices of the buttons offered, in their order on screen.</summary>
    public int[] OnScreenOrder() =>
        [.. _grid.Children.OfType<ThemeButton>().Where(b => b.Active).Select(b => _selectBlockButtons.IndexOf(b))];

    /// <summary>The button that names block <paramref name="block"/> on screen.</summary>
    public static string ButtonName(int block) => "Telepathy Block " + block;

    private ThemeButton MakeBlockButton(int block) =>
        _selectBlockButtons.AddAndReturn(new ThemeButton(null, Theme.SecondaryStyle, ButtonName(block), depth: 4f) { sizeDelta = CellSize }
            .WithFace(new Image(Color.White, "Picture") { raycastTarget = false, spriteName = TelepathyPictures.Block(block) }.Stretch(5, 5, 5, 7))
            .With(b => b.onClick.AddListener(() => OnBlockClicked?.Invoke(block))));

    /// <summary>Puts the buttons on screen in a random order (Fisher–Yates over a copy); block indices stay.</summary>
    public void ShuffleButtonsOrder(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var order = _selectBlockButtons.ToList();
        for (var p = 0; p < order.Count; p++)
        {
            var q = random.Next(p, order.Count);
            (order[p], order[q]) = (order[q], order[p]);
        }

        for (var place = 0; place < order.Count; place++) order[place].SiblingIndex = place;
    }

    /// <summary>Marks <paramref name="block"/> as the local player's pick (−1: none) and unmarks the others.</summary>
    public void MarkSelected(int block)
    {
        for (var b = 0; b < _selectBlockButtons.Count; b++)
        {
            var style = b == block ? Theme.AccentStyle : Theme.SecondaryStyle;
            if (_selectBlockButtons[b].style != style) _selectBlockButtons[b].SetStyle(style);
        }
    }

    /// <summary>Shows the row with every block not in <paramref name="blocked"/>; the confirm button waits for a
    /// choice.</summary>
    public void ShowRow(IReadOnlyCollection<int> blocked)
    {
        ArgumentNullException.ThrowIfNull(blocked);
        for (var b = 0; b < _selectBlockButtons.Count; b++) _selectBlockButtons[b].Active = !blocked.Contains(b);
        MarkSelected(-1);
        _confirmButton.Active = false;
        _selectionMenu.Active = true;
    }

    public void ShowConfirm() => _confirmButton.Active = true;

    public void HideRow()
    {
        _confirmButton.Active = false;
        _selectionMenu.Active = false;
    }

    /// <summary>The keyboard: arrows move the choice from <paramref name="current"/> over the buttons on screen,
    /// Enter confirms. Read by the view each frame while the row shows.</summary>
    public void ReadKeys(int current)
    {
        if (!IsShown) return;
        if (_confirmButton.Active && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
        {
            OnConfirm?.Invoke();
            return;
        }

        var step = Input.GetKeyDown(KeyCode.RightArrow) ? 1
            : Input.GetKeyDown(KeyCode.LeftArrow) ? -1
            : Input.GetKeyDown(KeyCode.DownArrow) ? COLUMNS
            : Input.GetKeyDown(KeyCode.UpArrow) ? -COLUMNS
            : 0;
        if (step == 0) return;
        var order = OnScreenOrder();
        if (order.Length == 0) return;
        var at = Array.IndexOf(order, current);
        var next = at < 0 ? 0 : Math.Clamp(at + step, 0, order.Length - 1);
        if (at >= 0 && next == at) return;
        OnBlockClicked?.Invoke(order[next]);
    }
}

internal static class ListBuilding
{
    /// <summary>Adds <paramref name="item"/> and hands it back, so a declared tree can keep a list of what it makes.</summary>
    public static T AddAndReturn<T>(this List<T> list, T item)
    {
        list.Add(item);
        return item;
    }
}
