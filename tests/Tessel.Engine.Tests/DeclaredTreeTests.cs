/*
 * Checks that node trees written as one nested expression get the same layout as trees built call
 * by call, that the placement helpers give the expected screen rectangles, and that disposables
 * handed to a node end with it. Layout tests put their nodes under a Canvas in a HeadlessHost with
 * a 1280×720 window and read the rectangles there. Ownership tests share a string journal between
 * nodes and resources, so the order of disposal is compared as well as the fact of it.
 */
using System.Numerics;
using Tessel.Engine.UI;
using Tessel.Headless;
using Xunit;

namespace Tessel.Engine.Tests;

/// <summary>Trees declared in one expression, and resources that end with their node.</summary>
public class DeclaredTreeTests
{
    private sealed class Resource(List<string> journal, string name) : IDisposable
    {
        public void Dispose() => journal.Add(name + ".Dispose");
    }

    /// <summary>
    /// Loading the scene runs the registered builder before Do returns, which is how root gets its
    /// value.
    /// </summary>
    private static (HeadlessHost Host, Node Root) NewGame()
    {
        var host = new HeadlessHost();
        Node root = null!;
        host.Do(() =>
        {
            SceneManager.Register("Main", 0, r => root = r);
            SceneManager.LoadScene(0);
        });
        return (host, root);
    }

    [Fact]
    public void A_declared_tree_places_its_nodes_as_the_statement_by_statement_one_does()
    {
        // Assigned within the initializer below, so the test can check that the tree holds this
        // very object.
        Label title = null!;
        var declared = new UINode("Panel")
        {
            Anchors = Anchor.Area(0.47f, 0, 1, 1),
            Offsets = (new Vector2(8, 116), new Vector2(-24, -104)),
            Children =
            [
                title = new Label("Hi", "Title") { Anchors = Anchor.Top, Offsets = (new Vector2(100, -84), new Vector2(-100, -14)) },
                new UINode("Arrow").Place(Anchor.TopRight, new Vector2(-20, -16), new Vector2(64, 68)),
                new UINode("Body").Stretch(14, 14, 14, 14),
                new UINode("Portrait") { rotation = 4 }.Place(Anchor.MiddleLeft, new Vector2(58, 0), new Vector2(80, 80), pivot: new Vector2(0.5f)),
            ],
        };

        // The same panel built from the basic setters; it spells out what each helper above must
        // amount to.
        var built = new UINode("Panel");
        built.SetAnchors(new Vector2(0.47f, 0), Vector2.One);
        built.SetOffsets(new Vector2(8, 116), new Vector2(-24, -104));
        var builtTitle = new Label("Hi", "Title");
        builtTitle.SetAnchors(new Vector2(0, 1), Vector2.One);
        builtTitle.SetOffsets(new Vector2(100, -84), new Vector2(-100, -14));
        built.Add(builtTitle);
        var arrow = new UINode("Arrow");
        // Place without a pivot uses the anchor point as the pivot, so the top right corner
        // appears in both anchors and in the pivot.
        arrow.SetAnchors(Vector2.One, Vector2.One);
        arrow.pivot = Vector2.One;
        arrow.sizeDelta = new Vector2(64, 68);
        arrow.anchoredPosition = new Vector2(-20, -16);
        built.Add(arrow);
        var body = new UINode("Body");
        body.SetAnchors(Vector2.Zero, Vector2.One);
        // Stretch takes insets measured inwards. The upper right offset is therefore negative: 14
        // on each side becomes (14, 14) and (-14, -14).
        body.SetOffsets(new Vector2(14, 14), new Vector2(-14, -14));
        built.Add(body);
        var portrait = new UINode("Portrait") { rotation = 4 };
        portrait.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        // Here the pivot is given and differs from the anchor (0, 0.5), so the node is centred on
        // that point and does not start at it.
        portrait.pivot = new Vector2(0.5f);
        portrait.sizeDelta = new Vector2(80, 80);
        portrait.anchoredPosition = new Vector2(58, 0);
        built.Add(portrait);

        var (host, root) = NewGame();
        host.SetWindowSize(1280, 720);
        var rects = host.Do(() =>
        {
            // Both panels hang under one canvas with equal anchors, so they cover the same area
            // and their rectangles can be compared directly.
            var canvas = new Canvas("Canvas") { Children = [declared, built] };
            root.Add(canvas);
            // Prepend adds the panel itself, which makes five rectangles per tree.
            return (declared.Descendants().Prepend(declared).Select(n => ((UINode)n).ScreenRect).ToArray(),
                built.Descendants().Prepend(built).Select(n => ((UINode)n).ScreenRect).ToArray());
        });

        Assert.Equal(["Title", "Arrow", "Body", "Portrait"], declared.Children.Select(c => c.Name));
        Assert.Same(title, declared.Children[0]);
        Assert.Equal(rects.Item2, rects.Item1);
    }

