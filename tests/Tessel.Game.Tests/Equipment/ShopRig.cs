using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Coins;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Equipment;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Headless;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.Game.Tests.Equipment;

/// <summary>
/// A headless menu for the shops: a 1280×720 canvas with the panel under test in a frame the size of the online
/// panel's zone beside the character (or, wide, the whole panel), the scene's popup, a coins manager, an audio manager with one short tone per sound, the local
/// player's figure in a 3D view, a local player and a recorder in place of the network.
/// </summary>
internal sealed class ShopRig : IDisposable
{
    public static readonly ActionType[] Sounds =
        [ActionType.Swish, ActionType.Buy, ActionType.Equip, ActionType.Error, ActionType.Reward, ActionType.CountCoins];

    public ShopRig(Func<UINode> panel, SystemLanguage device = SystemLanguage.English, bool ads = false, bool wide = false)
    {
        Host = new HeadlessHost { FrameRate = 60 };
        Host.Context.Application.SystemLanguage = device;
        Host.SetWindowSize(1280, 720);
        Player = new Player { NickName = "Tester", CustomProperties = new() { [PlayerProperties.SKIN_INDEX] = 0, [PlayerProperties.ACCESSORY_INDEX] = -1 } };
        Host.Do(() =>
        {
            PlayerSkin.LocalPlayerSource = () => Player;
            ShopEvents.Use(Host.Context, Sent);
            if (ads) PresentationServices.Advertising = Ads;
            ItemIcons.Register(Host.Context);
            Audio = new AudioManager(withGameContent: false) { Rng = new Random(7) };
            foreach (var sound in Sounds)
                Audio.audioActionList.Add(new AudioManager.AudioActions(sound, [Tone(sound.ToString())]));
            Host.Context.PersistentRoot.Add(Audio);
            SceneManager.Register("Shop", 0, root =>
            {
                Coins = new CoinsManager();
                root.Add(Coins);
                var camera = new Camera3D("Camera")
                {
                    position = new Vector3(0, 1.2f, -6f)
                };
                camera.LookAt(new Vector3(0, 1f, 0));
                root.Add(camera);
                Figure = CosmeticsCatalog.CreatePlayerSkin("LocalPlayerSkin");
                Figure.InitAsLocal = true;
                Figure.InitHidingNickname = true;
                root.Add(Figure);
                var canvas = Theme.Canvas("Canvas");
                canvas.Stretch();
                var zone = new UINode("Zone");
                zone.SetAnchors(new Vector2(wide ? 0.03f : 0.38f, 0.04f), new Vector2(0.97f, 0.84f));
                zone.SetOffsets(Vector2.Zero, Vector2.Zero);
                canvas.Add(zone);
                Panel = panel();
                zone.Add(Panel);
                root.Add(canvas);
                Popups = new PopupManager();
                root.Add(Popups);
            });
            SceneManager.LoadScene(0);
        });
        Host.Frames(2);
    }

    public HeadlessHost Host { get; }

    public Player Player { get; }

    public SentEvents Sent { get; } = new();

    public RecordingAdvertising Ads { get; } = new();

    public AudioManager Audio { get; private set; } = null!;

    public CoinsManager Coins { get; private set; } = null!;

    public PlayerSkin Figure { get; private set; } = null!;

    public UINode Panel { get; private set; } = null!;

    public PopupManager Popups { get; private set; } = null!;

    public int Balance => Host.Do(() => Coins.GetCoins(CoinType.Coin));

    public int Gems => Host.Do(() => Coins.GetCoins(CoinType.Gem));

    public void SetBalances(int coins, int gems = 0) => Host.Do(() =>
    {
        Coins.SetCoins(coins);
        Coins.SetGems(gems);
    });

    public int LocalProperty(string key) => PlayerProperties.GetInt(Player, key, int.MinValue);

    /// <summary>Clicks a node by name and lets the frame that handles it and the next one run.</summary>
    public void Click(string name)
    {
        Host.Click(name);
        Host.Frames(2);
    }

    public string Text(string name) => Host.Text(name);

    /// <summary>The volumes at which <paramref name="sound"/> is playing now.</summary>
    public List<float> Playing(ActionType sound) => Host.Do(() => Audio.audioSourceList
        .Where(s => s.isPlaying && s.clip?.name == sound.ToString())
        .Select(s => s.volume)
        .ToList());

    /// <summary>Stops every effect, so the next check sees only what follows.</summary>
    public void Hush() => Host.Do(() =>
    {
        foreach (var sound in Sounds) Audio.StopSound(sound);
    });

    public bool PopupShown => Host.Do(() => Popups.IsVisible);

    public void SetLanguage(Language language)
    {
        Host.Do(() => LocalizationSystem.SetNewLanguage(language));
        Host.Frames(1);
    }

    public List<string> Errors => Host.LogLines(LogLevel.Error).ToList();

    private static AudioClip Tone(string name)
    {
        var samples = new float[AudioMixer.OUTPUT_SAMPLE_RATE];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(2f * MathF.PI * 440f * i / AudioMixer.OUTPUT_SAMPLE_RATE);
        return AudioClip.FromSamples(name, samples, 1, AudioMixer.OUTPUT_SAMPLE_RATE);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>What the shops sent, in order, as the backend would receive it.</summary>
internal sealed class SentEvents : IShopEvents
{
    public List<(EventCode Code, object? Data)> All { get; } = [];

    public void FireServer<T>(EventCode code, T data) => All.Add((code, data));

    public void Clear() => All.Clear();

    /// <summary>The sent events as short texts ("BuySkin 1 150", "EquipSkin 3"), easy to compare.</summary>
    public List<string> Lines => All.Select(e => e.Data switch
    {
        BuyEquipmentParams b => $"{e.Code} {b.EquipmentId} {b.Price}",
        BuyCoinsParams c => $"{e.Code} {c.GemsPrice} {c.CoinsQuantity}",
        null => e.Code.ToString(),
        var other => $"{e.Code} {other}",
    }).ToList();
}

/// <summary>Rewarded videos the test pays out (or not) by hand.</summary>
internal sealed class RecordingAdvertising : IAdvertising
{
    public List<(Action Reward, Action End)> Rewarded { get; } = [];

    public void ShowInterstitialAd(Action? callback) => callback?.Invoke();

    public void ShowRewardedAd(Action rewardCallback, Action endCallback) => Rewarded.Add((rewardCallback, endCallback));

    /// <summary>Claims of rewards, answered by the test as the backend would.</summary>
    public List<(AdRewardPurpose Purpose, Tessel.Protocol.Catalog.CoinType OfferType, int OfferAmount, Action<AdRewardResult> Answer)> Claims { get; } = [];

    public void WatchForReward(AdRewardPurpose purpose, Tessel.Protocol.Catalog.CoinType offerType, int offerAmount, Action<AdRewardResult> done) =>
        Claims.Add((purpose, offerType, offerAmount, done));
}

internal static class ShopAssert
{
    public static void NoErrors(ShopRig rig) => Assert.True(rig.Errors.Count == 0, string.Join("\n", rig.Errors));
}
