/*
 * Builds one canvas with a root, a dimmed backdrop and a card holding six pages, then drives it by
 * switching Active flags rather than by creating or destroying nodes. The constructor lays out the
 * whole tree, and Awake registers the menu for the scene, the username event and the Escape key
 * before hiding it. Show activates the root, starts both animations and calls OnShow, which
 * empties the fields and picks the first page; the page buttons then go through ShowOnly. Action
 * handlers read the fields, validate them locally, and either call AccountSystem directly (LogIn)
 * or go through Ask, which defers the call to a button of the shared popup.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Audio;
using Tessel.Game.Lobby;
using Tessel.Game.Localization;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using TesselNet;

namespace Tessel.Game.Accounts;

/// <summary>
/// The account menu, opened over the main menu: a guest signs in or registers, a registered player changes the
/// password, deletes the account or signs out (and reaches the change-username menu). It checks what was typed,
/// asks before grave actions and hands the request to <see cref="AccountSystem"/>, which shows the answer. Six
/// pages, one shown at a time: main and manage are the two first pages (guest or registered), the others are
/// reached from them.
/// </summary>
public class AccountMenu : Canvas, IMenuOverlay
{
    /// <summary>Above the menu's panels and shops, below the options and the popups.</summary>
    public const int SORTING_ORDER = 300;

    /// <summary>
    /// These are localization keys, not display text. Several serve in more than one place:
    /// REGISTER_KEY, for instance, labels the guest page's button, the register page's button and
    /// the popup's confirm button, so changing one changes them together.
    /// </summary>
    public const string WARNING_KEY = "_WARNING";
    public const string PASSWORD_WARNING_KEY = "_PSSWD_WARN";
    public const string REGISTER_KEY = "_REGISTER";
    public const string DELETE_DESC_KEY = "_DELETE_PLAYER_DESC";
    public const string DELETE_KEY = "_DELETE_PLAYER";
    public const string LOGOUT_DESC_KEY = "_LOGOUT_DESC";
    public const string LOGOUT_KEY = "_LOGOUT_TITLE";
    public const string CHANGE_PASSWORD_ASK_KEY = "_CHANGE_PASSWORD_ASK";
    public const string CHANGE_PASSWORD_KEY = "_CHANGE_PASSWORD";
    public const string INVALID_USERNAME_KEY = "_INVALID_USERNAME";
    public const string INVALID_USERNAME_DESC_KEY = "_INVALID_USERNAME_DESC";
    public const string INVALID_PASSWORD_KEY = "_INVALID_PASSWORD";
    public const string INVALID_PASSWORD_DESC_KEY = "_INVALID_PASSWORD_DESC";
    public const string CLOSE_KEY = "_CLOSE";
    public const float SOUND_VOLUME = 0.75f;

    /// <summary>
    /// The root's Active flag is the menu's whole visibility state: IsVisible reads it, and the
    /// showing and hiding methods write it while the canvas itself is left alone.
    /// </summary>
    private readonly UINode _parent;
    private readonly BetterTweenerHandler _backgroundHandler;
    /// <summary>
    /// Animates the card. Its hide animation also carries the callback that deactivates the root,
    /// which the backdrop's does not.
    /// </summary>
    private readonly BetterTweenerHandler _layoutHandler;
    private readonly ThemeButton _closeButton;
    private readonly ThemePanel _card;
    private readonly UINode _mainPanel;
    private readonly UINode _loginPanel;
    private readonly UINode _registerPanel;
    private readonly UINode _managePanel;
    private readonly UINode _deletePanel;
    private readonly UINode _changePasswordPanel;
    private readonly UINode _guestNamePill;
    private readonly Label _guestName;
    private readonly UINode _playerNamePill;
    private readonly Label _playerName;
    /// <summary>
    /// The input fields are filled through the out parameters of FieldRow in the constructor. A new
    /// one must also be listed in Inputs, or OnShow will not empty it.
    /// </summary>
    private readonly InputField _regUsernameInput;
    private readonly InputField _regPasswordInput;
    private readonly InputField _logUsernameInput;
    private readonly InputField _logPasswordInput;
    private readonly InputField _deletePasswordInput;
    private readonly InputField _chPassOldPassInput;
    private readonly InputField _chPassNewPassInput;

    public AccountMenu() : base(nameof(AccountMenu))
    {
        referenceResolution = Theme.ReferenceResolution;
        matchWidthOrHeight = 0.5f;
        sortingOrder = SORTING_ORDER;
        this.Stretch();

        // The fields are assigned inside the nested expression as each piece is made. Handlers
        // such as Close are only handed over here and read the fields when pressed, so they may
        // refer to pieces not yet built. The card's 640 width is CONTENT_WIDTH (560) plus 40 at
        // either side; its 580 height is only a start, since FitCard replaces it whenever a page
        // is shown.
        Add(_parent = AccountLook.Root("AccountMenuRoot").WithChildren(
            AccountLook.Background("AccountMenuBackground", out _backgroundHandler),
            _card = AccountLook.Card("AccountMenuLayout", new Vector2(640, 580), "_ACCOUNT", "AccountMenuClose", Close,
                    out _closeButton, out _layoutHandler)
                .WithChildren(
                    // A guest's first page.
                    _mainPanel = AccountLook.Page("MainPanel").WithChildren(
                        AccountLook.Heading("_ACCOUNT_GUEST_TITLE", "MainPanel Heading"),
                        _guestNamePill = AccountLook.NamePill("AccountGuestName", out _guestName),
                        AccountLook.Body("_ACCOUNT_GUEST_DESC", "MainPanel Text"),
                        AccountLook.Gap("MainPanel Buttons Gap"),
                        AccountLook.ButtonRow("MainPanel Buttons",
                            Theme.PrimaryButton("_LOG_IN", ShowLogin, "ShowLoginButton"),
                            Theme.SuccessButton(REGISTER_KEY, ShowRegister, "ShowRegisterButton"))),
                    _loginPanel = AccountLook.Page("LoginPanel").WithChildren(
                        AccountLook.Heading("_LOG_IN", "LoginPanel Heading"),
                        AccountLook.FieldRow("_USERNAME", "_USERNAME_HINT", "LogUsernameInput", false, out _logUsernameInput),
                        AccountLook.FieldRow("_PASSWORD", "_PASSWORD_HINT", "LogPasswordInput", true, out _logPasswordInput),
                        AccountLook.Gap("LoginPanel Buttons Gap"),
                        AccountLook.ButtonRow("LoginPanel Buttons",
                            BackButton("LoginBackButton"),
                            Theme.PrimaryButton("_LOG_IN", LogIn, "LogButton"))),
                    _registerPanel = AccountLook.Page("RegisterPanel").WithChildren(
                        AccountLook.Heading("_REGISTER_TITLE", "RegisterPanel Heading"),
                        AccountLook.Body("_REGISTER_DESC", "RegisterPanel Text", 40),
                        AccountLook.FieldRow("_USERNAME", "_USERNAME_HINT", "RegUsernameInput", false, out _regUsernameInput),
                        AccountLook.FieldRow("_PASSWORD", "_PASSWORD_HINT", "RegPasswordInput", true, out _regPasswordInput),
                        AccountLook.Gap("RegisterPanel Buttons Gap"),
                        AccountLook.ButtonRow("RegisterPanel Buttons",
                            BackButton("RegisterBackButton"),
                            Theme.SuccessButton(REGISTER_KEY, Register, "RegButton"))),
                    // A registered player's first page.
                    _managePanel = AccountLook.Page("ManagePanel").WithChildren(
                        AccountLook.Heading("_ACCOUNT_MANAGE_TITLE", "ManagePanel Heading"),
                        _playerNamePill = AccountLook.NamePill("AccountPlayerName", out _playerName),
                        AccountLook.ButtonRow("ManagePanel Name Buttons",
                            Theme.AccentButton("_CHANGE_USERNAME", OpenChangeUsername, "ShowChangeUsernameButton"),
                            Theme.PrimaryButton(CHANGE_PASSWORD_KEY, ShowChangePassword, "ShowChangePasswordButton")),
                        AccountLook.ButtonRow("ManagePanel Session Buttons",
                            Theme.SecondaryButton(LOGOUT_KEY, LogOut, "LogoutButton"),
                            Theme.DangerButton(DELETE_KEY, ShowDelete, "ShowDeleteButton"))),
                    _deletePanel = AccountLook.Page("DeletePanel").WithChildren(
                        AccountLook.Heading(DELETE_KEY, "DeletePanel Heading"),
                        AccountLook.Body("_DELETE_PLAYER_HINT", "DeletePanel Text"),
                        AccountLook.FieldRow("_PASSWORD", "_PASSWORD_HINT", "DeletePasswordInput", true, out _deletePasswordInput),
                        AccountLook.Gap("DeletePanel Buttons Gap"),
                        AccountLook.ButtonRow("DeletePanel Buttons",
                            BackButton("DeleteBackButton"),
                            Theme.DangerButton(DELETE_KEY, DeletePlayer, "DeleteButton"))),
                    _changePasswordPanel = AccountLook.Page("ChangePasswordPanel").WithChildren(
                        AccountLook.Heading(CHANGE_PASSWORD_KEY, "ChangePasswordPanel Heading"),
                        AccountLook.FieldRow("_OLD_PASSWORD", "_PASSWORD_HINT", "ChPassOldPassInput", true, out _chPassOldPassInput),
                        AccountLook.FieldRow("_NEW_PASSWORD", "_PASSWORD_HINT", "ChPassNewPassInput", true, out _chPassNewPassInput),
                        AccountLook.Gap("ChangePasswordPanel Buttons Gap"),
                        AccountLook.ButtonRow("ChangePasswordPanel Buttons",
                            BackButton("ChangePasswordBackButton"),
                            Theme.PrimaryButton(CHANGE_PASSWORD_KEY, ChangePassword, "ChPassButton"))))));
    }

    /// <summary>The account menu of the current scene, or null.</summary>
    public static AccountMenu? Instance => SceneInstance<AccountMenu>.Current;

    /// <summary>Whether the menu is (being) shown.</summary>
    public bool IsVisible => _parent.Active;

    public UINode mainPanel => _mainPanel;

    public UINode loginPanel => _loginPanel;

    public UINode registerPanel => _registerPanel;

    public UINode managePanel => _managePanel;

    public UINode deletePanel => _deletePanel;

    public UINode changePasswordPanel => _changePasswordPanel;

    /// <summary>The page shown now, or null while the menu is hidden.</summary>
    public UINode? CurrentPage => IsVisible ? Pages.FirstOrDefault(p => p.Active) : null;

    /// <summary>
    /// ShowOnly switches pages by walking this list, so a page left out would never be shown or
    /// hidden by it. CurrentPage takes the first active entry, which is unambiguous because
    /// ShowOnly leaves just one active.
    /// </summary>
    private UINode[] Pages => [_mainPanel, _loginPanel, _registerPanel, _managePanel, _deletePanel, _changePasswordPanel];

    /// <summary>
    /// The fields OnShow empties, over all pages and not only the visible one, so nothing typed on
    /// one page survives a return to the first page.
    /// </summary>
    private InputField[] Inputs =>
    [
        _regUsernameInput, _regPasswordInput, _logUsernameInput, _logPasswordInput, _deletePasswordInput,
        _chPassOldPassInput, _chPassNewPassInput,
    ];

    /// <summary>
    /// Runs during construction, before most fields are assigned, so it must not read them. The
    /// four back buttons share GoBackToMain and differ only in name.
    /// </summary>
    private ThemeButton BackButton(string name) => Theme.SecondaryButton("_BACK", GoBackToMain, name);

    protected override void Awake()
    {
        base.Awake();
        SceneInstance<AccountMenu>.Claim(this);
        Theme.Install(Context);
        using (this.EnterOwn())
        {
            AccountSystem.Init();
            // Hands over both the subscribing and the unsubscribing action, because the event
            // belongs to a static class that outlives this menu; OnDestroy has no unsubscribe of
            // its own. ShowName can therefore run while the menu is hidden.
            this.On<string>(h => AccountSystem.OnUsernameChanged += h, h => AccountSystem.OnUsernameChanged -= h, ShowName);
            // Any player record from the server (a connection, a sign-in) closes the menu at once.
            if (PresentationServices.RemoteEvents is not null) this.Listen(EventCode.SetDBPlayer, HideInmediate);
        }
        // Escape presses the close button instead of calling Hide, so it takes the same path as a
        // click. Visibility is passed as a function and so reflects the state at the time it is
        // asked.
        EscapeLayers.Of(Context!).Add(this, SORTING_ORDER, () => IsVisible, _closeButton.Press);
        // Hidden from the first frame on: the main menu's buttons open it.
        HideInmediate();
    }

    /// <summary>
    /// Undoes what Awake claimed: the scene instance and the Escape layer. The context may be gone
    /// by now, hence the null test that Awake does not make.
    /// </summary>
    protected override void OnDestroy()
    {
        SceneInstance<AccountMenu>.Release(this);
        if (Context is { } escapeContext) EscapeLayers.Of(escapeContext).Remove(this);
        base.OnDestroy();
    }

    // ---- showing and hiding -------------------------------------------------------------------------------------

    public void Show()
    {
        // The root must be active before OnShow runs: ShowName refits the card through
        // CurrentPage, which is null while the root is inactive.
        _parent.Active = true;
        _backgroundHandler.PlayAsShow();
        _layoutHandler.PlayAsShow();
        OnShow();
    }

    /// <summary>Animates away; the menu is inactive once the card's animation ends.</summary>
    public void Hide()
    {
        // The root stays active until the callback runs, so IsVisible remains true during the
        // animation. A backdrop fade longer than the card's would be cut short at that point.
        _layoutHandler.PlayAsHide(() => _parent.Active = false);
        _backgroundHandler.PlayAsHide();
    }

    /// <summary>
    /// Stops both animations before switching the root off, so no running one goes on changing a
    /// hidden menu. The page and the fields stay as they are until the next Show resets them.
    /// </summary>
    public void HideInmediate()
    {
        _layoutHandler.Stop();
        _backgroundHandler.Stop();
        _parent.Active = false;
    }

    /// <summary>
    /// Switches only the root: no animation plays and OnShow is not called, so the last page and
    /// the typed text reappear as they were.
    /// </summary>
    public void ToggleVisibility(bool isActive) => _parent.Active = isActive;

    /// <summary>Plays the close button's animation, then hides.</summary>
    public void Close()
    {
        // The card turns off this button's own automatic animation, so it is played here, with
        // Hide as the callback that follows it. Without a handler there is nothing to wait for and
        // the menu starts hiding at once.
        if (_closeButton._betterTweenerHandler is { } handler) handler.Play(Hide);
        else Hide();
    }

    /// <summary>Empties every field and shows the first page: manage for a registered player, main for a guest.</summary>
    public void OnShow()
    {
        foreach (var input in Inputs) input.text = "";
        using (this.EnterOwn())
        {
            ShowOnly(AccountSystem.IsLoggedIn ? _managePanel : _mainPanel);
            // Comes after ShowOnly because it may hide the name pill, which changes the height the
            // page needs, and it then refits the page just chosen. With no client the name is
            // empty.
            ShowName(PresentationServices.Clients?.LocalPlayer.NickName ?? "");
        }
    }

    /// <summary>
    /// Going back is a full reset: it empties every field and chooses between the manage and main
    /// pages again from the current login state.
    /// </summary>
    public void GoBackToMain() => OnShow();

    public void ShowLogin() => ShowOnly(_loginPanel);

    public void ShowRegister() => ShowOnly(_registerPanel);

    public void ShowDelete() => ShowOnly(_deletePanel);

    public void ShowChangePassword() => ShowOnly(_changePasswordPanel);

    /// <summary>
    /// Activates the page that is the same object as the argument and deactivates the rest. The
    /// card is fitted afterwards, to the newly active page: one needing 400 units gives 100 + 400 +
    /// 40 = 540, with the width unchanged.
    /// </summary>
    private void ShowOnly(UINode page)
    {
        foreach (var p in Pages) p.Active = p == page;
        AccountLook.FitCard(_card, page);
    }

    /// <summary>
    /// Writes both labels, whichever page is in use, so the name is right after a switch between
    /// guest and registered. An empty name hides the pills rather than leaving blank ones. While
    /// the menu is hidden there is no current page to fit, and the next Show does it.
    /// </summary>
    private void ShowName(string name)
    {
        _guestName.text = name;
        _playerName.text = name;
        _guestNamePill.Active = name.Length > 0;
        _playerNamePill.Active = name.Length > 0;
        if (CurrentPage is { } page) AccountLook.FitCard(_card, page);
    }

    /// <summary>
    /// This menu stays open underneath. If the scene has no change-username menu, nothing happens.
    /// </summary>
    private void OpenChangeUsername()
    {
        using var scope = this.EnterOwn();
        ChangeUsernameMenu.Instance?.Show();
    }

    // ---- actions ------------------------------------------------------------------------------------------------

    public void Register()
    {
        // The texts are copied first, so the confirmed request uses exactly the values checked
        // here, even if the fields are emptied while the question is open.
        var username = _regUsernameInput.text;
        var password = _regPasswordInput.text;
        // The username is checked first and returns on failure, so two bad entries give one popup,
        // about the username.
        if (!ValidateUsername(username))
        {
            InvalidUsername();
            return;
        }
        if (!ValidatePassword(password))
        {
            InvalidPassword();
            return;
        }
        Ask(PASSWORD_WARNING_KEY, REGISTER_KEY, onConfirm: true, () => AccountSystem.TryRegister(username, password));
    }

    /// <summary>
    /// Unlike the other requests, signing in asks no question and calls AccountSystem straight
    /// after validation.
    /// </summary>
    public void LogIn()
    {
        var username = _logUsernameInput.text;
        var password = _logPasswordInput.text;
        if (!ValidateUsername(username))
        {
            InvalidUsername();
            return;
        }
        if (!ValidatePassword(password))
        {
            InvalidPassword();
            return;
        }
        using var scope = this.EnterOwn();
        AccountSystem.TryLogIn(username, password);
    }

    public void DeletePlayer()
    {
        var password = _deletePasswordInput.text;
        if (!ValidatePassword(password))
        {
            InvalidPassword();
            return;
        }
        // The action goes on the secondary button, which is also the button that the danger
        // styling recolours; the two arguments belong together.
        Ask(DELETE_DESC_KEY, DELETE_KEY, onConfirm: false, () => AccountSystem.TryDeletePlayer(password), danger: true);
    }

    public void LogOut() => Ask(LOGOUT_DESC_KEY, LOGOUT_KEY, onConfirm: false, AccountSystem.LogOut);

    public void ChangePassword()
    {
        var oldPassword = _chPassOldPassInput.text;
        var newPassword = _chPassNewPassInput.text;
        // Either password failing gives the same popup, which does not tell which of the two was
        // refused.
        if (!ValidatePassword(oldPassword) || !ValidatePassword(newPassword))
        {
            InvalidPassword();
            return;
        }
        Ask(CHANGE_PASSWORD_ASK_KEY, CHANGE_PASSWORD_KEY, onConfirm: false, () => AccountSystem.TryChangePassword(oldPassword, newPassword));
    }

    public bool ValidateUsername(string username) => AccountValidation.IsValidUsername(username);

    /// <summary>
    /// Password fields take up to 32 characters, so an overlong password reaches this check whole
    /// instead of being cut to a valid length.
    /// </summary>
    public bool ValidatePassword(string password) => AccountValidation.IsValidPassword(password);

    public void InvalidUsername() => ShowSimplePopup(INVALID_USERNAME_KEY, INVALID_USERNAME_DESC_KEY, CLOSE_KEY, true);

    public void InvalidPassword() => ShowSimplePopup(INVALID_PASSWORD_KEY, INVALID_PASSWORD_DESC_KEY, CLOSE_KEY, true);

    /// <summary>A message with one button that closes it, and the error or success sound.</summary>
    public void ShowSimplePopup(string title, string content, string buttonText, bool isError)
    {
        using var scope = this.EnterOwn();
        // Without a popup manager the message is dropped silently.
        if (PopupManager.Instance is not { } popup) return;
        // The popup is one shared instance, so it is reset before each use to keep an earlier
        // question's settings out. Only the secondary button is made visible, and it is anchored
        // from 0.25 to 0.75 across its row.
        popup.ResetValues()
            .SetupMessage(title, content)
            .SetButtonsVisibility(false, true, false, false)
            .CenterSingleButton(confirm: false)
            .ConfigureSecondaryButton(new LocalizedString(buttonText))
            .OnCancel()
            .PlaySoundOnShow(isError ? ActionType.Error : ActionType.Correct, SOUND_VOLUME)
            .Show();
    }

    /// <summary>
    /// The question before a grave action: "_WARNING" over <paramref name="contentKey"/>, the action on the confirm
    /// button or on the cancel button, and the close button that only closes. The action's button closes the
    /// popup too.
    /// </summary>
    private void Ask(string contentKey, string actionKey, bool onConfirm, Action action, bool danger = false)
    {
        using var scope = this.EnterOwn();
        // Without a popup the question cannot be asked, so the action does not run either.
        if (PopupManager.Instance is not { } popup) return;
        // Captured now because the button is pressed later, after this method's scope has ended;
        // Act enters the context again around the action.
        var context = Context ?? EngineContext.Current;
        void Act()
        {
            using var inner = context.Enter();
            action();
        }
        // One action button is visible beside the close button: onConfirm true gives (true, false,
        // true, false), false gives (false, true, true, false). CenterSingleButton takes the same
        // flag so that it moves the button that is shown.
        popup.ResetValues()
            .SetupMessage(WARNING_KEY, contentKey)
            .SetButtonsVisibility(onConfirm, !onConfirm, true, false)
            .CenterSingleButton(onConfirm)
            .OnClose();
        if (onConfirm) popup.ConfigurePrimaryButton(new LocalizedString(actionKey)).OnConfirm(Act, true);
        else popup.ConfigureSecondaryButton(new LocalizedString(actionKey)).OnCancel(Act, true);
        // Affects only the secondary button, so danger has a visible effect only with onConfirm
        // false.
        if (danger) popup.SetSecondaryButtonDesign(new ImageDesign(ThemeShapes.Rounded(Theme.RADIUS_MEDIUM), Palette.Red, textColor: Palette.OnColor));
        popup.PlaySoundOnShow(ActionType.Plop, SOUND_VOLUME).Show();
    }
}
