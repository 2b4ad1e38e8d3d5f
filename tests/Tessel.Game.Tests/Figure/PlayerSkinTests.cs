/*
 * Tests how a PlayerSkin changes its look: swapping skins and hats, hiding parts under a hat,
 * taking the look from a player's properties, facing the camera and playing particles. Most tests
 * add a SmallFigure to a Stage, call the figure inside Host.Do and read the state of its models,
 * mounts and ears right after. Flags and the local player source are set before the figure is
 * added, because they are read when it first becomes active. Facing needs frames to run, so those
 * tests step the host.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using TesselNet.Models;
using Xunit;

namespace Tessel.Game.Tests.Figure;

using Tessel.Game.Figure;

public class PlayerSkinTests
{
    [Fact]
    public void Taking_the_hat_off_with_minus_one_shows_no_hat_and_brings_the_hidden_parts_back()
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        stage.Add(f.Figure);

        stage.Host.Do(() => f.Figure.SwapAccessory(1));
        // Both mounts change, including the one on the hidden skin, so a later skin swap finds the
        // hat already in place.
        Assert.Equal(["_HAT_1", "_HAT_1"], f.HatsOn());
        Assert.All(f.Ears, ear => Assert.False(ear.Active));
        Assert.True(f.Figure.IsAccessoryActive);
        Assert.Equal("_HAT_1", f.Figure.CurrentAccessory?.NameKey);

        stage.Host.Do(() => f.Figure.SwapAccessory(-1));
        // HatsOn gives one text per mount, and an empty one means that no hat is on there.
        Assert.Equal(["", ""], f.HatsOn());
        Assert.All(f.Ears, ear => Assert.True(ear.Active));
        Assert.False(f.Figure.IsAccessoryActive);
        Assert.Null(f.Figure.CurrentAccessory);
        Assert.Empty(stage.Errors);
    }

    [Fact]
    public void A_hat_no_mount_has_is_reported_by_every_mount_and_leaves_every_hat_off()
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        stage.Add(f.Figure);
        // A known hat goes on first, so the test can tell whether a failed swap still takes the
        // old one off.
        stage.Host.Do(() => f.Figure.SwapAccessory(0));
        Assert.Equal(["_HAT_0", "_HAT_0"], f.HatsOn());

        // Id 7 is in the catalogue but on no mount, so the lookup by id succeeds and the search by
        // name fails, once per mount.
        stage.Host.Do(() => f.Figure.SwapAccessory(7));

        Assert.Equal(["", ""], f.HatsOn());
        Assert.Equal(["Hat " + SmallFigure.MissingHat + " not found", "Hat " + SmallFigure.MissingHat + " not found"],
            stage.Errors);
        // With nothing on the head the ears are back.
        Assert.All(f.Ears, ear => Assert.True(ear.Active));
        Assert.False(f.Figure.IsAccessoryActive);
        // The chosen index is kept although nothing is shown, so the index alone doesn't tell
        // whether a hat is on.
        Assert.Equal(7, f.Figure.CurrentAccessoryIndex);
    }

    [Fact]
    public void Accessory_ids_missing_from_the_catalogue_change_nothing_on_the_mounts()
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        stage.Add(f.Figure);
        stage.Host.Do(() => f.Figure.SwapAccessory(1));

        // Neither 42 nor -1 leads to a catalogue entry, so no mount is asked to do anything and
        // hat 1 stays. An unknown id is silent, unlike a listed hat that the mounts lack.
        stage.Host.Do(() => f.Figure.ShowAccessory(42).HideAccessory(42).ShowAccessory(-1));
        Assert.Equal(["_HAT_1", "_HAT_1"], f.HatsOn());

        // Swapping away from an unknown id works too: nothing to take off, the new hat goes on.
        stage.Host.Do(() => f.Figure.SwapAccessory(42).SwapAccessory(0));
        Assert.Equal(["_HAT_0", "_HAT_0"], f.HatsOn());
        Assert.Empty(stage.Errors);
    }

    [Fact]
    public void Swaps_show_one_skin_and_raise_their_events_after_the_change()
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        stage.Add(f.Figure);
        var seen = new List<string>();
        // The handlers read the figure while the event is being raised, so each text records
        // whether the change had already been made by then.
        f.Figure.OnSkinSwapped += i => seen.Add($"skin {i}: {f.Figure.CurrentSkin?.PlayerSkinData.Id.ToString() ?? "none"} active={f.Figure.IsSkinActive}");
        f.Figure.OnAccessorySwapped += i => seen.Add($"hat {i}: on={f.Figure.IsAccessoryActive}");

        stage.Host.Do(() => f.Figure.SwapSkin(5).SwapAccessory(0).SwapSkin(3).SwapAccessory(-1));

        // Skin 3 doesn't exist: the event is still raised with the requested number, but there is
        // no current skin by then.
        Assert.Equal(["skin 5: 5 active=True", "hat 0: on=True", "skin 3: none active=False", "hat -1: on=False"], seen);
        // The unknown skin hid the shown one and showed nothing.
        Assert.False(f.Models[0].Active);
        Assert.False(f.Models[5].Active);
        Assert.Null(f.Figure.CurrentSkin);

        // Recovers from having no skin at all: there is no current one to hide, and the requested
        // one is shown.
        stage.Host.Do(() => f.Figure.SwapSkin(0));
        Assert.True(f.Models[0].Active);
        Assert.False(f.Models[5].Active);
        Assert.True(f.Figure.IsSkinActive);
    }

    [Fact]
    public void An_accessory_counts_as_on_by_its_place_in_the_hat_list_of_some_mount()
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        stage.Add(f.Figure);
        // Id 1 is also position 1 in each mount's list, which is what the active check looks at.
        stage.Host.Do(() => f.Figure.SwapAccessory(1));
        Assert.True(f.Figure.IsAccessoryActive);

        // One mount still wearing it is enough.
        stage.Host.Do(() => f.Mounts[0].HideHat("_HAT_1"));
        Assert.True(f.Figure.IsAccessoryActive);
        stage.Host.Do(() => f.Mounts[1].HideHat("_HAT_1"));
        Assert.False(f.Figure.IsAccessoryActive);

        // The id is read as a position: id 7 is past the end of every hat list.
        stage.Host.Do(() => f.Figure.SwapAccessory(7));
        Assert.False(f.Figure.IsAccessoryActive);
    }

    [Fact]
    public void Hats_put_on_by_hand_still_hide_and_show_the_obstructing_parts()
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        stage.Add(f.Figure);
        var mount = f.Mounts[0];

        // Goes to the mount directly, past the figure, so hiding the ears has to be the mount's
        // own work.
        stage.Host.Do(() => mount.SetHat("_HAT_0"));
        Assert.False(f.Ears[0].Active);
        Assert.True(f.Ears[1].Active); // the other mount was not touched

        stage.Host.Do(() => mount.HideHat("_HAT_1")); // another hat: the worn one stays, so do the hidden ears
        Assert.False(f.Ears[0].Active);
        stage.Host.Do(() => mount.HideHat("_HAT_0"));
        Assert.True(f.Ears[0].Active);
    }

    [Fact]
    public void The_local_player_look_is_applied_when_the_figure_becomes_active()
    {
        using var stage = new Stage();
        // A byte and a long stand in for the int the figure works with; both must be converted
        // instead of being taken as missing.
        var player = new Player
        {
            NickName = "Lia",
            // Integers arrive in whatever width the wire used.
            CustomProperties = new() { ["SkinIndex"] = (byte)5, ["AccessoryIndex"] = 1L },
        };
        stage.Host.Do(() => PlayerSkin.LocalPlayerSource = () => player);
        var f = new SmallFigure();
        f.Figure.InitAsLocal = true;

        // Adding the figure is what applies the look; no method of the figure is called by the
        // test.
        stage.Add(f.Figure);

        Assert.Equal(5, f.Figure.CurrentSkinIndex);
        Assert.True(f.Models[5].Active);
        Assert.False(f.Models[0].Active);
        Assert.Equal(["_HAT_1", "_HAT_1"], f.HatsOn());
        Assert.Equal("Lia", f.Text.text);
    }

    [Fact]
    public void A_local_player_without_look_properties_wears_the_default_skin_and_no_hat()
    {
        using var stage = new Stage();
        stage.Host.Do(() => PlayerSkin.LocalPlayerSource = () => new Player { NickName = "New" });
        var f = new SmallFigure();
        stage.Add(f.Figure);
        // Dressed in skin 5 and hat 0 first, so the defaults have to replace an existing look and
        // not merely match a fresh figure. InitAsLocal is left off, so the initialisation happens
        // by this call alone.
        stage.Host.Do(() => f.Figure.SwapSkin(5).SwapAccessory(0).InitAsLocalPlayer());

        Assert.Equal(0, f.Figure.CurrentSkinIndex);
        Assert.Equal(-1, f.Figure.CurrentAccessoryIndex);
        Assert.Equal(["", ""], f.HatsOn());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_hiding_flags_apply_once_at_initialisation(bool hidePlayer, bool hideNickname)
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        // Both flags are set before the figure is added; they are used during its first
        // activation.
        f.Figure.InitHidingPlayer = hidePlayer;
        f.Figure.InitHidingNickname = hideNickname;
        stage.Add(f.Figure);

        Assert.Equal(!hidePlayer, f.Models[0].Active);
        Assert.Equal(!hideNickname, f.Tag.Active);

        // Re-activating the figure does not initialise it again.
        stage.Host.Do(() =>
        {
            // Shows what the flags had hidden, then switches the figure off and on. Were the flags
            // applied on each activation, the skin or tag would be hidden again.
            f.Figure.ShowSkin(0).ShowNickname();
            f.Figure.SetActive(false);
            f.Figure.SetActive(true);
        });
        Assert.True(f.Models[0].Active);
        Assert.True(f.Tag.Active);
    }

    [Fact]
    public void A_figure_dressed_before_it_is_attached_keeps_its_look()
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        // Runs before the figure is in any tree and outside Host.Do, so these calls must work on a
        // figure that hasn't been initialised.
        f.Figure.SwapSkin(5).SwapAccessory(0).SetNickname("Early");

        stage.Add(f.Figure);

        // ActiveInHierarchy needs the parents to be active too, which proves that the skin is
        // really shown once attached.
        Assert.True(f.Models[5].ActiveInHierarchy);
        Assert.False(f.Models[0].Active);
        Assert.Equal(["_HAT_0", "_HAT_0"], f.HatsOn());
        Assert.Equal("Early", f.Text.text);
    }

    [Fact]
    public void Show_hide_and_the_name_tag_switch_their_own_objects()
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        stage.Add(f.Figure);
        var visual = f.Figure.PlayerVisualizer!;

        // Hide switches off the parent of the models and the tag, not the chosen skin, so Show can
        // bring the same look back.
        stage.Host.Do(() => f.Figure.Hide());
        Assert.False(visual.Active);
        Assert.True(f.Models[0].Active); // the skin itself stays chosen
        stage.Host.Do(() => f.Figure.Show().HideNickname());
        Assert.True(visual.Active);
        Assert.False(f.Tag.Active);
        stage.Host.Do(() => f.Figure.ShowNickname());
        Assert.True(f.Tag.ActiveInHierarchy);
    }

    /// <summary>
    /// Seen from (1, 2) on the floor, the camera at (4, −2) lies 3 along X and −4 along Z, a
    /// distance of 5, which gives (0.6, 0, −0.8). The heights vary widely, up to 43 units apart,
    /// and must not change that or tilt the figure.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.6f)]
    [InlineData(12f, 1.6f)]
    [InlineData(-5f, 1.6f)]
    [InlineData(40f, -3f)]
    public void Facing_the_camera_turns_only_about_the_vertical(float cameraHeight, float figureHeight)
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        f.Figure.FollowMainCamera = true;
        f.Figure.localPosition = new Vector3(1, figureHeight, 2);
        stage.Add(new Camera3D("Cam") { localPosition = new Vector3(4, cameraHeight, -2) });
        stage.Add(f.Figure);

        stage.Host.Frames(2);

        // The front points at the camera across the floor: (3, 0, -4) normalised.
        Near.Equal(new Vector3(0.6f, 0, -0.8f), f.Figure.forward);
        Near.Equal(Vector3.UnitY, f.Figure.up);
    }

    [Fact]
    public void Facing_follows_a_camera_that_appears_or_moves_later()
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        f.Figure.FollowMainCamera = true;
        stage.Add(f.Figure);
        stage.Host.Frames(2);
        Near.Equal(Rotation.Forward, f.Figure.forward); // no camera yet: untouched

        var cam = stage.Add(new Camera3D("Late") { localPosition = new Vector3(-5, 3, 0) });
        stage.Host.Frames(2);
        // The figure stands at the origin, so a camera at X −5 is faced along −X; its height of 3
        // plays no part.
        Near.Equal(-Vector3.UnitX, f.Figure.forward);

        stage.Host.Do(() => cam.localPosition = new Vector3(0, 3, 5));
        // A single frame is enough for the figure to catch up with the camera's new place.
        stage.Host.Step();
        Near.Equal(Vector3.UnitZ, f.Figure.forward);

        // Without the flag the figure keeps whatever facing it has.
        stage.Host.Do(() => { f.Figure.FollowMainCamera = false; cam.localPosition = new Vector3(5, 0, 0); });
        stage.Host.Step();
        // The camera now lies along +X, so a figure still following it would have turned away from
        // +Z.
        Near.Equal(Vector3.UnitZ, f.Figure.forward);
    }

    [Fact]
    public void Particles_play_by_index_and_out_of_range_indices_do_nothing()
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        // The bursts differ in size, 5 against 9, so a count tells which effect played. With
        // playOnEnable off, attaching the figure starts neither.
        var burn = new ParticleEmitter("Burn") { playOnEnable = false, bursts = [new ParticleBurst(0f, 5)], seed = 1 };
        var teleport = new ParticleEmitter("Teleport") { playOnEnable = false, bursts = [new ParticleBurst(0f, 9)], seed = 2, Active = false };
        f.Figure.Add(burn);
        f.Figure.Add(teleport);
        f.Figure.ParticleList.Add(burn);
        f.Figure.ParticleList.Add(teleport);
        stage.Add(f.Figure);
        Assert.Equal(0, burn.particleCount);

        // With two effects in the list, 2 is one past the end and -1 lies before the start; both
        // are ignored and the chain goes on. Only index 0 plays.
        stage.Host.Do(() => f.Figure.PlayPlayerParticle(0).PlayPlayerParticle(2).PlayPlayerParticle(-1));
        Assert.Equal(5, burn.particleCount);
        Assert.Equal(0, teleport.particleCount);

        // An effect that was switched off is switched on to play.
        stage.Host.Do(() => f.Figure.PlayPlayerParticle(1));
        Assert.True(teleport.ActiveInHierarchy);
        Assert.Equal(9, teleport.particleCount);

        // Playing again starts a new burst on top of the live particles.
        stage.Host.Do(() => f.Figure.PlayPlayerParticle(0));
        // No time passes between the two calls, so the first five particles are still alive: 5 +
        // 5.
        Assert.Equal(10, burn.particleCount);
    }

    [Fact]
    public void Wearing_a_room_player_reads_their_properties_and_takes_the_given_nickname()
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        stage.Add(f.Figure);
        var other = new Player { NickName = "Bo", CustomProperties = new() { ["SkinIndex"] = 5, ["AccessoryIndex"] = (short)0 } };

        // The look comes from the player's properties, but the name shown is the one passed in, so
        // a caller can add colour tags that NickName doesn't have.
        stage.Host.Do(() => f.Figure.SetPlayer(other, "<color=#FFFFFF>Bo</color>"));

        Assert.Equal(5, f.Figure.CurrentSkinIndex);
        Assert.Equal(["_HAT_0", "_HAT_0"], f.HatsOn());
        Assert.Equal("<color=#FFFFFF>Bo</color>", f.Text.text);
    }

    /// <summary>
    /// Integer types of any width shown here are accepted as long as the value fits. 3000000000 is
    /// above int.MaxValue, 2147483647, and gives the default 0 instead of wrapping round to a
    /// negative number. 1.0 is refused for being a floating-point value, although it is whole.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData((byte)7, 7)]
    [InlineData(-1L, -1)]
    [InlineData(3000000000L, 0)]  // beyond 32 bits
    [InlineData(2u, 2)]
    [InlineData("4", 0)]          // not an integer
    [InlineData(1.0, 0)]
    public void Look_properties_are_read_as_32_bit_integers(object value, int expected)
    {
        var player = new Player { CustomProperties = new() { ["SkinIndex"] = value } };
        Assert.Equal(expected, PlayerProperties.GetSkinIndex(player));
        // The player has no accessory property, and a missing one means no hat, -1, while a
        // missing skin means skin 0.
        Assert.Equal(-1, PlayerProperties.GetAccessoryIndex(player));
        // No player at all is answered with the default skin, not with an exception.
        Assert.Equal(0, PlayerProperties.GetSkinIndex(null));
    }
}
