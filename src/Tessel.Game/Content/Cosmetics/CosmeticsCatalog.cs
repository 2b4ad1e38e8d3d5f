using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Game.Figure;

namespace Tessel.Game.Content.Cosmetics;

/// <summary>
/// The game's characters and hats by catalogue id (skins 0…11 named "_SKIN_{id}", accessories 0…9 named
/// "_HAT_{id}"), the catalogue entries built from them, and the ready-made player figure that wears them.
/// Prices are the shop's business; the entry builders take them from the caller.
/// </summary>
public static class CosmeticsCatalog
{
    /// <summary>Height of the name tag above the tallest thing on the head.</summary>
    public const float TAG_CLEARANCE = 0.32f;

    public static IReadOnlyList<SkinDesign> Skins { get; } =
    [
        new(0, SkinModels.Blocky, 1.05f, "Tuft"),
        new(1, SkinModels.Robot, 0.98f, "Antenna"),
        new(2, SkinModels.Frog, 0.5f),
        new(3, SkinModels.Knight, 1.05f, "PlumeBase"),
        new(4, SkinModels.Astronaut, 1.05f, "LampBase"),
        new(5, SkinModels.Pirate, 1.05f),
        new(6, SkinModels.Ninja, 1.02f),
        new(7, SkinModels.Dragon, 0.98f, "HornL", "HornR"),
        new(8, SkinModels.Penguin, 0.93f, "Crest"),
        new(9, SkinModels.Zombie, 1.0f, "Brain"),
        new(10, SkinModels.Cat, 1.02f, "EarL", "EarR"),
        new(11, SkinModels.Ghost, 1.0f),
    ];

    public static IReadOnlyList<HatDesign> Hats { get; } =
    [
        new(0, HatModels.Cap),
        new(1, HatModels.TopHat),
        new(2, HatModels.Crown),
        new(3, HatModels.Beanie),
        new(4, HatModels.WizardHat),
        new(5, HatModels.VikingHelmet),
        new(6, HatModels.Halo),
        new(7, HatModels.PropellerCap),
        new(8, HatModels.PartyHat),
        new(9, HatModels.ChefHat),
    ];

    /// <summary>Every skin, then every hat: what the icon renderer draws.</summary>
    public static IEnumerable<ICosmeticItem> Items => Skins.Cast<ICosmeticItem>().Concat(Hats);

    public static SkinDesign? FindSkin(int id) => Skins.FirstOrDefault(s => s.Id == id);

    public static HatDesign? FindHat(int id) => Hats.FirstOrDefault(h => h.Id == id);

    /// <summary>The skins' catalogue entries, priced by <paramref name="priceOf"/> (id → coins; 0 when null).</summary>
    public static PlayerSkinsListData CreateSkinsList(Func<int, int>? priceOf = null) =>
        new(Skins.Select(s => Entry(s, priceOf)));

    /// <summary>The accessories' catalogue entries, priced by <paramref name="priceOf"/>.</summary>
    public static PlayerSkinsListData CreateAccessoriesList(Func<int, int>? priceOf = null) =>
        new(Hats.Select(h => Entry(h, priceOf)));

    private static PlayerSkinData Entry(ICosmeticItem item, Func<int, int>? priceOf) => new()
    {
        Id = item.Id,
        NameKey = item.NameKey,
        IconSprite = item.IconSprite,
        Price = priceOf?.Invoke(item.Id) ?? 0,
        ShopItemType = item.Kind,
    };

