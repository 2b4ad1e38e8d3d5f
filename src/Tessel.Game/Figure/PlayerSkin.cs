using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Game.Figure;

/// <summary>
/// The figure that shows a player: it holds every skin model and every hat, and shows one skin with one hat (or
/// none) and the player's nickname. Skin and accessory indices are catalogue ids, as carried by the room
/// properties "SkinIndex" and "AccessoryIndex"; -1 as an accessory means no hat.
/// <para>The changing operations return the figure, so calls chain:
/// <c>figure.SwapSkin(3).SwapAccessory(-1).SetNickname(name).Show()</c>.</para>
/// <para>Figures face their front (the forward, −Z side). <see cref="FollowMainCamera"/> keeps that front turned
/// toward the camera about the vertical axis only, so a camera above or below never tips the figure.</para>
/// </summary>
public class PlayerSkin : Node3D
{
    private Node? _playerVisualizer;
    private UsernameTag? _nicknameText;
    private Node? _nicknameObject;
    private readonly List<Skin> _skinList = [];
    private PlayerSkinsListData? _accessoryList;
    private readonly List<PlayerHatPivot> _accessoryInstances = [];
    private bool _initAsLocalPlayer;
    private bool _initHidingPlayer;
    private bool _initHidingNickname;
    private bool _followMainCamera;
    private readonly List<ParticleEmitter?> _particleList = [];
    private Dictionary<int, Skin>? _skinDict;
    private Dictionary<int, PlayerSkinData>? _accessoryDict;
    private Camera3D? _mainCamera;
    private int _currentSkinIndex;
    private int _currentAccessoryIndex;

    public PlayerSkin() { }

    public PlayerSkin(string name) : base(name) { }

    /// <summary>Raised after <see cref="SwapSkin"/> with the new skin index.</summary>
    public event Action<int>? OnSkinSwapped;

    /// <summary>Raised after <see cref="SwapAccessory"/> with the new accessory index.</summary>
    public event Action<int>? OnAccessorySwapped;

    // ---- scene set-up ----------------------------------------------------------------------------------------

    /// <summary>The whole visible character (<see cref="Show"/>, <see cref="Hide"/>).</summary>
    public Node? PlayerVisualizer
    {
        get => _playerVisualizer;
        set => _playerVisualizer = value;
    }

    public UsernameTag? NicknameText
    {
        get => _nicknameText;
        set => _nicknameText = value;
    }

    /// <summary>The name tag's object (<see cref="ShowNickname"/>, <see cref="HideNickname"/>).</summary>
    public Node? NicknameObject
    {
        get => _nicknameObject;
        set => _nicknameObject = value;
    }

    /// <summary>Every skin of this character; read by <see cref="Init"/>.</summary>
    public List<Skin> SkinList => _skinList;

    /// <summary>The accessory catalogue; read by <see cref="Init"/>.</summary>
    public PlayerSkinsListData? AccessoryList
    {
        get => _accessoryList;
        set => _accessoryList = value;
    }

    /// <summary>The hat mounts, one per skin model.</summary>
    public List<PlayerHatPivot> AccessoryInstances => _accessoryInstances;

    /// <summary>Shows the local player's look when initialised.</summary>
    public bool InitAsLocal
    {
        get => _initAsLocalPlayer;
        set => _initAsLocalPlayer = value;
    }

    /// <summary>Hides the current skin's model when initialised.</summary>
    public bool InitHidingPlayer
    {
        get => _initHidingPlayer;
        set => _initHidingPlayer = value;
    }

    /// <summary>Hides the name tag when initialised.</summary>
    public bool InitHidingNickname
    {
        get => _initHidingNickname;
        set => _initHidingNickname = value;
    }

    /// <summary>Turns the front toward the camera every frame.</summary>
    public bool FollowMainCamera
    {
        get => _followMainCamera;
        set => _followMainCamera = value;
    }

    /// <summary>Effects the minigames play on the character: 0 burn, 1 teleport.</summary>
    public List<ParticleEmitter?> ParticleList => _particleList;

    /// <summary>The camera to face; the scene's main camera when none is set.</summary>
    public Camera3D? MainCamera
    {
        get => _mainCamera;
        set => _mainCamera = value;
    }