    [Fact]
    public void A_placed_node_stands_on_its_own_pivot_and_edge_anchors_span_the_parent_s_height()
    {
        UINode tip = null!, left = null!, right = null!, point = null!;
        // A 200×100 mark at the window's lower-left corner (the window is 1280×720, y down on screen).
        var mark = new UINode("Mark")
        {
            Children =
            [
                tip = new UINode("Tip").Place(new Vector2(0.5f, 1), new Vector2(0, 10), new Vector2(120, 40), pivot: new Vector2(0.5f, 0)),
                point = new UINode("Point").Place(new Vector2(0.5f, 1), new Vector2(0, 10), new Vector2(120, 40)),
                left = new UINode("Left").Span(Anchor.Left, new Vector2(10, 5), new Vector2(60, -5)),
                right = new UINode("Right").Span(Anchor.Right, new Vector2(-60, 5), new Vector2(-10, -5)),
            ],
        }.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 100));

        var (host, root) = NewGame();
        host.SetWindowSize(1280, 720);
        var rects = host.Do(() =>
        {
            root.Add(new Canvas("Canvas") { Children = [mark] });
            return new[] { tip, point, left, right }.Select(n => n.ScreenRect).ToArray();
        });

        // The mark's top edge is at y = 620: the tip stands 10 above it, the plain placement hangs from it.
        Assert.Equal(new Rect(40, 570, 120, 40), rects[0]);
        // The anchor (0.5, 1) is at x = 100, y = 620, and the offset raises it to 610. With the
        // pivot at the node's top, it reaches from 610 down to 650; the tip, with its pivot at the
        // bottom, ends at 610 and so begins at 570.
        Assert.Equal(new Rect(40, 610, 120, 40), rects[1]);
        // Span takes offsets for the lower left and upper right corners. From 10 to 60 gives a
        // width of 50, and 5 off both ends of the 100-high mark leaves 90, starting at 625.
        Assert.Equal(new Rect(10, 625, 50, 90), rects[2]);
        // Measured from the right edge at 200: 200 − 60 = 140 to 200 − 10 = 190.
        Assert.Equal(new Rect(140, 625, 50, 90), rects[3]);
    }

    [Fact]
    public void A_node_is_placed_at_a_point_never_across_a_band()
    {
        // Anchor.Top reaches from (0, 1) to (1, 1), so it names no single point to place a node
        // at.
        var error = Assert.Throws<ArgumentException>(() => new UINode("Bar").Place(Anchor.Top, Vector2.Zero, new Vector2(10, 10)));

        Assert.Equal("at", error.ParamName);
    }

    [Fact]
    public void With_and_WithChildren_adjust_a_made_node_and_keep_its_type()
    {
        // The chain still has the type Label at its end, which is why label.text compiles below
        // without a cast.
        var label = new Label("x", "Label").With(l => l.text = "y").Stretch(4);
        var row = new UINode("Row").WithChildren(label, new UINode("Icon"));

        Assert.Equal("y", label.text);
        Assert.Equal(["Label", "Icon"], row.Children.Select(c => c.Name));
        Assert.Equal((Vector2.Zero, Vector2.One), (label.anchorMin, label.anchorMax));
    }

    [Fact]
    public void Owned_resources_are_disposed_after_OnDestroy_last_first_and_at_once_when_the_node_is_gone()
    {
        var (host, root) = NewGame();
        var journal = new List<string>();
        var node = new Probe("N", journal);
        host.Do(() =>
        {
            root.Add(node);
            node.Own(new Resource(journal, "first"));
            node.Own(new Resource(journal, "second"));
        });
        // Drops the entries written while attaching, leaving only what the destruction writes.
        journal.Clear();

        host.Do(node.Destroy);
        // OnDestroy can still use what the node owns. The reverse order lets a later resource
        // depend on an earlier one.
        Assert.Equal(["N.OnDisable", "N.OnDestroy", "second.Dispose", "first.Dispose"], journal);

        journal.Clear();
        // A destroyed node has no later moment at which to release anything, so the resource is
        // disposed within the call.
        node.Own(new Resource(journal, "late"));
        Assert.Equal(["late.Dispose"], journal);
    }

    [Fact]
    public void Destroying_a_parent_disposes_what_its_children_own()
    {
        var (host, root) = NewGame();
        var journal = new List<string>();
        var child = new Node("Child");
        var parent = new Node("Parent") { Children = [child] };
        host.Do(() =>
        {
            root.Add(parent);
            child.Own(new Resource(journal, "child's"));
        });

        // Only the parent is destroyed by name; the child must go through its own release as part
        // of that.
        host.Do(parent.Destroy);

        Assert.Equal(["child's.Dispose"], journal);
    }
}
