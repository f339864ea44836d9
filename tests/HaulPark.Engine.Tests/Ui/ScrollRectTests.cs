/*
 * Exercises a snapping, horizontally scrolling strip of ten cards with buttons, drags, flicks, the
 * wheel and keyboard focus. Build assembles the strip and runs it until it rests; each test then
 * sends input, runs enough frames for the motion to end, and compares Position and CurrentIndex
 * with the card formula given on Grid. Picked records which cards were clicked, so a test can tell
 * a scroll from a press.
 */
using HaulPark.Engine.Core;
using System.Numerics;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;

namespace HaulPark.Engine.Tests.Ui;

public class ScrollRectTests
{
    /// <summary>
    /// A level grid: a 1200-wide window over ten 300-wide cards 50 apart. Card i is centred
    /// when the strip's position is 450 − 350·i.
    /// </summary>
    private sealed class Grid
    {
        /// <summary>
        /// Filled in by Build before the grid is handed to a test, which is why the null-forgiving
        /// initialisers are enough.
        /// </summary>
        public ScrollRect Strip = null!;
        public List<Button> Cards = [];
        public List<int> Picked = [];
        public Button Prev = null!, Next = null!;
    }

    private static Grid Build(UiFixture ui)
    {
        var g = new Grid();
        var canvas = ui.Canvas();
        var view = UiFixture.Panel("Viewport", canvas, new Vector2(0.5f, 0.5f), new Vector2(1200, 500), color: new Color(0, 0, 0, 0.3f));
        view.AddComponent<RectMask2D>();
        var content = new GameObject("Content", view.Transform);
        var crt = content.AddComponent<RectTransform>();
        // Anchor and pivot both sit on the left edge, so Position is the distance from the
        // window's left edge to the strip's. Card 0 is centred at 600 − 150 = 450, and each
        // further card needs 300 + 50 = 350 less.
        crt.AnchorMin = crt.AnchorMax = new Vector2(0, 0.5f);
        crt.Pivot = new Vector2(0, 0.5f);
        crt.SizeDelta = new Vector2(0, 400);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(300, 400);
        grid.Spacing = new Vector2(50, 0);
        for (var i = 0; i < 10; i++)
        {
            // The size given here is a placeholder, since the grid layout sizes and places the
            // cards from CellSize and Spacing.
            var card = UiFixture.Button("Card" + i, content, Vector2.Zero, Vector2.One);
            // A for loop has one shared variable, so without this copy every listener would add
            // 10, its value after the loop.
            var level = i;
            card.OnClick.AddListener(() => g.Picked.Add(level));
            g.Cards.Add(card);
        }
        g.Strip = view.AddComponent<ScrollRect>();
        g.Strip.Content = crt;
        g.Prev = UiFixture.Button("Prev", canvas, new Vector2(0.5f, 0.5f), new Vector2(80, 80), new Vector2(-300, -350));
        g.Next = UiFixture.Button("Next", canvas, new Vector2(0.5f, 0.5f), new Vector2(80, 80), new Vector2(300, -350));
        g.Prev.OnClick.Bind(g.Strip, nameof(ScrollRect.Previous));
        g.Next.OnClick.Bind(g.Strip, nameof(ScrollRect.Next));
        g.Strip.PreviousButton = g.Prev;
        g.Strip.NextButton = g.Next;
        // Gives layout and snapping time to settle; the tests read positions straight after Build.
        ui.Frames(60);
        return g;
    }

    [Fact]
    public void The_strip_settles_on_a_centred_card_and_steps_card_by_card_to_either_end()
    {
        using var ui = new UiFixture();
        var g = Build(ui);
        Assert.Equal(450f, g.Strip.Position, 0.01f);
        Assert.False(g.Prev.Interactable);

        g.Strip.SnapTo(3, instant: true);
        // 450 − 350·3 = −600; the click on Next then leads to card 4 at 450 − 1400 = −950.
        Assert.Equal(-600f, g.Strip.Position, 0.01f);
        ui.ClickAt(UiFixture.CentreOf(g.Next));
        ui.Frames(60);
        Assert.Equal(4, g.Strip.CurrentIndex);
        Assert.Equal(-950f, g.Strip.Position, 0.01f);
        Assert.Equal(960f, UiFixture.CentreOf(g.Cards[4]).X, 0.5f);

        // Eight steps from card 4 would reach 12, so this also shows that the index stops at the
        // last card, 9.
        for (var i = 0; i < 8; i++) g.Strip.Next();
        ui.Frames(90);
        Assert.Equal(9, g.Strip.CurrentIndex);
        Assert.Equal(450f - 350 * 9, g.Strip.Position, 0.01f);
        Assert.False(g.Next.Interactable);
        Assert.True(g.Prev.Interactable);
        Assert.Empty(g.Picked);
    }