    /// <summary>
    /// A complete player figure, detached: every skin (skin 0 shown) with a hat mount carrying every hat (all
    /// off), the name tag (empty), and the burn and teleport effects. Set its flags before attaching it; the name
    /// tag keeps clear of whatever the head wears. With <paramref name="withRotator"/> it also gets the menu's
    /// <see cref="PlayerSkinRotator"/>.
    /// </summary>
    public static Figure.PlayerSkin CreatePlayerSkin(string name = "PlayerSkin", bool withRotator = false)
    {
        var figure = new Figure.PlayerSkin(name);
        var visual = new Node3D("Visual");
        var skins = new Node3D("Skins");
        figure.Add(visual);
        // Hiding the figure hides the visual: the effects, children of the figure itself, still play.
        figure.PlayerVisualizer = visual;
        visual.Add(skins);

        var skinEntries = CreateSkinsList();
        foreach (var design in Skins)
        {
            var model = design.BuildModel();
            model.SetActive(design.Id == 0);
            skins.Add(model);
            var mountPoint = model.Find(SkinModels.HAT_MOUNT) as Node3D
                ?? throw new InvalidOperationException($"{design} has no hat mount");
            var mount = new PlayerHatPivot("Hats") { localScale = new Vector3(design.MountScale) };
            mountPoint.Add(mount);
            foreach (var hatDesign in Hats)
            {
                var hat = hatDesign.Build();
                hat.SetActive(false);
                mount.Add(hat);
                mount.hats.Add(hat);
            }
            foreach (var part in design.HideWhenHat)
                mount.toHideWhenEquipped.Add(model.Find(part) ?? throw new InvalidOperationException($"{design} has no part '{part}'"));
            figure.SkinList.Add(new Skin(model, skinEntries.GetSkinData(design.Id)!));
            figure.AccessoryInstances.Add(mount);
        }
        figure.AccessoryList = CreateAccessoriesList();

        var tag = new UsernameTag("Nickname");
        var plate = new BoxRenderer("Plate", new Vector3(1f, 1f, 0.02f), new Color(0.06f, 0.08f, 0.14f, 0.55f))
        {
            // Behind the text: the tag's front (−Z) faces the camera.
            center = new Vector3(0, 0, 0.03f),
            unlit = true,
        };
        var text = new TextRenderer3D("Text") { billboard = false, lineHeight = 0.2f, color = Color.White };
        tag.Add(plate);
        tag.Add(text);
        tag.Square = plate;
        tag.UsernameText = text;
        visual.Add(tag);
        figure.NicknameText = tag;
        figure.NicknameObject = tag;
        tag.SetNickname("");

        figure.ParticleList.Add(figure.AddChild(PlayerParticles.Burn()));
        figure.ParticleList.Add(figure.AddChild(PlayerParticles.Teleport()));

        void PlaceTag(int _) => tag.localPosition = new Vector3(0, TagHeight(figure.CurrentSkinIndex, figure.CurrentAccessoryIndex), 0);
        figure.OnSkinSwapped += PlaceTag;
        figure.OnAccessorySwapped += PlaceTag;
        PlaceTag(0);

        if (withRotator) figure.Add(new PlayerSkinRotator("Rotator"));
        return figure;
    }

    /// <summary>Where the name tag floats for a skin wearing a hat (-1: none), in the figure's space.</summary>
    public static float TagHeight(int skinIndex, int accessoryIndex)
    {
        var skin = FindSkin(skinIndex) ?? Skins[0];
        var top = skin.Bounds.max.Y;
        if (FindHat(accessoryIndex) is { } hat)
        {
            var hatTop = skin.MountPosition.Y + hat.Bounds.max.Y * skin.MountScale;
            // Parts a hat hides no longer count.
            top = skin.HideWhenHat.Count > 0 ? MathF.Max(HeightWithout(skin), hatTop) : MathF.Max(top, hatTop);
        }
        return top + TAG_CLEARANCE;
    }

    private static float HeightWithout(SkinDesign skin)
    {
        var model = skin.CreateModel();
        var hidden = new HashSet<string>(skin.HideWhenHat);
        var kept = new Model(model.Name);
        foreach (var part in model.Parts)
        {
            if (hidden.Contains(part.Name) || (part.Parent is { } p && hidden.Contains(p))) hidden.Add(part.Name);
            else kept.Add(part);
        }
        return kept.LocalBounds.max.Y;
    }
}