    /// <summary>
    /// Where <see cref="InitAsLocalPlayer"/> finds the local player in this engine context; null reads the
    /// network's own player. Set by tests and by hosts that show a figure without a network.
    /// </summary>
    public static Func<Player?>? LocalPlayerSource
    {
        get => Shared.Of(EngineContext.Current).localPlayer;
        set => Shared.Of(EngineContext.Current).localPlayer = value;
    }

    // ---- state -----------------------------------------------------------------------------------------------

    public int CurrentSkinIndex => _currentSkinIndex;

    public int CurrentAccessoryIndex => _currentAccessoryIndex;

    /// <summary>Whether <see cref="Init"/> has built the dictionaries.</summary>
    public bool IsInitialised => _skinDict is not null;

    /// <summary>The dictionaries exist and the current skin's model is active.</summary>
    public bool IsSkinActive =>
        _skinDict is not null && _skinDict.TryGetValue(_currentSkinIndex, out var skin) && skin.SkinModel.Active;

    /// <summary>The current skin, or null when the index is not one of this character's skins.</summary>
    public Skin? CurrentSkin => _skinDict?.GetValueOrDefault(_currentSkinIndex);

    /// <summary>The current accessory's entry; null when there are no accessories, none is worn (-1) or the
    /// index is unknown.</summary>
    public PlayerSkinData? CurrentAccessory
    {
        get
        {
            if (_currentAccessoryIndex == -1) return null;
            if (_accessoryDict is not null) return _accessoryDict.GetValueOrDefault(_currentAccessoryIndex);
            return _accessoryList?.GetSkinData(_currentAccessoryIndex);
        }
    }

    /// <summary>An accessory is selected and some mount has the hat at that position of its hat list on.</summary>
    public bool IsAccessoryActive
    {
        get
        {
            var index = _currentAccessoryIndex;
            if (index < 0) return false;
            foreach (var mount in _accessoryInstances)
                if (index < mount.hats.Count && mount.hats[index].Active) return true;
            return false;
        }
    }

    // ---- operations ------------------------------------------------------------------------------------------

    /// <summary>
    /// Builds the id → skin and id → accessory dictionaries, once; then applies the initialisation flags. Runs by
    /// itself when the figure becomes active; the look-changing operations also run it first, so a figure set up
    /// before it is attached keeps what it was told.
    /// </summary>
    public PlayerSkin Init()
    {
        if (_skinDict is not null) return this;
        var skins = new Dictionary<int, Skin>();
        foreach (var skin in _skinList) skins.TryAdd(skin.PlayerSkinData.Id, skin);
        var accessories = new Dictionary<int, PlayerSkinData>();
        if (_accessoryList is not null)
            foreach (var entry in _accessoryList.PlayerSkins) accessories.TryAdd(entry.Id, entry);
        _skinDict = skins;
        _accessoryDict = accessories;

        if (_initAsLocalPlayer) InitAsLocalPlayer();
        if (_initHidingNickname) HideNickname();
        if (_initHidingPlayer) HideSkin(_currentSkinIndex);
        return this;
    }

    /// <summary>Shows the local player's skin, accessory and nickname.</summary>
    public PlayerSkin InitAsLocalPlayer()
    {
        var player = ResolveLocalPlayer();
        SetSpeaker(player?.ActorNumber ?? -1);
        return SwapSkin(PlayerProperties.GetSkinIndex(player))
            .SwapAccessory(PlayerProperties.GetAccessoryIndex(player))
            .SetNickname(player?.NickName ?? "");
    }

    /// <summary>Wears <paramref name="player"/>'s skin and accessory, with <paramref name="nickname"/> on the tag
    /// (the player's own nickname when null; minigames pass it coloured).</summary>
    public PlayerSkin SetPlayer(Player player, string? nickname = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        SetSpeaker(player.ActorNumber);
        return SwapSkin(PlayerProperties.GetSkinIndex(player))
            .SwapAccessory(PlayerProperties.GetAccessoryIndex(player))
            .SetNickname(nickname ?? player.NickName ?? "");
    }

    public PlayerSkin SwapSkin(int skinIndex)
    {
        Init();
        HideSkin(_currentSkinIndex);
        _currentSkinIndex = skinIndex;
        ShowSkin(skinIndex);
        OnSkinSwapped?.Invoke(skinIndex);
        return this;
    }

