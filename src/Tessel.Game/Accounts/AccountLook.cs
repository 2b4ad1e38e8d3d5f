using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Localization;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;

namespace Tessel.Game.Accounts;

/// <summary>The pieces both account menus are made of, on the shared theme: the dimmed backdrop, the card, the
/// page columns, captioned fields and button rows. Sizes are canvas units at the 1280×720 reference.</summary>
internal static class AccountLook
{
    /// <summary>Typed passwords longer than any valid one are still accepted, so the checks can say what is wrong.</summary>
    public const int FIELD_CHARACTER_LIMIT = 32;

    public const float CONTENT_WIDTH = 560f;

    /// <summary>Room above a page for the card's title, and below it.</summary>
    public const float PAGE_TOP = 100f;
    public const float PAGE_BOTTOM = 40f;
    public const float FIELD_ROW_HEIGHT = 96f;

    /// <summary>The full-screen root of a menu: hidden and shown as a whole.</summary>
    public static UINode Root(string name) => new UINode(name).Stretch().With(r => r.GetOrAddCanvasGroup());

    /// <summary>The veil behind a menu, inside a group that fades (the veil keeps its own transparency).</summary>
    public static UINode Background(string name, out BetterTweenerHandler handler) =>
        new UINode(name).Stretch().With(b => b.GetOrAddCanvasGroup()).WithChildren(
            Theme.Dim(name + " Dim"),
            handler = new BetterTweenerHandler(Theme.FadePreset(), name + " Tweener"));

    /// <summary>The card in the middle of the screen with its title and close button; add the pages after. The
    /// close button runs <paramref name="onClose"/>, which plays the press animation itself (see the menus' Close).</summary>
    public static ThemePanel Card(string name, Vector2 size, string titleKey, string closeName, Action onClose,
        out ThemeButton close, out BetterTweenerHandler handler) =>
        Theme.Panel(name, size).With(c => c.pivot = new Vector2(0.5f)).WithChildren(
            Theme.Title(titleKey, name + " Title").Span(Anchor.Top, new Vector2(90, -92), new Vector2(-90, -20)),
            close = Theme.CloseButton(onClose, closeName)
                .With(b => b.Place(Anchor.TopRight, new Vector2(-18, -18), b.sizeDelta))
                .With(b => b._autoPlay = false),
            handler = new BetterTweenerHandler(Theme.DialogPreset(), name + " Tweener"));

    /// <summary>A page: a column under the card's title, one page of a menu shown at a time.</summary>
    public static VerticalLayout Page(string name) =>
        new VerticalLayout(name)
        {
            spacing = Theme.SPACE_M,
            padding = new Padding(40, 0, 40, 0),
            controlChildWidth = true,
            childAlignment = LayoutAlignment.UpperCenter,
        }.Stretch(0, PAGE_TOP, 0, PAGE_BOTTOM);

    /// <summary>Makes the card as tall as <paramref name="page"/> needs.</summary>
    public static void FitCard(UINode card, UINode page) =>
        card.sizeDelta = new Vector2(card.sizeDelta.X, PAGE_TOP + page.GetPreferredHeight(card.sizeDelta.X) + PAGE_BOTTOM);

    /// <summary>Extra room in a page (one more spacing), before its buttons.</summary>
    public static UINode Gap(string name) => new(name) { preferredHeight = 0, sizeDelta = new Vector2(CONTENT_WIDTH, 0) };

    public static Label Heading(string key, string name) => Theme.Heading(key, name).With(h => h.preferredHeight = 40);

    public static Label Body(string key, string name, float height = 64) =>
        Theme.Text(key, Theme.BodyText.WithColor(Palette.InkSoft).WithSize(24), name).With(b => b.preferredHeight = height);

    /// <summary>A caption over a text field; passwords show as dots. A user-name field takes no more than a
    /// name may hold and no emoji, and says so at the caption's end as the player types.</summary>
    public static UINode FieldRow(string captionKey, string placeholderKey, string fieldName, bool password, out InputField field) =>
        new UINode(fieldName + " Row") { preferredHeight = FIELD_ROW_HEIGHT, sizeDelta = new Vector2(CONTENT_WIDTH, FIELD_ROW_HEIGHT) }.WithChildren(
            Theme.Text(captionKey, Theme.LabelText, fieldName + " Caption").Span(Anchor.Top, new Vector2(4, -30), Vector2.Zero),
            field = Theme.InputField(placeholderKey, fieldName)
                .Span(Anchor.Bottom, Vector2.Zero, new Vector2(0, 60))
                .With(f => TakeOnly(f, password)));

    private static void TakeOnly(InputField field, bool password)
    {
        if (password)
        {
            field.characterLimit = FIELD_CHARACTER_LIMIT;
            field.contentType = InputContentType.Password;
            field.asteriskChar = '•';
        }
        else
        {
            field.characterLimit = AccountValidation.MAX_USERNAME_LENGTH;
            FieldFeedback.For(field).Configure(counter: false, refuseEmoji: true);
        }
    }

    /// <summary>Buttons side by side across the page, each as wide as its share.</summary>
    public static HorizontalLayout ButtonRow(string name, params ThemeButton[] buttons)
    {
        var row = new HorizontalLayout(name)
        {
            spacing = Theme.SPACE_L,
            controlChildWidth = true,
            controlChildHeight = true,
            preferredHeight = Theme.BUTTON_HEIGHT,
            sizeDelta = new Vector2(CONTENT_WIDTH, Theme.BUTTON_HEIGHT),
        };
        var width = (CONTENT_WIDTH - Theme.SPACE_L * (buttons.Length - 1)) / buttons.Length;
        foreach (var button in buttons)
        {
            button.sizeDelta = new Vector2(width, Theme.BUTTON_HEIGHT);
            row.Add(button);
        }
        return row;
    }

    /// <summary>A pill showing a name that is not translated (the player's).</summary>
    public static UINode NamePill(string name, out Label text) =>
        new UINode(name + " Pill") { preferredHeight = 56, sizeDelta = new Vector2(CONTENT_WIDTH, 56) }.WithChildren(
            Theme.Card(name + " Background", Palette.Cloud).Sliced(ThemeShapes.PILL).With(c => c.raycastTarget = false).Stretch(60, 0, 60, 0),
            text = Theme.Literal("", Theme.HeadingText.WithSize(28).WithColor(Palette.Blue), name).Stretch(80, 4, 80, 4));

    /// <summary>The one button of a popup, in the middle of its row.</summary>
    public static PopupManager CenterSingleButton(this PopupManager popup, bool confirm)
    {
        var min = new Vector2(0.25f, 0.1f);
        var max = new Vector2(0.75f, 0.9f);
        return confirm ? popup.SetAnchorPrimaryButton(min, max) : popup.SetAnchorSecondaryButton(min, max);
    }

    /// <summary>The message popup with a translated title and text.</summary>
    public static PopupManager SetupMessage(this PopupManager popup, string titleKey, string contentKey) =>
        popup.SetupPopup(nameof(PopupType.MSG), new LocalizedString(titleKey),
            new Dictionary<string, object?> { [PopupPresets.CONTENT] = new LocalizedString(contentKey) });
}