    [Fact]
    public void A_drag_that_starts_on_a_card_scrolls_without_picking_it_and_rests_on_the_nearest_card()
    {
        using var ui = new UiFixture();
        var g = Build(ui);
        ui.PointerTo(new Vector2(960, 540));
        ui.MouseDown();
        // Ten moves of 40 drag the strip 400 to the left, from 450 to 50. Card 1 rests at 100 and
        // card 2 at −250, so card 1 is the nearest.
        for (var i = 1; i <= 10; i++) ui.PointerTo(new Vector2(960 - 40 * i, 540));
        Assert.True(g.Strip.IsDragging);
        Assert.Equal(50f, g.Strip.Position, 0.5f);
        ui.Frames(20); // held still: no fling
        ui.MouseUp();
        ui.Frames(60);
        Assert.Equal(1, g.Strip.CurrentIndex);
        Assert.Equal(100f, g.Strip.Position, 0.01f);
        Assert.Empty(g.Picked);
    }

    [Fact]
    public void A_quick_flick_moves_on_one_card_and_a_plain_click_picks_the_card()
    {
        using var ui = new UiFixture();
        var g = Build(ui);
        ui.PointerTo(new Vector2(960, 540));
        ui.MouseDown();
        // The pointer travels just 60, which leaves card 0 the nearest at about 390. Reaching card
        // 1 therefore depends on the speed at release, so no idle frames may come before MouseUp.
        ui.PointerTo(new Vector2(935, 540));
        ui.PointerTo(new Vector2(900, 540));
        ui.MouseUp();
        ui.Frames(60);
        Assert.Equal(1, g.Strip.CurrentIndex);
        Assert.Empty(g.Picked);

        ui.ClickAt(new Vector2(960, 540));
        Assert.Equal([1], g.Picked);
    }

    [Fact]
    public void Cards_hidden_outside_the_window_cannot_be_clicked_but_the_wheel_and_keys_reach_them()
    {
        using var ui = new UiFixture();
        var g = Build(ui);
        // Card 2 lies 700 right of the centred card, at 960 + 700, while the window ends at 960 +
        // 600 = 1560.
        var hidden = UiFixture.CentreOf(g.Cards[2]); // at x ≈ 1660, past the window's right edge
        Assert.True(hidden.X > 1560);
        ui.ClickAt(hidden);
        Assert.Empty(g.Picked);

        ui.PointerTo(new Vector2(960, 540));
        ui.Rt.Input.ScrollDelta = -1;
        ui.Frames(60);
        Assert.Equal(1, g.Strip.CurrentIndex);

        // At least one Tab is pressed so that the focus shows; the loop then goes round until card
        // 0 has it, and would not end if Tab could never reach that card.
        ui.Tap(Key.Tab);
        while (!ReferenceEquals(ui.Ui.Focused, g.Cards[0])) ui.Tap(Key.Tab);
        for (var i = 0; i < 5; i++) ui.Tap(Key.Right);
        Assert.Same(g.Cards[5], ui.Ui.Focused);
        // The focus moves at once but the strip glides after it, so the index is read later.
        ui.Frames(60);
        Assert.Equal(5, g.Strip.CurrentIndex);
        ui.Tap(Key.Enter);
        Assert.Equal([5], g.Picked);
    }

    [Fact]
    public void Cards_away_from_the_centre_shrink()
    {
        using var ui = new UiFixture();
        var g = Build(ui);
        g.Strip.SideScale = 0.8f;
        ui.Frames(2);
        // Card 0 is centred and keeps full size, while card 1, one step of 350 away, already has
        // the full side scale.
        Assert.Equal(1f, g.Cards[0].GetComponent<RectTransform>()!.AnimatedScale.X, 0.01f);
        Assert.Equal(0.8f, g.Cards[1].GetComponent<RectTransform>()!.AnimatedScale.X, 0.01f);
    }
}
