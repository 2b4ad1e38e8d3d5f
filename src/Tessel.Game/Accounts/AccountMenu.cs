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

    private readonly UINode _parent;
    private readonly BetterTweenerHandler _backgroundHandler;
    private readonly BetterTweenerHandler _layoutHandler;
    private readonly List<ThemeButton> _closeButtons = [];
    private readonly UINode _mainPanel;
    private readonly UINode _loginPanel;
    private readonly UINode _registerPanel;
    private readonly UINode _managePanel;
    private readonly UINode _deletePanel;
    private readonly UINode _changePasswordPanel;
    private readonly InputField _regUsernameInput;
    private readonly InputField _regPasswordInput;
    private readonly ThemeButton _regButton;
    private readonly InputField _logUsernameInput;
    private readonly InputField _logPasswordInput;
    private readonly ThemeButton _logButton;
    private readonly InputField _deletePasswordInput;
    private readonly ThemeButton _deleteButton;
    private readonly InputField _chPassOldPassInput;
    private readonly InputField _chPassNewPassInput;
    private readonly ThemeButton _chPassButton;
    private readonly ThemeButton _logoutButton;
    private readonly ThemePanel _card;
    private readonly UINode _guestNamePill;
    private readonly UINode _playerNamePill;
    private readonly Label _guestName;
    private readonly Label _playerName;
    private readonly List<(Button Button, Action Action)> _pageButtons = [];
    private readonly List<(ThemeButton Button, Action Action)> _closeActions = [];
    private RemoteEventHandler? _onSetDBPlayer;
    private EngineContext? _listeningContext;

    public AccountMenu() : base(nameof(AccountMenu))
    {
        referenceResolution = Theme.ReferenceResolution;
        matchWidthOrHeight = 0.5f;
        sortingOrder = SORTING_ORDER;
        this.Stretch();

        _parent = AccountLook.Root("AccountMenuRoot");
        Add(_parent);
        _parent.Add(AccountLook.Background("AccountMenuBackground", out _backgroundHandler));
        var card = _card = AccountLook.Card("AccountMenuLayout", new Vector2(640, 580), "_ACCOUNT", "AccountMenuClose",
            out var close, out _layoutHandler, out _);
        _closeButtons.Add(close);
        _parent.Add(card);

        _mainPanel = AccountLook.Page("MainPanel");
        _mainPanel.Add(AccountLook.Heading("_ACCOUNT_GUEST_TITLE", "MainPanel Heading"));
        _mainPanel.Add(_guestNamePill = AccountLook.NamePill("AccountGuestName", out _guestName));
        _mainPanel.Add(AccountLook.Body("_ACCOUNT_GUEST_DESC", "MainPanel Text"));
        _mainPanel.Add(AccountLook.Gap("MainPanel Buttons Gap"));
        _mainPanel.Add(AccountLook.ButtonRow("MainPanel Buttons",
            PageButton(Theme.PrimaryButton("_LOG_IN", name: "ShowLoginButton"), ShowLogin),
            PageButton(Theme.SuccessButton(REGISTER_KEY, name: "ShowRegisterButton"), ShowRegister)));

        _managePanel = AccountLook.Page("ManagePanel");
        _managePanel.Add(AccountLook.Heading("_ACCOUNT_MANAGE_TITLE", "ManagePanel Heading"));
        _managePanel.Add(_playerNamePill = AccountLook.NamePill("AccountPlayerName", out _playerName));
        _logoutButton = Theme.SecondaryButton(LOGOUT_KEY, name: "LogoutButton");
        _managePanel.Add(AccountLook.ButtonRow("ManagePanel Name Buttons",
            PageButton(Theme.AccentButton("_CHANGE_USERNAME", name: "ShowChangeUsernameButton"), OpenChangeUsername),
            PageButton(Theme.PrimaryButton(CHANGE_PASSWORD_KEY, name: "ShowChangePasswordButton"), ShowChangePassword)));
        _managePanel.Add(AccountLook.ButtonRow("ManagePanel Session Buttons",
            _logoutButton,
            PageButton(Theme.DangerButton(DELETE_KEY, name: "ShowDeleteButton"), ShowDelete)));

        _loginPanel = AccountLook.Page("LoginPanel");
        _loginPanel.Add(AccountLook.Heading("_LOG_IN", "LoginPanel Heading"));
        _loginPanel.Add(AccountLook.FieldRow("_USERNAME", "_USERNAME_HINT", "LogUsernameInput", false, out _logUsernameInput));
        _loginPanel.Add(AccountLook.FieldRow("_PASSWORD", "_PASSWORD_HINT", "LogPasswordInput", true, out _logPasswordInput));
        _logButton = Theme.PrimaryButton("_LOG_IN", name: "LogButton");
        _loginPanel.Add(AccountLook.Gap("LoginPanel Buttons Gap"));
        _loginPanel.Add(AccountLook.ButtonRow("LoginPanel Buttons", BackButton("LoginBackButton"), _logButton));

        _registerPanel = AccountLook.Page("RegisterPanel");
        _registerPanel.Add(AccountLook.Heading("_REGISTER_TITLE", "RegisterPanel Heading"));
        _registerPanel.Add(AccountLook.Body("_REGISTER_DESC", "RegisterPanel Text", 40));
        _registerPanel.Add(AccountLook.FieldRow("_USERNAME", "_USERNAME_HINT", "RegUsernameInput", false, out _regUsernameInput));
        _registerPanel.Add(AccountLook.FieldRow("_PASSWORD", "_PASSWORD_HINT", "RegPasswordInput", true, out _regPasswordInput));
        _regButton = Theme.SuccessButton(REGISTER_KEY, name: "RegButton");
        _registerPanel.Add(AccountLook.Gap("RegisterPanel Buttons Gap"));
        _registerPanel.Add(AccountLook.ButtonRow("RegisterPanel Buttons", BackButton("RegisterBackButton"), _regButton));

        _deletePanel = AccountLook.Page("DeletePanel");
        _deletePanel.Add(AccountLook.Heading(DELETE_KEY, "DeletePanel Heading"));
        _deletePanel.Add(AccountLook.Body("_DELETE_PLAYER_HINT", "DeletePanel Text"));
        _deletePanel.Add(AccountLook.FieldRow("_PASSWORD", "_PASSWORD_HINT", "DeletePasswordInput", true, out _deletePasswordInput));
        _deleteButton = Theme.DangerButton(DELETE_KEY, name: "DeleteButton");
        _deletePanel.Add(AccountLook.Gap("DeletePanel Buttons Gap"));
        _deletePanel.Add(AccountLook.ButtonRow("DeletePanel Buttons", BackButton("DeleteBackButton"), _deleteButton));

        _changePasswordPanel = AccountLook.Page("ChangePasswordPanel");
        _changePasswordPanel.Add(AccountLook.Heading(CHANGE_PASSWORD_KEY, "ChangePasswordPanel Heading"));
        _changePasswordPanel.Add(AccountLook.FieldRow("_OLD_PASSWORD", "_PASSWORD_HINT", "ChPassOldPassInput", true, out _chPassOldPassInput));
        _changePasswordPanel.Add(AccountLook.FieldRow("_NEW_PASSWORD", "_PASSWORD_HINT", "ChPassNewPassInput", true, out _chPassNewPassInput));
        _chPassButton = Theme.PrimaryButton(CHANGE_PASSWORD_KEY, name: "ChPassButton");
        _changePasswordPanel.Add(AccountLook.Gap("ChangePasswordPanel Buttons Gap"));
        _changePasswordPanel.Add(AccountLook.ButtonRow("ChangePasswordPanel Buttons", BackButton("ChangePasswordBackButton"), _chPassButton));

        foreach (var page in Pages) card.Add(page);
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

    private UINode[] Pages => [_mainPanel, _loginPanel, _registerPanel, _managePanel, _deletePanel, _changePasswordPanel];

    private InputField[] Inputs =>
    [
        _regUsernameInput, _regPasswordInput, _logUsernameInput, _logPasswordInput, _deletePasswordInput,
        _chPassOldPassInput, _chPassNewPassInput,
    ];

    private T PageButton<T>(T button, Action action) where T : Button
    {
        _pageButtons.Add((button, action));
        return button;
    }

    private ThemeButton BackButton(string name) => PageButton(Theme.SecondaryButton("_BACK", name: name), GoBackToMain);

    protected override void Awake()
    {
        base.Awake();
        SceneInstance<AccountMenu>.Claim(this);
        Theme.Install(Context);
        using (this.EnterOwn())
        {
            AccountSystem.Init();
            AccountSystem.OnUsernameChanged += ShowName;
            if (PresentationServices.RemoteEvents is { } events)
            {
                var context = Context!;
                _onSetDBPlayer = payload =>
                {
                    using var scope = context.Enter();
                    OnSetDBPlayer(payload);
                };
                events.ConnectEvent(EventCode.SetDBPlayer, _onSetDBPlayer);
            }
            _listeningContext = Context;
        }
        foreach (var button in _closeButtons)
        {
            var b = button;
            Action close = () => Close(b);
            _closeActions.Add((b, close));
            b.onClick.AddListener(close);
        }
        _regButton.onClick.AddListener(Register);
        _logButton.onClick.AddListener(LogIn);
        _deleteButton.onClick.AddListener(DeletePlayer);
        _logoutButton.onClick.AddListener(LogOut);
        _chPassButton.onClick.AddListener(ChangePassword);
        foreach (var (button, action) in _pageButtons) button.onClick.AddListener(action);
        EscapeLayers.Of(Context!).Add(this, SORTING_ORDER, () => IsVisible, () => _closeButtons[0].Press());
        // Hidden from the first frame on: the main menu's buttons open it.
        HideInmediate();
    }

    protected override void OnDestroy()
    {
        foreach (var (button, action) in _closeActions) button.onClick.RemoveListener(action);
        _closeActions.Clear();
        _regButton.onClick.RemoveListener(Register);
        _logButton.onClick.RemoveListener(LogIn);
        _deleteButton.onClick.RemoveListener(DeletePlayer);
        _logoutButton.onClick.RemoveListener(LogOut);
        _chPassButton.onClick.RemoveListener(ChangePassword);
        foreach (var (button, action) in _pageButtons) button.onClick.RemoveListener(action);
        if (_listeningContext is { } context)
        {
            using var scope = context.Enter();
            AccountSystem.OnUsernameChanged -= ShowName;
            if (_onSetDBPlayer is not null) PresentationServices.RemoteEvents?.DisconnectEvent(EventCode.SetDBPlayer, _onSetDBPlayer);
            _onSetDBPlayer = null;
            _listeningContext = null;
        }
        SceneInstance<AccountMenu>.Release(this);
        if (Context is { } escapeContext) EscapeLayers.Of(escapeContext).Remove(this);
        base.OnDestroy();
    }

    // ---- showing and hiding -------------------------------------------------------------------------------------

    public void Show()
    {
        _parent.Active = true;
        _backgroundHandler.PlayAsShow();
        _layoutHandler.PlayAsShow();
        OnShow();
    }

    /// <summary>Animates away; the menu is inactive once the card's animation ends.</summary>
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

    /// <summary>Plays the pressed button's animation, then hides.</summary>
    public void Close(ThemeButton button)
    {
        if (button._betterTweenerHandler is { } handler) handler.Play(Hide);
        else Hide();
    }

    /// <summary>Empties every field and shows the first page: manage for a registered player, main for a guest.</summary>
    public void OnShow()
    {
        foreach (var input in Inputs) input.text = "";
        using (this.EnterOwn())
        {
            ShowOnly(AccountSystem.IsLoggedIn ? _managePanel : _mainPanel);
            ShowName(PresentationServices.Clients?.LocalPlayer.NickName ?? "");
        }
    }

    public void GoBackToMain() => OnShow();

    public void ShowLogin() => ShowOnly(_loginPanel);

    public void ShowRegister() => ShowOnly(_registerPanel);

    public void ShowDelete() => ShowOnly(_deletePanel);

    public void ShowChangePassword() => ShowOnly(_changePasswordPanel);

    private void ShowOnly(UINode page)
    {
        foreach (var p in Pages) p.Active = p == page;
        AccountLook.FitCard(_card, page);
    }

    private void ShowName(string name)
    {
        _guestName.text = name;
        _playerName.text = name;
        _guestNamePill.Active = name.Length > 0;
        _playerNamePill.Active = name.Length > 0;
        if (CurrentPage is { } page) AccountLook.FitCard(_card, page);
    }

    private void OpenChangeUsername()
    {
        using var scope = this.EnterOwn();
        ChangeUsernameMenu.Instance?.Show();
    }

    /// <summary>Any player record from the server (a connection, a sign-in) closes the menu at once.</summary>
    public void OnSetDBPlayer(ReadOnlyMemory<byte> data) => HideInmediate();

    // ---- actions ------------------------------------------------------------------------------------------------

    public void Register()
    {
        var username = _regUsernameInput.text;
        var password = _regPasswordInput.text;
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
        Ask(DELETE_DESC_KEY, DELETE_KEY, onConfirm: false, () => AccountSystem.TryDeletePlayer(password), danger: true);
    }

    public void LogOut() => Ask(LOGOUT_DESC_KEY, LOGOUT_KEY, onConfirm: false, AccountSystem.LogOut);

    public void ChangePassword()
    {
        var oldPassword = _chPassOldPassInput.text;
        var newPassword = _chPassNewPassInput.text;
        if (!ValidatePassword(oldPassword) || !ValidatePassword(newPassword))
        {
            InvalidPassword();
            return;
        }
        Ask(CHANGE_PASSWORD_ASK_KEY, CHANGE_PASSWORD_KEY, onConfirm: false, () => AccountSystem.TryChangePassword(oldPassword, newPassword));
    }

    public bool ValidateUsername(string username) => AccountValidation.IsValidUsername(username);

    public bool ValidatePassword(string password) => AccountValidation.IsValidPassword(password);

    public void InvalidUsername() => ShowSimplePopup(INVALID_USERNAME_KEY, INVALID_USERNAME_DESC_KEY, CLOSE_KEY, true);

    public void InvalidPassword() => ShowSimplePopup(INVALID_PASSWORD_KEY, INVALID_PASSWORD_DESC_KEY, CLOSE_KEY, true);

    /// <summary>A message with one button that closes it, and the error or success sound.</summary>
    public void ShowSimplePopup(string title, string content, string buttonText, bool isError)
    {
        using var scope = this.EnterOwn();
        if (PopupManager.Instance is not { } popup) return;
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
        if (PopupManager.Instance is not { } popup) return;
        var context = Context ?? EngineContext.Current;
        void Act()
        {
            using var inner = context.Enter();
            action();
        }
        popup.ResetValues()
            .SetupMessage(WARNING_KEY, contentKey)
            .SetButtonsVisibility(onConfirm, !onConfirm, true, false)
            .CenterSingleButton(onConfirm)
            .OnClose();
        if (onConfirm) popup.ConfigurePrimaryButton(new LocalizedString(actionKey)).OnConfirm(Act, true);
        else popup.ConfigureSecondaryButton(new LocalizedString(actionKey)).OnCancel(Act, true);
        if (danger) popup.SetSecondaryButtonDesign(new ImageDesign(ThemeShapes.Rounded(Theme.RADIUS_MEDIUM), Palette.Red, textColor: Palette.OnColor));
        popup.PlaySoundOnShow(ActionType.Plop, SOUND_VOLUME).Show();
    }
}