    public PlayerSkin SwapAccessory(int accessoryIndex)
    {
        Init();
        HideAccessory(_currentAccessoryIndex);
        _currentAccessoryIndex = accessoryIndex;
        if (accessoryIndex >= 0) ShowAccessory(accessoryIndex);
        OnAccessorySwapped?.Invoke(accessoryIndex);
        return this;
    }

    /// <summary>Activates one skin's model; unknown indices do nothing.</summary>
    public PlayerSkin ShowSkin(int skinIndex)
    {
        Init();
        if (_skinDict!.TryGetValue(skinIndex, out var skin)) skin.SkinModel.SetActive(true);
        return this;
    }

    /// <summary>Deactivates one skin's model; unknown indices do nothing.</summary>
    public PlayerSkin HideSkin(int skinIndex)
    {
        Init();
        if (_skinDict!.TryGetValue(skinIndex, out var skin)) skin.SkinModel.SetActive(false);
        return this;
    }

    /// <summary>Puts the accessory's hat on every mount; unknown indices do nothing.</summary>
    public PlayerSkin ShowAccessory(int accessoryIndex)
    {
        Init();
        if (!_accessoryDict!.TryGetValue(accessoryIndex, out var data)) return this;
        foreach (var mount in _accessoryInstances) mount.SetHat(data.NameKey);
        return this;
    }

    /// <summary>Takes the accessory's hat off every mount; unknown indices do nothing.</summary>
    public PlayerSkin HideAccessory(int accessoryIndex)
    {
        Init();
        if (!_accessoryDict!.TryGetValue(accessoryIndex, out var data)) return this;
        foreach (var mount in _accessoryInstances) mount.HideHat(data.NameKey);
        return this;
    }

    /// <summary>Whose voice lights the name tag (−1 for nobody's).</summary>
    public PlayerSkin SetSpeaker(int actorNumber)
    {
        if (_nicknameText is not null) _nicknameText.Speaker = actorNumber;
        return this;
    }

    public PlayerSkin SetNickname(string? nickname)
    {
        _nicknameText?.SetNickname(nickname);
        return this;
    }

    public PlayerSkin ShowNickname()
    {
        _nicknameObject?.SetActive(true);
        return this;
    }

    public PlayerSkin HideNickname()
    {
        _nicknameObject?.SetActive(false);
        return this;
    }

    public PlayerSkin Show()
    {
        _playerVisualizer?.SetActive(true);
        return this;
    }

    public PlayerSkin Hide()
    {
        _playerVisualizer?.SetActive(false);
        return this;
    }

    /// <summary>Plays effect <paramref name="particleIndex"/> (0 burn, 1 teleport) from its beginning; an index
    /// with no effect does nothing.</summary>
    public PlayerSkin PlayPlayerParticle(int particleIndex)
    {
        if (particleIndex < 0 || particleIndex >= _particleList.Count) return this;
        if (_particleList[particleIndex] is not { IsDestroyed: false } effect) return this;
        if (!effect.Active)
        {
            effect.SetActive(true);
            if (effect.playOnEnable && effect.isPlaying) return this; // activating already started it
        }
        effect.Play();
        return this;
    }

    /// <summary>Turns the front toward <paramref name="camera"/> about the vertical axis; the height difference
    /// is ignored. A camera straight above or below leaves the facing as it is.</summary>
    public void FaceCamera(Camera3D camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var toCamera = camera.position - position;
        toCamera.Y = 0f;
        if (toCamera.LengthSquared() < 1e-10f) return;
        rotation = Rotation.LookRotation(Vector3.Normalize(toCamera), Vector3.UnitY);
    }

    // ---- lifecycle -------------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        _mainCamera ??= Camera3D.main;
        Init();
    }

    protected override void LateUpdate()
    {
        if (!_followMainCamera) return;
        // A camera set up after the figure, or replaced by a scene change, is picked up here.
        if (_mainCamera is null or { IsDestroyed: true }) _mainCamera = Camera3D.main;
        if (_mainCamera is { ActiveInHierarchy: true } camera) FaceCamera(camera);
    }

    private static Player? ResolveLocalPlayer()
    {
        if (LocalPlayerSource is { } source) return source();
        try
        {
            return TesselNetwork.Clients.LocalPlayer;
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("No local player to show: " + e.Message);
            return null;
        }
    }

    private sealed class Shared
    {
        public Func<Player?>? localPlayer;

        public static Shared Of(EngineContext context) => context.GetOrAddService(static _ => new Shared());
    }
}
