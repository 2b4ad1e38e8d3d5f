using System.Numerics;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Headless;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The silent change in the middle is the point: it hides the check mark but adds nothing to
    /// the list. The two clicks each turn the toggle on, so the list reads true, true with no false
    /// between them.
    /// </summary>
    [Fact]
    public void Toggles_flip_on_click_notify_unless_told_not_to_and_show_their_check_mark()
    {
        var values = new List<bool>();
        Toggle toggle = null!;
        using var host = UIFixture.Host(canvas =>
        {
            toggle = new Toggle("Music", name: "Music");
            toggle.onValueChanged.AddListener(values.Add);
            canvas.Add(toggle);
        });
        host.Click("Music");
        Assert.True(host.Do(() => toggle.isOn));
        Assert.True(host.Do(() => toggle.graphic!.ActiveInHierarchy));
        host.Do(() => toggle.SetIsOnWithoutNotify(false));
        Assert.False(host.Do(() => toggle.graphic!.ActiveInHierarchy));
        host.Click("Music");
        Assert.Equal([true, true], values);
        Assert.Equal("Music", host.Text("Music"));
        // The toggle is on at this point, so a click that still worked would turn it off.
        host.Do(() => toggle.interactable = false);
        host.Click("Music");
        Assert.True(host.Do(() => toggle.isOn));
    }

    /// <summary>
    /// Turning one toggle on turns the other off, and the one going off reports first: "es False"
    /// comes before "en True". A refused switch-off raises no event, so the log stays at two
    /// entries.
    /// </summary>
    [Fact]
    public void A_toggle_group_keeps_one_on_unless_switching_off_is_allowed()
    {
        var group = new ToggleGroup();
        var log = new List<string>();
        Toggle es = null!, en = null!;
        using var host = UIFixture.Host(canvas =>
        {
            es = new Toggle("Español", isOn: true, name: "ES");
            en = new Toggle("English", name: "EN")
            {
                anchoredPosition = new Vector2(0, -60)
            };
            es.group = group;
            en.group = group;
            es.onValueChanged.AddListener(v => log.Add($"es {v}"));
            en.onValueChanged.AddListener(v => log.Add($"en {v}"));
            canvas.Add(es);
            canvas.Add(en);
        });
        host.Click("EN");
        Assert.Equal(["es False", "en True"], log);
        host.Click("EN"); // the last one on stays on
        Assert.True(host.Do(() => en.isOn));
        Assert.Equal(2, log.Count);
        group.allowSwitchOff = true;
        host.Click("EN");
        Assert.False(host.Do(() => group.AnyTogglesOn()));
    }

    /// <summary>
    /// A press sets the value from its place on the track: (600 - 540) / 200 = 0.3, which is 3 of
    /// 10. Dragging on to x = 900 passes the end at 740 and clamps to 10.
    /// </summary>
    [Fact]
    public void Sliders_follow_presses_and_drags_along_their_track()
    {
        var values = new List<float>();
        Slider slider = null!;
        using var host = UIFixture.Host(canvas =>
        {
            slider = new Slider { Name = "Volume", minValue = 0, maxValue = 10, wholeNumbers = true };
            slider.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 20)); // x from 540 to 740
            slider.onValueChanged.AddListener(values.Add);
            canvas.Add(slider);
        });
        host.ClickAt(new Vector2(600, 360));
        Assert.Equal(3f, host.Do(() => slider.value)); // 0.3 of 10
        host.Drag(new Vector2(600, 360), new Vector2(900, 360));
        Assert.Equal(10f, host.Do(() => slider.value));
        Assert.Equal(1f, host.Do(() => slider.normalizedValue));
        host.Do(() =>
        {
            // At the maximum the fill covers the whole slider and the centre of the handle sits on
            // the right end of the track.
            UIFixture.Near(slider.ScreenRect, slider.fillRect!.ScreenRect);
            Assert.Equal(740f, slider.handleRect!.ScreenRect.center.X, 2);
            slider.SetValueWithoutNotify(5);
        });
        Assert.Equal(10f, values[^1]);
        // Also depends on the drag above not stopping at 5 on its way from 3 to 10. Other steps or
        // distances could put a stop near x = 640 and make this fail without a silent change
        // having notified.
        Assert.DoesNotContain(5f, values);
        Assert.Equal(640f, host.Do(() => slider.handleRect!.ScreenRect.center.X), 2);
    }

    [Fact]
    public void Scroll_views_size_their_content_from_the_items_and_scroll_by_wheel_and_position()
    {
        ScrollView view = null!;
        using var host = UIFixture.Host(canvas =>
        {
            view = new ScrollView { Name = "Chat", scrollSensitivity = 30 };
            view.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
            view.list!.spacing = 10;
            for (var i = 0; i < 10; i++) view.Add(new Image(Color.White, $"Item{i}") { preferredHeight = 50 });
            canvas.Add(view);
        });
        host.Do(() =>
        {
            // The view is 300 high, so 590 of content leaves 290 to scroll. A normalized position
            // of 1 means the top, the opposite direction from the offset, which is 0 there.
            Assert.Equal(590f, view.content.RectSize.Y, 2); // 10 × 50 + 9 × 10
            Assert.Equal(290f, view.MaxOffset.Y, 2);
            Assert.Equal(1f, view.verticalNormalizedPosition);
            UIFixture.Near(new Rect(440, 210 + 60, 400, 50), host.Get<Image>("Item1").ScreenRect);
        });
        // Two notches of 30 make 60, one item and its spacing, so Item1 moves up to the top edge
        // of the view at y = 210.
        host.Scroll("Chat", -2); // down two notches
        Assert.Equal(60f, host.Do(() => view.scrollOffset.Y), 2);
        host.Do(() => UIFixture.Near(new Rect(440, 210, 400, 50), host.Get<Image>("Item1").ScreenRect));
        // Five notches up would be 150, more than the 60 scrolled so far, so the offset stops at
        // 0.
        host.Scroll("Chat", 5);
        Assert.Equal(0f, host.Do(() => view.scrollOffset.Y));

        host.Do(view.ScrollToBottom);
        Assert.Equal(290f, host.Do(() => view.scrollOffset.Y), 2);
        // A new item grows the range; removing items shrinks it and the offset follows.
        host.Do(() => view.Add(new Image(Color.White, "Late") { preferredHeight = 50 }));
        // The layout has to run before the new range can be read: 290 plus one item and one gap is
        // 350. The offset stays at 290, so the view is no longer at the bottom and the normalized
        // position is above 0.
        host.Step();
        Assert.Equal(350f, host.Do(() => view.MaxOffset.Y), 2);
        Assert.True(host.Do(() => view.verticalNormalizedPosition) > 0);
        // Copied with ToArray because destroying a child changes the list being walked. The two
        // items that stay need 110 of the 300 available, so nothing is left to scroll and the
        // offset falls back to 0.
        host.Do(() => { foreach (var c in view.content.Children.Skip(2).ToArray()) c.Destroy(); });
        host.Step();
        Assert.Equal(0f, host.Do(() => view.scrollOffset.Y));
        Assert.True(host.Do(() => host.Get<Image>("Item1").ClipRect) is { } clip && clip == host.Do(() => view.viewport.ScreenRect));
    }

    /// <summary>
    /// The height of a wrapped label depends on its width, and the list's height on the label's. A
    /// new window width has to pass through both, or the item below the text would overlap it or
    /// leave a gap.
    /// </summary>
    [Fact]
    public void Wrapped_items_reflow_when_the_window_widens_and_the_list_shrinks_with_them()
    {
        ScrollView view = null!;
        Label message = null!;
        using var host = UIFixture.Host(canvas =>
        {
            view = new ScrollView { Name = "Chat" };
            view.Stretch();
            message = new Label(string.Join(' ', Enumerable.Repeat("word", 60))) { fontSize = 20, Name = "Message" };
            view.Add(message);
            view.Add(new Image(Color.White, "After") { preferredHeight = 10 });
            canvas.Add(view);
        });
        // 60 words of 5 characters (with the space) at 12 px: 3600 px; 1280 px per line gives 3 lines.
        Assert.Equal(72f, host.Do(() => message.ScreenRect.height), 2);
        Assert.Equal(82f, host.Do(() => view.content.RectSize.Y), 2);
        host.SetWindowSize(2560, 720); // scale √2: 1810 units wide, 20-unit text is 28.28 px
        host.Step();
        host.Do(() =>
        {
            var lines = message.Layout.Lines.Count;
            // A line of 30 words is 149 characters without the last space, about 2528 px, and just
            // fits in 2560. A slightly larger font or a narrower window would need a third line.
            Assert.Equal(2, lines); // 60 × 5 × 0.6 × 28.28 px = 5091 px over 2560 px lines
            // RectSize is in canvas units, where a line stays 24 high at any scale. ScreenRect,
            // used below, is in pixels.
            Assert.Equal(lines * 24f, message.RectSize.Y, 1);
            Assert.Equal(lines * 24f + 10, view.content.RectSize.Y, 1);
            Assert.Equal(message.ScreenRect.yMax, host.Get<Image>("After").ScreenRect.y, 1);
        });
    }

    /// <summary>
    /// Compares the distance covered in two equal spans of 0.1 s: both must be above zero and the
    /// second the smaller. The 40 items give at least 1700 units to scroll, so the glide does not
    /// run into the end and stop for that reason.
    /// </summary>
    [Fact]
    public void A_flicked_scroll_view_glides_on_and_slows_down()
    {
        ScrollView view = null!;
        using var host = UIFixture.Host(canvas =>
        {
            view = new ScrollView { Name = "List" };
            view.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
            for (var i = 0; i < 40; i++) view.Add(new Image(Color.White, $"I{i}") { preferredHeight = 50 });
            canvas.Add(view);
        });
        host.Drag(new Vector2(640, 400), new Vector2(640, 300), steps: 4);
        var released = host.Do(() => view.scrollOffset.Y);
        Assert.InRange(released, 100f, 140f); // the drag, and the glide of the release frame
        host.Advance(0.1);
        var early = host.Do(() => view.scrollOffset.Y);
        host.Advance(0.1);
        var later = host.Do(() => view.scrollOffset.Y);
        Assert.True(early > released && later > early, $"{released} {early} {later}");
        Assert.True(later - early < early - released, "the glide slows down");
        host.Advance(5);
        // Exactly zero: the slowing speed is finally set to rest and does not just keep getting
        // smaller.
        Assert.Equal(0f, host.Do(() => view.velocity.Length()));
    }

    /// <summary>
    /// Outer spans 0 to 300 on both axes. Middle is moved 200 right and 100 down, so it spans 200
    /// to 500 by 100 to 400. What they share is 200 to 300 by 100 to 300, a width of 100 and a
    /// height of 200.
    /// </summary>
    [Fact]
    public void Nested_clips_intersect()
    {
        UINode inner = null!;
        using var host = UIFixture.Host(canvas =>
        {
            var outer = new UINode("Outer") { clipChildren = true };
            outer.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(300, 300));
            var middle = new UINode("Middle") { clipChildren = true };
            middle.Place(new Vector2(0, 1), new Vector2(200, -100), new Vector2(300, 300));
            inner = new Image(Color.White, "Inner");
            inner.Stretch();
            middle.Add(inner);
            outer.Add(middle);
            canvas.Add(outer);
        });
        host.Do(() => UIFixture.Near(new Rect(200, 100, 100, 200), inner.ClipRect!.Value));
    }

    /// <summary>
    /// The radius is half the stick's size, 100 px. A pointer 50 px right of the centre gives 0.5.
    /// One 300 px above is clamped to length 1, and the handle stops at 100 instead of following
    /// it.
    /// </summary>
    [Fact]
    public void The_joystick_follows_the_pointer_and_the_keys_but_not_while_typing()
    {
        Joystick stick = null!;
        using var host = UIFixture.Host(canvas =>
        {
            stick = new Joystick { Name = "Stick" };
            stick.Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(200, 200)); // centre (120, 600)
            canvas.Add(stick);
            var field = new InputField("chat", "Chat");
            field.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(300, 48));
            canvas.Add(field);
        });
        host.PointerDown(new Vector2(170, 600));
        Assert.Equal(new Vector2(0.5f, 0), host.Do(() => stick.Direction));
        host.MovePointer(new Vector2(120, 300)); // far above: clamped to length 1, y up
        Assert.Equal(new Vector2(0, 1), host.Do(() => stick.Direction));
        host.Do(() => Assert.Equal(new Vector2(0, 100), stick.handle!.anchoredPosition));
        host.PointerUp();
        Assert.Equal(Vector2.Zero, host.Do(() => stick.Direction));

        host.SetKey(KeyCode.D, true);
        host.SetKey(KeyCode.W, true);
        // Two keys together are scaled to length 1, about 0.71 on each axis, so a diagonal is no
        // faster than a straight direction.
        var d = host.Do(() => stick.Direction);
        Assert.Equal(1f, d.Length(), 4);
        Assert.Equal(d.X, d.Y, 4);
        // Released so that the keys do not carry over into the typing check below, which expects
        // zero.
        host.SetKey(KeyCode.D, false);
        host.SetKey(KeyCode.W, false);
        Assert.Equal(Vector2.Zero, host.Do(() => stick.Direction));

        // With the focus in the chat field the A key belongs to the text, so the stick must stay
        // at rest although the key is held.
        host.Click("Chat");
        host.SetKey(KeyCode.A, true);
        Assert.Equal(Vector2.Zero, host.Do(() => stick.Direction));
        host.SetKey(KeyCode.A, false);
    }

    /// <summary>
    /// The column's height is the padding, the labels and the gaps: 5 + 48 + 4 + 24 + 5 = 86. At 12
    /// px a character, ten fit in 120 px, so the 11 characters of the first label wrap.
    /// </summary>
    [Fact]
    public void Layouts_stack_wrapped_labels_by_their_text_height()
    {
        VerticalLayout column = null!;
        Label first = null!, second = null!;
        using var host = UIFixture.Host(canvas =>
        {
            column = new VerticalLayout("Column") { padding = new Padding(10, 5, 10, 5), spacing = 4, fitContent = true };
            column.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(140, 0)); // 120 wide inside
            first = new Label("aaa bbb ccc") { fontSize = 20 };   // two lines of 24 at 120 px
            second = new Label("short") { fontSize = 20 };
            column.Add(first);
            column.Add(second);
            canvas.Add(column);
        });
        host.Do(() =>
        {
            UIFixture.Near(new Rect(10, 5, 120, 48), first.ScreenRect);
            UIFixture.Near(new Rect(10, 57, 120, 24), second.ScreenRect);
            Assert.Equal(86f, column.RectSize.Y, 2);
            // Wraps to "one two", "three four" and "five"; the middle line is exactly 120 px wide
            // and still fits. Three lines are 72 high, so the column grows to 5 + 48 + 4 + 72 + 5
            // = 134.
            second.text = "one two three four five";
        });
        host.Do(() =>
        {
            Assert.Equal(72f, second.ScreenRect.height, 2);
            Assert.Equal(134f, column.RectSize.Y, 2);
            first.Active = false;
        });
        // An inactive child takes up neither its height nor the spacing, so the second label moves
        // up to the top padding.
        host.Do(() => UIFixture.Near(new Rect(10, 5, 120, 72), second.ScreenRect));
    }

    /// <summary>
    /// The row's content is 50 + 10 + 70 = 130 wide, so it starts at (400 - 130) / 2 = 135. Since
    /// the row does not control heights, A and B keep their own 20 and 40 and are centred in 100,
    /// at y = 40 and 30.
    /// </summary>
    [Fact]
    public void Horizontal_and_grid_layouts_place_cells_in_rows()
    {
        HorizontalLayout row = null!;
        GridLayout grid = null!;
        using var host = UIFixture.Host(canvas =>
        {
            row = new HorizontalLayout("Row") { spacing = 10, childAlignment = LayoutAlignment.MiddleCenter, controlChildHeight = false };
            row.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 100));
            row.Add(new Image(Color.White, "A") { sizeDelta = new Vector2(50, 20), preferredWidth = 50 });
            row.Add(new Image(Color.White, "B") { sizeDelta = new Vector2(70, 40), preferredWidth = 70 });
            grid = new GridLayout("Grid") { cellSize = new Vector2(100, 50), cellSpacing = new Vector2(10, 5), fitContent = true };
            // Three columns need 320 of the 330 units, a fourth would need 430. Seven cells
            // therefore make three rows, 3 × 50 + 2 × 5 = 160, and fitContent replaces the height
            // of 10 given here.
            grid.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(330, 10)); // three columns fit
            for (var i = 0; i < 7; i++) grid.Add(new Image(Color.White, $"G{i}"));
            canvas.Add(row);
            canvas.Add(grid);
        });
        host.Do(() =>
        {
            UIFixture.Near(new Rect(135, 40, 50, 20), host.Get<Image>("A").ScreenRect);
            UIFixture.Near(new Rect(195, 30, 70, 40), host.Get<Image>("B").ScreenRect);
            Assert.Equal(160f, grid.RectSize.Y, 2); // three rows
            // Index 4 is the second cell of the second row: x = 100 + 10, and y is one row and one
            // gap below the top. The grid is anchored at the bottom left and grows upwards, so its
            // top is at 720 - 160.
            var g4 = host.Get<Image>("G4").ScreenRect;
            Assert.Equal((110f, 720 - 160 + 55f), (g4.x, g4.y));
        });
    }

    [Fact]
    public void Images_slice_fill_and_keep_their_aspect()
    {
        Image panel = null!;
        using var host = UIFixture.Host(canvas =>
        {
            panel = new Image(Color.White, "Panel");
            panel.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(200, 100));
            canvas.Add(panel);
        }, 2560, 1440); // canvas scale 2
        // The borders stay 16 in the texture but are drawn 32 px wide at scale 2. That leaves 400
        // - 64 = 336 by 200 - 64 = 136 for the centre. Quads run row by row from the top left, so
        // index 4 is the centre and 8 the bottom right corner.
        var sprite = new Sprite("Rounded", 64, 64, Borders.All(16));
        host.Do(() =>
        {
            panel.sprite = sprite;
            panel.type = ImageType.Sliced;
            Span<SpriteQuad> q = stackalloc SpriteQuad[9];
            Assert.Equal(9, panel.GetQuads(q));
            Assert.Equal(new SpriteQuad(new Rect(0, 0, 16, 16), new Rect(0, 0, 32, 32)), q[0]);
            Assert.Equal(new SpriteQuad(new Rect(16, 16, 32, 32), new Rect(32, 32, 336, 136)), q[4]);
            Assert.Equal(new SpriteQuad(new Rect(48, 48, 16, 16), new Rect(368, 168, 32, 32)), q[8]);

            panel.type = ImageType.Filled;
            // Filling cuts the source and the destination by the same share, 16 of 64 and 100 of
            // 400, so the sprite is cropped and not squeezed.
            panel.fillAmount = 0.25f;
            Assert.Equal(1, panel.GetQuads(q));
            Assert.Equal(new SpriteQuad(new Rect(0, 0, 16, 64), new Rect(0, 0, 100, 200)), q[0]);
            panel.fillMethod = FillMethod.Vertical; // from the bottom
            panel.GetQuads(q);
            Assert.Equal(new SpriteQuad(new Rect(0, 48, 64, 16), new Rect(0, 150, 400, 50)), q[0]);

            panel.type = ImageType.Simple;
            // The square sprite is limited by the height of 200 px and centred in the 400 px
            // width, which leaves 100 on either side.
            panel.preserveAspect = true;
            panel.GetQuads(q);
            Assert.Equal(new Rect(100, 0, 200, 200), q[0].Destination);
            // Without a sprite the image is one quad over its whole rectangle, even though
            // preserveAspect is still on.
            panel.sprite = null;
            panel.GetQuads(q);
            Assert.Equal(new SpriteQuad(new Rect(0, 0, 1, 1), new Rect(0, 0, 400, 200)), q[0]);
        });
    }

    /// <summary>
    /// The name is looked up when the sprite is asked for. The first read gives null, and that miss
    /// must not be remembered, because the same image finds the sprite once it is registered.
    /// </summary>
    [Fact]
    public void Images_name_sprites_the_host_registers_later()
    {
        Image icon = null!;
        using var host = UIFixture.Host(canvas => canvas.Add(icon = new Image(Color.White, "Icon") { spriteName = "Coin" }));
        Assert.Null(host.Do(() => icon.ResolvedSprite));
        host.Do(() => host.UI().Sprites.Register(new Sprite("Coin", 32, 32)));
        Assert.Equal("Coin", host.Do(() => icon.ResolvedSprite!.name));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_and_transparent_groups_draw_nothing()
    {
        Image a = null!, b = null!;
        using var host = UIFixture.Host(canvas =>
        {
            var outer = new UINode("Outer");
            outer.Stretch();
            outer.GetOrAddCanvasGroup().alpha = 0.5f;
            var inner = new UINode("Inner");
            inner.Stretch();
            inner.GetOrAddCanvasGroup().alpha = 0.5f;
            a = new Image(new Color(1, 1, 1, 0.8f), "A");
            b = new Image(Color.White, "B");
            inner.Add(a);
            outer.Add(inner);
            outer.Add(b);
            canvas.Add(outer);
        });
        var items = new List<UIDrawItem>();
        host.Do(() => host.UI().BuildDrawList(items));
        var itemA = items.Single(i => i.Node == a);
        // The item carries the product of the groups, 0.5 × 0.5. The image's own alpha of 0.8
        // comes in with GetDrawColor: 0.8 × 0.25 = 0.2. B sits under the outer group alone and
        // keeps 0.5.
        Assert.Equal(0.25f, itemA.Alpha);
        Assert.Equal(0.2f, a.GetDrawColor(itemA.Alpha).a, 4);
        Assert.Equal(0.25f, host.Do(() => a.EffectiveAlpha));
        Assert.Equal(0.5f, items.Single(i => i.Node == b).Alpha);
        host.Do(() => a.ParentUI!.canvasGroup!.alpha = 0);
        // Building into the same list replaces its contents; otherwise A's item from the first
        // call would still be found.
        host.Do(() => host.UI().BuildDrawList(items));
        Assert.DoesNotContain(items, i => i.Node == a);
    }
}
