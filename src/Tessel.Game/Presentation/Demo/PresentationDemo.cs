/*
 * Builds a demo scene in code, from its canvas down to the buttons that open each popup. Build
 * sets up the theme and the managers and creates three empty panels, then BuildHome, BuildPopups
 * and BuildAnimations each put one card on a panel. The button callbacks run later and find the
 * popup and options through their static instances, so those managers must be in the scene by
 * then. One PopupManager serves every example, which is why each popup starts from ResetValues,
 * either here or inside PopupSystem.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Navigation;
using Tessel.Game.Popup;
using Tessel.Game.UI.Options;

namespace Tessel.Game.Presentation.Demo;

/// <summary>
/// A scene to look at the presentation framework: three panels switched by the navigation manager (a detour and
/// its return), every popup preset, the options panel, the pause menu and the animated controls, all in the
/// game's theme. <c>Register</c> it and load <see cref="NAME"/> to see it.
/// </summary>
public static class PresentationDemo
{
    public const string NAME = "Presentation";
    /// <summary>
    /// Goes to both the scene registration and the PauseManager, so the two stay equal when the
    /// number changes.
    /// </summary>
    public const int BUILD_INDEX = 91;

    public static void Register(EngineContext context) => context.Scenes.Register(NAME, BUILD_INDEX, Build);

    public static void Build(Node root)
    {
        Theme.Install();
        // An AudioManager that already exists is kept, so loading this scene does not put a second
        // one beside it.
        if (AudioManager.Instance is null) root.Add(new AudioManager());
        var canvas = Theme.Canvas("Demo Canvas");
        // Sibling order is drawing order, so the backdrop goes in before the navigation; added
        // later, it would cover the panels.
        canvas.Add(Theme.Backdrop());
        var navigation = new NavigationManager();
        var home = new DemoPanel("Home Panel");
        var popups = new DemoPanel("Popups Panel");
        var animations = new DemoPanel("Animations Panel");
        navigation.Add(home);
        navigation.Add(popups);
        navigation.Add(animations);
        canvas.Add(navigation);
        root.Add(canvas);
        // The same instance goes to the pause menu and to the root, so the pause menu and the home
        // button work with one options panel.
        var options = new OptionsManager();
        root.Add(new PauseManager(BUILD_INDEX, options));
        root.Add(options);
        // Without this node the popup buttons do nothing visible: PopupSystem logs an error, and
        // the direct calls below stop at their null check.
        root.Add(new PopupManager());

        // The panels are filled only after all three exist, because the home buttons capture the
        // other two as their targets.
        BuildHome(home, popups, animations);
        BuildPopups(popups);
        BuildAnimations(animations);
    }

    private sealed class DemoPanel(string name) : NavigationElement(name);

    /// <summary>
    /// Adds the card to the panel and returns it, so callers place their content on the card and
    /// measure from its edges, not the panel's.
    /// </summary>
    private static ThemePanel Card(NavigationElement panel, Vector2 size)
    {
        var card = Theme.Panel(panel.Name + " Card", size);
        panel.Add(card);
        return card;
    }

    private static void BuildHome(NavigationElement home, NavigationElement popups, NavigationElement animations)
    {
        var card = Card(home, new Vector2(640, 560));
        var star = new Image(Palette.Gold, "Spinning Star") { raycastTarget = false, spriteName = ThemeShapes.STAR };
        star.Place(new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(120, 120));
        // With the pivot at its centre the star turns about its middle and straddles the card's
        // top edge: of its 120 units, 60 stand above and 60 hang below.
        star.pivot = new Vector2(0.5f);
        star.Add(new BetterTweenerHandler(Spin(), "Spin") { _playOnStart = true });
        card.Add(star);
        var title = Theme.Literal("Tessel Party", Theme.DisplayText, "Demo Title");
        title.SetAnchors(new Vector2(0, 1), Vector2.One);
        // Stretched across the card with 32 units free at each side, from 60 to 150 below the top.
        // It starts at 60 because the star's lower half reaches that far; the subtitle follows
        // directly, from 150 to 200.
        title.SetOffsets(new Vector2(32, -150), new Vector2(-32, -60));
        card.Add(title);
        var subtitle = Theme.Text("_DEMO_SUBTITLE", Theme.BodyText.WithColor(Palette.InkSoft), "Demo Subtitle");
        subtitle.SetAnchors(new Vector2(0, 1), Vector2.One);
        subtitle.SetOffsets(new Vector2(32, -200), new Vector2(-32, -150));
        card.Add(subtitle);
        // Each open call names a pair of transitions that the panel's own back button passes in
        // reverse: Right and Left here, Left and Right there. Change both ends together, or the
        // return no longer mirrors the way in.
        var buttons = new (string Key, ButtonStyle Style, Action Click)[]
        {
            ("_DEMO_POPUPS", Theme.PrimaryStyle, () => popups.OnOpenNavigation(true, TransitionType.Right, TransitionType.Left)),
            ("_DEMO_ANIMATIONS", Theme.FunStyle, () => animations.OnOpenNavigation(true, TransitionType.Up, TransitionType.Down)),
            ("_OPTIONS", Theme.SecondaryStyle, () => OptionsManager.Instance?.CloseCallback(null).Show()),
        };
        // Measured down from the card's top: the three buttons land at -230, -322 and -414, below
        // the subtitle that ends at -200.
        var y = -230f;
        foreach (var (key, style, click) in buttons)
        {
            var button = Theme.Button(key, style, click, key + " Button");
            button.Place(new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(400, Theme.BUTTON_HEIGHT));
            card.Add(button);
            y -= 92f;
        }
    }

    /// <summary>A slow turn for ever.</summary>
    private static TweenPreset Spin()
    {
        // A full turn ends in the orientation it started from, so the loop restarts without a
        // visible jump. At 360 degrees in 8 seconds it averages 45 degrees a second.
        var spin = new TweenPreset
        {
            new RotateTween { startRotation = Vector3.Zero, endRotation = new Vector3(0, 0, -360), duration = 8f },
        };
        spin.loop = true;
        return spin;
    }

    private static void BuildPopups(NavigationElement panel)
    {
        var card = Card(panel, new Vector2(820, 520));
        var title = Theme.Title("_DEMO_POPUPS", "Popups Title");
        title.SetAnchors(new Vector2(0, 1), Vector2.One);
        title.SetOffsets(new Vector2(32, -100), new Vector2(-32, -24));
        card.Add(title);
        // The key serves as the button's caption and as part of its node name. The order of the
        // entries decides their place in the grid below.
        var entries = new (string Key, ButtonStyle Style, Action Open)[]
        {
            ("_DEMO_MESSAGE", Theme.PrimaryStyle, ShowMessage),
            ("_GAMEOVERWIN", Theme.SuccessStyle, () => ShowResult(true)),
            ("_GAMEOVERLOSE", Theme.DangerStyle, () => ShowResult(false)),
            ("_PURCHASECONFIRM", Theme.AccentStyle, ShowPurchase),
            ("_FAILEDPURCHASE", Theme.DangerStyle, ShowPurchaseError),
            ("_CREATEROOM", Theme.FunStyle, ShowCreateRoom),
        };
        for (var i = 0; i < entries.Length; i++)
        {
            var (key, style, open) = entries[i];
            var button = Theme.Button(key, style, open, "Show " + key);
            // Fills two columns row by row: entry 5 gets column 1 and row 2, so it lands at x 186
            // and y -124 - 2 * 92 = -308. The columns are 372 apart and the buttons 348 wide,
            // which leaves a gap of 24. A seventh entry would open a row at -400, close to the
            // back button at the foot of the 520-unit card.
            var column = i % 2;
            var row = i / 2;
            button.Place(new Vector2(0.5f, 1f), new Vector2(column == 0 ? -186 : 186, -124 - row * 92), new Vector2(348, Theme.BUTTON_HEIGHT));
            card.Add(button);
        }
        var back = Theme.SecondaryButton("_BACK", () => panel.OnCloseNavigation(true, TransitionType.Left, TransitionType.Right), "Popups Back");
        back.Place(new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(260, Theme.BUTTON_HEIGHT));
        card.Add(back);
    }

    private static void BuildAnimations(NavigationElement panel)
    {
        var card = Card(panel, new Vector2(700, 500));
        var title = Theme.Title("_DEMO_ANIMATIONS", "Animations Title");
        title.SetAnchors(new Vector2(0, 1), Vector2.One);
        title.SetOffsets(new Vector2(32, -100), new Vector2(-32, -24));
        card.Add(title);
        // No handler is attached to the switch, the checkbox or the bounce button here; they only
        // show their own looks and animation.
        var music = Theme.Text("_MUSICVOLUME", Theme.LabelText.WithColor(Palette.Ink), "Switch Caption");
        music.Place(new Vector2(0, 1), new Vector2(60, -140), new Vector2(300, 56));
        card.Add(music);
        var toggle = Theme.Switch("Demo Switch", isOn: true);
        // Passing the switch's own sizeDelta back keeps the size the theme gave it.
        toggle.Place(new Vector2(0, 1), new Vector2(380, -140), toggle.sizeDelta);
        card.Add(toggle);
        var checkbox = Theme.Checkbox("_PRIVATEROOM", "Demo Checkbox");
        checkbox.Place(new Vector2(0, 1), new Vector2(60, -224), new Vector2(420, 44));
        card.Add(checkbox);
        var bouncy = Theme.AccentButton("_DEMO_BOUNCE", name: "Bounce Button");
        bouncy.Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(320, Theme.BUTTON_HEIGHT));
        // Replaces the button's preset with a hop from -300 up to -270 and back, with a squash to
        // 1.12 by 0.9 that returns to full scale. The Y values are absolute and repeat the -300
        // given to Place above, so moving the button means changing them too, or it jumps on its
        // first press. The theme's button must already carry a tween handler, since a null one
        // would throw here.
        bouncy._betterTweenerHandler!.preset = new TweenPreset
        {
            new MoveYRectTween { startY = -300, endY = -270, duration = 0.15f, easeType = Ease.OutQuad },
            { new ScaleTween { startScale = Vector3.One, endScale = new Vector3(1.12f, 0.9f, 1f), duration = 0.15f }, false },
            new MoveYRectTween { startY = -270, endY = -300, duration = 0.35f, easeType = Ease.OutBounce },
            { new ScaleTween { startScale = new Vector3(1.12f, 0.9f, 1f), endScale = Vector3.One, duration = 0.35f, easeType = Ease.OutBack }, false },
        };
        card.Add(bouncy);
        var back = Theme.SecondaryButton("_BACK", () => panel.OnCloseNavigation(true, TransitionType.Down, TransitionType.Up), "Animations Back");
        back.Place(new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(260, Theme.BUTTON_HEIGHT));
        card.Add(back);
    }

    // ---- the popups ---------------------------------------------------------------------------------------------

    private static void ShowMessage() =>
        PopupSystem.ShowWithConfirmCancel("_DELETE_PLAYER_DESC", "_DELETE_PLAYER", nameof(PopupType.MSG), ActionType.Error, 0f,
            null, null, PopupManager.CANCEL_KEY, "_CONFIRM");

    /// <summary>
    /// ShowWithCoins resets the popup, makes closing leave the room and shows it at once, so the
    /// demo's changes must follow that call; made earlier, they would be overwritten.
    /// </summary>
    private static void ShowResult(bool win)
    {
        // The preset is found by the enum member's name, as GameOver names its presets with the
        // same ToString. The coins are sample amounts, 120 for a win and 25 for a loss.
        PopupSystem.ShowWithCoins(win ? "_TELEPATHYWIN_DESC" : "_TELEPATHYLOSE_DESC", win ? "_GAMEOVERWIN" : "_GAMEOVERLOSE",
            (win ? PopupType.WIN : PopupType.LOSE).ToString(), win ? ActionType.Correct : ActionType.Error, 0f, win ? 120 : 25);
        // The demo has no room to leave and no advertising: closing just hides, and the doubling button is shown
        // only for its looks.
        PopupManager.Instance?.OnCancel().SetButtonsVisibility(false, true, false, true)
            .SetAnchorSecondaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.35f, 0.9f));
    }

    /// <summary>
    /// Fills each key the purchase preset leaves to its caller, with fixed sample values. The null
    /// check covers the whole chain, so with no PopupManager none of the calls run.
    /// </summary>
    private static void ShowPurchase()
    {
        var gem = UISystem.Of(EngineContext.Current).Sprites.Find(ThemeShapes.GEM);
        var coin = UISystem.Of(EngineContext.Current).Sprites.Find(ThemeShapes.COIN);
        PopupManager.Instance?.ResetValues()
            .ToggleTop(true)
            .SetAnchorTitle(new Vector2(0.05f, 0.15f), new Vector2(0.95f, 1f))
            .SetupPopup(nameof(PopupType.BUY), new LocalizedString("_PURCHASECONFIRM"), new Dictionary<string, object?>
            {
                [PopupPresets.CONTENT] = new LocalizedString("_PURCHASEITEM"),
                [PopupPresets.ITEM_NAME] = "50",
                [PopupPresets.ITEM_FRAME] = gem,
                [PopupPresets.COINS] = "1200",
                [PopupPresets.COINS_SPR] = coin,
            })
            .SetButtonsVisibility(true, true, false, false)
            .SetAnchorSecondaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.377f, 0.9f))
            .SetAnchorPrimaryButton(new Vector2(0.4f, 0.1f), new Vector2(0.95f, 0.9f))
            .ConfigurePrimaryButton(new LocalizedString("_CONFIRM"))
            .OnCancel()
            .OnConfirm(null, true)
            .OnConfirmSound(ActionType.Buy, 0.75f)
            .Show();
    }

    /// <summary>
    /// Only the secondary button is shown, stretched over the row, because the BUY_ERROR preset
    /// gives its red design to that button and none to the primary one.
    /// </summary>
    private static void ShowPurchaseError()
    {
        var gem = UISystem.Of(EngineContext.Current).Sprites.Find(ThemeShapes.GEM);
        var coin = UISystem.Of(EngineContext.Current).Sprites.Find(ThemeShapes.COIN);
        PopupManager.Instance?.ResetValues()
            .ToggleTop(false)
            .SetAnchorTitle(new Vector2(0.1f, 0.15f), new Vector2(0.9f, 1f))
            .SetupPopup(nameof(PopupType.BUY_ERROR), new LocalizedString("_FAILEDPURCHASE"), new Dictionary<string, object?>
            {
                [PopupPresets.CONTENT] = new LocalizedString("_INSUFFICIENTCOINS"),
                [PopupPresets.ITEM_FRAME] = gem,
                [PopupPresets.COINS] = "300",
                [PopupPresets.COINS_SPR] = coin,
            })
            .SetButtonsVisibility(false, true, false, false)
            .SetAnchorSecondaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f))
            .ConfigureSecondaryButton(new LocalizedString(PopupSystem.CLOSE_KEY))
            .OnCancel()
            .PlaySoundOnShow(ActionType.Error, 0.75f)
            .Show();
    }

    /// <summary>
    /// Passes no dynamic values, since the preset's labels carry their own localization keys; only
    /// the two input callbacks are supplied.
    /// </summary>
    private static void ShowCreateRoom()
    {
        // The callbacks write these two locals and the confirm handler reads them, so each opening
        // starts with no name and a public room. Confirming untouched logs the translated
        // "_NEWROOM" text as the name and False for private; no room is created.
        string? roomName = null;
        var isPrivate = false;
        PopupManager.Instance?.ResetValues()
            .SetupPopup(nameof(PopupType.CREATE_ROOM), new LocalizedString("_CREATEROOM"), null, new Dictionary<string, Action<object>>
            {
                [PopupPresets.ROOM_FIELD] = v => roomName = v as string,
                [PopupPresets.PRIVATE_TOGGLE] = v => isPrivate = v is true,
            })
            .SetButtonsVisibility(true, true, false, false)
            .OnCancel()
            .OnConfirm(() => Log.Info($"Room \"{(string.IsNullOrEmpty(roomName) ? LocalizationSystem.GetLocalizedText("_NEWROOM") : roomName)}\", private: {isPrivate}"), true)
            .Show();
    }
}
