using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Lobby;
using Tessel.Game.Presentation;

namespace Tessel.Game.Accounts;

/// <summary>
/// The change-username menu: one field holding the player's name, and a button that asks the server for the new
/// one. Only a registered player gets it; a guest is told to sign in first. The server's answer arrives at
/// <see cref="AccountSystem"/>, which closes this menu when the name changed.
/// </summary>
public class ChangeUsernameMenu : Canvas, IMenuOverlay
{
    /// <summary>Above the account menu (it can be opened from there), below the options and the popups.</summary>
    public const int SORTING_ORDER = 310;

    public const string NEEDS_TO_BE_LOGGED_IN = "NEEDSTOBELOGGEDIN";
    public const string INVALID_USERNAME = "INVALID_USERNAME";

    private readonly UINode _parent;
    private readonly BetterTweenerHandler _backgroundHandler;
    private readonly BetterTweenerHandler _layoutHandler;
    private readonly ThemeButton _closeButton;
    private readonly InputField _newUsernameInput;

    public ChangeUsernameMenu() : base(nameof(ChangeUsernameMenu))
    {
        referenceResolution = Theme.ReferenceResolution;
        matchWidthOrHeight = 0.5f;
        sortingOrder = SORTING_ORDER;
        this.Stretch();

        VerticalLayout page;
        ThemePanel card;
        Add(_parent = AccountLook.Root("ChangeUsernameRoot").WithChildren(
            AccountLook.Background("ChangeUsernameBackground", out _backgroundHandler),
            card = AccountLook.Card("ChangeUsernameLayout", new Vector2(640, 440), "_CHANGE_USERNAME", "ChangeUsernameClose", Close,
                    out _closeButton, out _layoutHandler)
                .WithChildren(page = AccountLook.Page("ChangeUsernamePage").WithChildren(
                    AccountLook.Body("_CHANGE_USERNAME_DESC", "ChangeUsernamePage Text", 40),
                    AccountLook.FieldRow("_NEW_USERNAME", "_NEW_USERNAME_HINT", "NewUsernameInput", false, out _newUsernameInput),
                    AccountLook.Gap("ChangeUsernamePage Gap"),
                    AccountLook.ButtonRow("ChangeUsernamePage Buttons", Theme.PrimaryButton("_CHANGE_USERNAME", ChangeUsername, "ChangeUsernameButton"))))));
        AccountLook.FitCard(card, page);
    }

    /// <summary>The change-username menu of the current scene, or null.</summary>
    public static ChangeUsernameMenu? Instance => SceneInstance<ChangeUsernameMenu>.Current;

    /// <summary>Whether the menu is (being) shown.</summary>
    public bool IsVisible => _parent.Active;

    public InputField newUsernameInput => _newUsernameInput;

    protected override void Awake()
    {
        base.Awake();
        SceneInstance<ChangeUsernameMenu>.Claim(this);
        Theme.Install(Context);
        EscapeLayers.Of(Context!).Add(this, SORTING_ORDER, () => IsVisible, _closeButton.Press);
        HideInmediate();
    }

    protected override void OnDestroy()
    {
        SceneInstance<ChangeUsernameMenu>.Release(this);
        if (Context is { } context) EscapeLayers.Of(context).Remove(this);
        base.OnDestroy();
    }

    /// <summary>Opens the menu with the current name in the field, for a registered player; a guest gets the
    /// "sign in first" popup instead.</summary>
    public void Show()
    {
        using var scope = this.EnterOwn();
        if (!AccountSystem.IsLoggedIn)
        {
            ShowPopup(NEEDS_TO_BE_LOGGED_IN, true);
            return;
        }
        _parent.Active = true;
        _backgroundHandler.PlayAsShow();
        _layoutHandler.PlayAsShow();
        OnShow();
    }

    /// <summary>Puts the player's current name into the field.</summary>
    public void OnShow()
    {
        using var scope = this.EnterOwn();
        _newUsernameInput.text = CurrentName();
    }

    public void Hide()
    {
        _layoutHandler.PlayAsHide(() => _parent.Active = false);
        _backgroundHandler.PlayAsHide();
    }

    public void HideInmediate()
    {
        _layoutHandler.Stop();
        _backgroundHandler.Stop();
        _parent.Active = false;
    }

    public void ToggleVisibility(bool isActive) => _parent.Active = isActive;

    /// <summary>Plays the close button's animation, then hides.</summary>
    public void Close()
    {
        if (_closeButton._betterTweenerHandler is { } handler) handler.Play(Hide);
        else Hide();
    }

    /// <summary>Sends the trimmed name when it passes the checks (a different name than the current one);
    /// otherwise says it is not valid.</summary>
    public void ChangeUsername()
    {
        using var scope = this.EnterOwn();
        var typed = _newUsernameInput.text;
        if (!ValidateUsername(typed))
        {
            ShowPopup(INVALID_USERNAME, true);
            return;
        }
        AccountSystem.RequestUsernameChange(typed.Trim());
    }

    public bool ValidateUsername(string username)
    {
        using var scope = this.EnterOwn();
        return AccountValidation.IsValidUsername(username, CurrentName());
    }

    /// <summary>The account popup of <paramref name="popupCode"/> ("_ACCS_" + code + "_TITLE" / "_DESC").</summary>
    public static void ShowPopup(string popupCode, bool isError) => AccountSystem.ShowPopup(popupCode, isError);

    private static string CurrentName() => PresentationServices.Clients?.LocalPlayer.NickName ?? "";
}
