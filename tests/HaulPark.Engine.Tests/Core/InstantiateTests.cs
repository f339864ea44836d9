/*
 * Checks what EngineObject.Instantiate duplicates, what it redirects into the copy and what it
 * leaves shared with the source. BuildCard makes a source whose Card holds references, collections
 * and a delegate, some pointing inside its own branch and some outside; three tests copy that card
 * and compare both sides. Card.Awake writes to the game's Journal, so waking is judged by the
 * lines that appear there. The last test instead copies a Probe while its scene is still being
 * built.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;

namespace HaulPark.Engine.Tests.Core;

/// <summary>
/// Tests reach the copied children by index, so they depend on BuildCard adding Lock first (child
/// 0) and Star second (child 1).
/// </summary>
public class InstantiateTests
{
    public sealed class Card : Component
    {
        public int Level;
        public Transform? Lock;                      // inside the card
        public GameObject? Grid;                     // outside: stays as it was
        public Card? Self;
        public List<Transform> Stars = [];
        public Transform[] Corners = [];
        public readonly List<int> Scores = [];
        public readonly Dictionary<string, GameObject> Parts = [];
        public Action? OnPicked;
        public int Picked;

        public void Pick() => Picked++;
        protected internal override void Awake() => Runtime.Current.Module<Journal>().Add($"{Name}.Awake");
    }

    /// <summary>
    /// The grid is passed in rather than created under the card, so one Card holds references of
    /// both kinds: those that must follow the copy and those that must not.
    /// </summary>
    private static GameObject BuildCard(GameObject grid)
    {
        var card = new GameObject("Card");
        var c = card.AddComponent<Card>();
        var lockIcon = new GameObject("Lock", card.Transform);
        var star = new GameObject("Star", card.Transform);
        c.Level = 7;
        c.Lock = lockIcon.Transform;
        c.Grid = grid;
        c.Self = c;
        c.Stars = [star.Transform];
        // One array mixes both kinds: element 0 lies inside the card and must be redirected,
        // element 1 lies outside and must stay, so redirection has to be decided per element.
        c.Corners = [lockIcon.Transform, grid.Transform];
        c.Scores.Add(3);
        c.Parts["lock"] = lockIcon;
        // This delegate's target is the source Card. Unless the copy's delegate is bound to the
        // copy, calling it would raise the source's Picked.
        c.OnPicked = c.Pick;
        var r = card.AddComponent<MeshRenderer>();
        r.Materials = [new Material(), new Material()];
        lockIcon.AddComponent<RectTransform>();
        lockIcon.SetActive(false);
        // A second route to Pick, bound by method name, so a button's binding is tested apart from
        // a plain delegate field.
        card.AddComponent<Button>().OnClick.Bind(c, nameof(Card.Pick));
        return card;
    }

    [Fact]
    public void A_copy_has_the_same_hierarchy_with_inside_references_pointing_into_the_copy()
    {
        using var game = new Game();
        GameObject card = null!, grid = null!;
        game.Start(_ =>
        {
            grid = new GameObject("Grid");
            card = BuildCard(grid);
        });
        game.Run();

        var copy = EngineObject.Instantiate(card, new Vector3(5, 0, 0), Quaternion.Identity, grid.Transform);
        var src = card.GetComponent<Card>()!;
        var dup = copy.GetComponent<Card>()!;

        Assert.NotSame(src, dup);
        Assert.Equal(["Lock", "Star"], copy.Transform.Children.Select(c => c.Name));
        Assert.Same(grid.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        Assert.Equal(7, dup.Level);
        Assert.Same(copy.Transform.GetChild(0), dup.Lock);
        Assert.Same(grid, dup.Grid);
        Assert.Same(dup, dup.Self);
        Assert.Same(copy.Transform.GetChild(1), Assert.Single(dup.Stars));
        Assert.Equal([copy.Transform.GetChild(0), grid.Transform], dup.Corners);
        Assert.Same(copy.Transform.GetChild(0).GameObject, dup.Parts["lock"]);
        Assert.False(dup.Lock!.GameObject.ActiveSelf);
        Assert.NotNull(dup.Lock.GetComponent<RectTransform>());
    }

    [Fact]
    public void A_copy_owns_its_lists_and_bindings_instead_of_sharing_the_originals()
    {
        using var game = new Game();
        GameObject card = null!;
        game.Start(_ => card = BuildCard(new GameObject("Grid")));
        var copy = EngineObject.Instantiate(card);
        var src = card.GetComponent<Card>()!;
        var dup = copy.GetComponent<Card>()!;

        // Scores starts as [3] and the copy's becomes [3, 5]. With a shared list the source would
        // show the 5 as well, and the two Clear calls would empty its Stars and Parts.
        dup.Scores.Add(5);
        dup.Stars.Clear();
        dup.Parts.Clear();
        Assert.Equal([3], src.Scores);
        Assert.Single(src.Stars);
        Assert.Single(src.Parts);

        var srcRenderer = card.GetComponent<MeshRenderer>()!;
        var dupRenderer = copy.GetComponent<MeshRenderer>()!;
        // Replacing slot 1 shows that the arrays are separate, while the untouched slot 0 shows
        // that both still hold the same Material.
        dupRenderer.Materials[1] = new Material();
        Assert.NotSame(srcRenderer.Materials[1], dupRenderer.Materials[1]);
        Assert.Same(srcRenderer.Materials[0], dupRenderer.Materials[0]); // materials are shared assets

        // The delegate and the button each count once on the copy, giving 2, while the source
        // stays at 0 until its own button is pressed.
        dup.OnPicked!();
        copy.GetComponent<Button>()!.Press();
        Assert.Equal(0, src.Picked);
        Assert.Equal(2, dup.Picked);
        card.GetComponent<Button>()!.Press();
        Assert.Equal(1, src.Picked);
    }

    [Fact]
    public void A_copy_wakes_like_a_new_object_and_its_typed_form_returns_the_copied_component()
    {
        using var game = new Game();
        GameObject card = null!;
        game.Start(_ => card = BuildCard(new GameObject("Grid")));
        // Drops the source's own Awake line. The copy bears the same name, so without this the two
        // could not be told apart.
        game.Journal.Clear();
        var dup = EngineObject.Instantiate(card.GetComponent<Card>()!);
        // No frame has run since the copy was made, so Awake must have happened inside
        // Instantiate.
        Assert.Equal(["Card.Awake"], game.Journal.Lines);
        Assert.Same(dup.GameObject.GetComponent<Card>(), dup);
        Assert.NotSame(card, dup.GameObject);

        card.SetActive(false);
        game.Journal.Clear();
        var sleeping = EngineObject.Instantiate(card);
        Assert.Empty(game.Journal.Lines);
        Assert.False(sleeping.ActiveSelf);
    }

    [Fact]
    public void Copies_made_while_a_scene_is_built_wake_with_the_scene_not_before()
    {
        using var game = new Game();
        var seenGridAtAwake = new List<bool>();
        game.Start(_ =>
        {
            var template = new GameObject("Template");
            // The copy carries this callback too, so the list gets two entries. Grid is created
            // only after Instantiate; a copy that woke at once would have recorded false.
            template.AddComponent<Probe>().OnAwake = _ => seenGridAtAwake.Add(GameObject.Find("Grid") is not null);
            EngineObject.Instantiate(template);
            new GameObject("Grid");
        });
        Assert.Equal([true, true], seenGridAtAwake);
    }
}
