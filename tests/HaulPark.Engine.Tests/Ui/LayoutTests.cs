/*
 * Checks where interface elements end up on screen and which of them are drawn, in what order and
 * with what alpha and clip. Placement tests build elements under a canvas and read
 * RectTransform.ScreenRect, in window pixels with y measured from the top. Drawing tests build a
 * scene and list the nodes of UiTree.Build, where later nodes draw over earlier ones. The
 * UiFixture is made first in each test, as its window size sets the canvas scale.
 */
using HaulPark.Engine.Core;
using System.Numerics;
using HaulPark.Engine.Ui;

namespace HaulPark.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>Builds one layout case under a fresh canvas and returns the element to measure.</summary>
    private static RectTransform Build(string layout)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        RectTransform Add(string name, GameObject parent) => new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        switch (layout)
        {
            case "centre":
                return Add("E", canvas).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
            case "topright":
                // No pivot is given, and the element's own top right corner lands on the anchor.
                // Offsets have y upwards, so -20, -20 moves it in from the corner: x is 1920 - 20
                // - 300 = 1600 and y is 20.
                return Add("E", canvas).Place(new Vector2(1, 1), new Vector2(300, 120), new Vector2(-20, -20));
            case "stretch":
                // The insets are left, bottom, right and top in that order. At 1920 by 1080 this
                // gives x 10, y 40, width 1920 - 40 and height 1080 - 60.
                return Add("E", canvas).Stretch(10, 20, 30, 40);
            case "nested":
                {
                    var panel = Add("Panel", canvas).Place(new Vector2(0.5f, 0.5f), new Vector2(800, 600), Vector2.Zero);
                    // The panel sits at 560, 240 in the full-size window, and an inset of 50 on
                    // every side gives 610, 290 and 700 by 500.
                    return Add("E", panel.GameObject).Stretch(50);
                }
            case "pivot":
                // The pivot is the bottom left corner, so the element rises from its position: y
                // is 1080 - 40 - 50 = 990.
                return Add("E", canvas).Place(Vector2.Zero, new Vector2(100, 50), new Vector2(30, 40), Vector2.Zero);
            case "scaledparent":
                {
                    var panel = Add("Panel", canvas).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero);
                    // Scaling shrinks the panel about its centre to 200 by 200 at 860, 440. The
                    // child is anchored to the top left of that shrunken rectangle and is itself
                    // halved to 100 by 50.
                    panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
                    return Add("E", panel.GameObject).Place(new Vector2(0, 1), new Vector2(200, 100), Vector2.Zero);
                }
            case "ownscale":
                {
                    // With the pivot at the bottom left, the doubled element grows right and up
                    // from the canvas centre, so its top is 540 - 200 = 340.
                    var e = Add("E", canvas).Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero, Vector2.Zero);
                    e.Transform.LocalScale = new Vector3(2, 2, 1);
                    return e;
                }
            default: throw new ArgumentException(layout);
        }
    }

    /// <summary>
    /// The three windows give scales of 1, 2/3 and 1000/1920. In the square window the width limits
    /// the scale and the canvas becomes 1920 units high, so the centred case has y at 500 - 50 *
    /// 0.5208 = 473.96.
    /// </summary>
    [Theory]
    [InlineData("centre", 1920, 1080, 860, 490, 200, 100)]
    [InlineData("centre", 1280, 720, 573.33, 326.67, 133.33, 66.67)]
    [InlineData("centre", 1000, 1000, 447.92, 473.96, 104.17, 52.08)]
    [InlineData("topright", 1920, 1080, 1600, 20, 300, 120)]
    [InlineData("topright", 1280, 720, 1066.67, 13.33, 200, 80)]
    [InlineData("topright", 1000, 1000, 833.33, 10.42, 156.25, 62.5)]
    [InlineData("stretch", 1920, 1080, 10, 40, 1880, 1020)]
    [InlineData("stretch", 1280, 720, 6.67, 26.67, 1253.33, 680)]
    [InlineData("stretch", 1000, 1000, 5.21, 20.83, 979.17, 968.75)]
    [InlineData("nested", 1920, 1080, 610, 290, 700, 500)]
    [InlineData("nested", 1280, 720, 406.67, 193.33, 466.67, 333.33)]
    [InlineData("nested", 1000, 1000, 317.71, 369.79, 364.58, 260.42)]
    [InlineData("pivot", 1920, 1080, 30, 990, 100, 50)]
    [InlineData("pivot", 1280, 720, 20, 660, 66.67, 33.33)]
    [InlineData("pivot", 1000, 1000, 15.63, 953.13, 52.08, 26.04)]
    [InlineData("scaledparent", 1920, 1080, 860, 440, 100, 50)]
    [InlineData("scaledparent", 1280, 720, 573.33, 293.33, 66.67, 33.33)]
    [InlineData("scaledparent", 1000, 1000, 447.92, 447.92, 52.08, 26.04)]
    [InlineData("ownscale", 1920, 1080, 960, 340, 200, 200)]
    [InlineData("ownscale", 1280, 720, 640, 226.67, 133.33, 133.33)]
    [InlineData("ownscale", 1000, 1000, 500, 395.83, 104.17, 104.17)]
    public void Elements_land_where_their_anchors_pivot_and_scale_put_them(string layout, int w, int h,
        float x, float y, float width, float height)
    {
        using var ui = new UiFixture(w, h);
        var r = Build(layout).ScreenRect;
        Assert.Equal(x, r.X, 0.02f);
        Assert.Equal(y, r.Y, 0.02f);
        Assert.Equal(width, r.Width, 0.02f);
        Assert.Equal(height, r.Height, 0.02f);
    }

    /// <summary>
    /// Expand takes the smaller of the two ratios: 1024/1920 = 0.5333 beats 768/1080 = 0.7111. The
    /// blend is their geometric mean, not the plain average: in the square window, the root of
    /// 0.5208 * 0.9259 is 0.6944.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.Expand, 1024, 768, 0.5333f)]
    [InlineData(CanvasScaleMode.Expand, 2560, 1080, 1f)]
    [InlineData(CanvasScaleMode.Expand, 800, 600, 0.4167f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1000, 1000, 0.6944f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1024, 768, 0.6159f)]
    public void The_whole_reference_fits_any_window_unless_the_canvas_blends_width_and_height(CanvasScaleMode mode, int w, int h, float scale)
    {
        using var ui = new UiFixture(w, h);
        var canvas = ui.Canvas().GetComponent<Canvas>()!;
        canvas.ScaleMode = mode;
        var s = canvas.ScaleFactorFor(w, h);
        Assert.Equal(scale, s, 0.001f);
        // Fitting means the reference rectangle never spills over either edge.
        if (mode == CanvasScaleMode.Expand) Assert.True(1920 * s <= w + 0.01f && 1080 * s <= h + 0.01f);
    }

    [Fact]
    public void The_tree_and_the_single_element_lookup_agree_and_text_scales_with_its_parents()
    {
        using var ui = new UiFixture(1280, 720);
        var e = Build("scaledparent");
        // Single also fails if the tree lists the element twice.
        var node = UiTree.Build(ui.Rt).Single(n => ReferenceEquals(n.Object, e.GameObject));
        Assert.Equal(e.ScreenRect, node.ScreenRect);
        // Canvas at 2/3, parent at 1/2: a 36-unit label is drawn 12 pixels tall.
        Assert.Equal(1 / 3f, node.PixelScale.Y, 0.001f);
        Assert.Equal(node.PixelScale, UiLayout.PixelScaleOf(e, 1280, 720));
    }

    [Fact]
    public void Offsets_round_trip_and_an_object_without_a_rect_passes_its_parents_rect_on()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var panel = UiFixture.Panel("Panel", canvas, new Vector2(0.5f, 0.5f), new Vector2(400, 300));
        // Group has no RectTransform, so Inner has to stretch against Panel's rectangle, two
        // levels up.
        var group = new GameObject("Group", panel.Transform);
        var inner = new GameObject("Inner", group.Transform).AddComponent<RectTransform>().Stretch(10, 20, 30, 40);
        Assert.Equal(new Vector2(10, 20), inner.OffsetMin);
        // The right and top insets come back negated, because OffsetMax is measured from the upper
        // right anchor with y upwards.
        Assert.Equal(new Vector2(-30, -40), inner.OffsetMax);
        var p = panel.GetComponent<RectTransform>()!.ScreenRect;
        var r = inner.ScreenRect;
        Assert.Equal(p.X + 10, r.X, 0.01f);
        Assert.Equal(p.Y + 40, r.Y, 0.01f);
        Assert.Equal(p.Width - 40, r.Width, 0.01f);
        // Height loses the bottom and top insets, 20 + 40, and the top one alone moves y down by
        // 40.
        Assert.Equal(p.Height - 60, r.Height, 0.01f);
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_inactive_or_disabled_branches_are_left_out()
    {
        using var ui = new UiFixture();
        var top = ui.Canvas("Top", sortOrder: 5);
        var bottom = ui.Canvas("Bottom", sortOrder: -1);
        var off = UiFixture.Panel("Off", bottom, Vector2.One / 2, Vector2.One * 10);
        // Child is active itself and must drop out only because its parent is not.
        UiFixture.Panel("Child", off, Vector2.One / 2, Vector2.One * 10);
        off.SetActive(false);
        var hidden = ui.Canvas("Hidden");
        // Here the object stays active and only the Canvas component is off, which must hide the
        // canvas and its panel alike.
        hidden.GetComponent<Canvas>()!.Enabled = false;
        UiFixture.Panel("InHidden", hidden, Vector2.One / 2, Vector2.One * 10);

        var names = UiTree.Build(ui.Rt).Select(n => n.Object.Name).ToList();
        // Bottom was created after Top but has the lower sort order, so it comes first and Top is
        // drawn over it.
        Assert.Equal(["Bottom", "Top"], names);
        Assert.Same(top, UiTree.Build(ui.Rt)[^1].Object);
    }

    [Fact]
    public void Canvases_deep_in_the_level_are_found_in_scene_order_and_a_canvas_inside_one_draws_with_it()
    {
        using var ui = new UiFixture();
        // Canvases hung at different depths under plain objects, as a level's signs and the HUD are.
        var props = new GameObject("Props");
        var late = new GameObject("Late", new GameObject("Shelf", props.Transform).Transform).AddComponent<Canvas>();
        var early = new GameObject("Early", props.Transform).AddComponent<Canvas>();
        // Moves Early ahead of Shelf, so scene order now differs from creation order and the
        // expected list can tell them apart.
        early.Transform.SetSiblingIndex(0);
        // A canvas inside a canvas must be listed once, at its place in Early's branch, and not
        // again as a root of its own.
        var inner = new GameObject("Inner", early.Transform).AddComponent<Canvas>();
        new GameObject("InInner", inner.Transform).AddComponent<RectTransform>();
        var shed = new GameObject("Shed");
        var parked = new GameObject("Parked", shed.Transform).AddComponent<Canvas>();
        var hud = ui.Canvas("Hud");

        string Names() => string.Join(" ", UiTree.Build(ui.Rt).Select(n => n.Object.Name));
        Assert.Equal("Early Inner InInner Late Parked Hud", Names());

        shed.SetActive(false);
        EngineObject.Destroy(late.GameObject);
        // The list is read only after frames have run, so the test does not ask Destroy to take
        // effect at once.
        ui.Frames();
        Assert.Equal("Early Inner InInner Hud", Names());

        shed.SetActive(true);
        // A changed sort order must show in the next build, moving Hud from last to first. The
        // others keep scene order among themselves, with Parked back behind Early's branch.
        hud.GetComponent<Canvas>()!.SortOrder = -1;
        Assert.Equal("Hud Early Inner InInner Parked", Names());
        Assert.Same(parked.GameObject, UiTree.Build(ui.Rt)[^1].Object);
    }

    [Fact]
    public void Groups_multiply_alpha_and_masks_clip_their_children()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var outer = UiFixture.Panel("Outer", canvas, Vector2.One / 2, new Vector2(400, 400));
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        outer.AddComponent<RectMask2D>();
        // Inner is 1000 wide inside a 400-wide mask, so it really does spill over.
        var inner = UiFixture.Panel("Inner", outer, Vector2.One / 2, new Vector2(1000, 100));
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var node = UiTree.Build(ui.Rt).Single(n => n.Object.Name == "Inner");
        // Both groups count: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, node.Alpha, 0.001f);
        // The clip is the mask's whole rectangle, not its overlap with Inner, which is only 100
        // high.
        Assert.Equal(outer.GetComponent<RectTransform>()!.ScreenRect, node.Clip);
    }
}
