/*
 * Covers two separate subjects. LookupTests checks which objects the scene-wide and per-object
 * searches return when some are disabled, inactive, destroyed or kept across a scene load.
 * RandomSourceTests checks that a game's seed fixes the numbers scripts draw through Rng, and
 * tests the bounds of RandomSource directly, without a game.
 */
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Tests.Core;

public class LookupTests
{
    /// <summary>
    /// An empty type of its own, so a search by type can match only what these tests add.
    /// </summary>
    private sealed class Timer : Component;

    [Fact]
    public void Find_object_of_type_sees_disabled_components_but_not_inactive_objects()
    {
        using var game = new Game();
        Timer disabled = null!, hidden = null!;
        game.Start(_ =>
        {
            var hud = new GameObject("Hud");
            hidden = new GameObject("Hidden", hud.Transform).AddComponent<Timer>();
            hidden.GameObject.SetActive(false);
            disabled = new GameObject("Timer", hud.Transform).AddComponent<Timer>();
            disabled.Enabled = false;
        });
        Assert.Same(disabled, EngineObject.FindObjectOfType<Timer>());
        Assert.Equal([disabled], EngineObject.FindObjectsOfType<Timer>());
        // Hidden was added to the hud first, and the result follows that order.
        Assert.Equal([hidden, disabled], EngineObject.FindObjectsOfType<Timer>(includeInactive: true));

        // Now both timers sit on inactive objects, so the plain search finds nothing, and the one
        // that includes inactive objects returns the first, hidden.
        disabled.GameObject.SetActive(false);
        Assert.Null(EngineObject.FindObjectOfType<Timer>());
        Assert.Same(hidden, EngineObject.FindObjectOfType<Timer>(includeInactive: true));
    }

    [Fact]
    public void Lookups_cover_the_scene_that_survives_loads_and_skip_destroyed_objects()
    {
        using var game = new Game();
        game.Scene("A", _ => new GameObject("Level").AddComponent<Timer>()).Scene("B", _ => { });
        game.Scenes.LoadNow("A");
        var ads = new GameObject("AdsManager");
        ads.Tag = "Manager";
        var timer = ads.AddComponent<Timer>();
        // Has to come before the load of B. The object was created while A was active, and this
        // call is what lets it outlive A; the timer on Level goes with its scene.
        EngineObject.DontDestroyOnLoad(ads);
        game.Scenes.LoadScene("B");
        game.Run();

        Assert.Same(timer, EngineObject.FindObjectOfType<Timer>());
        Assert.Same(ads, GameObject.FindWithTag("Manager"));
        Assert.Equal([ads], GameObject.FindGameObjectsWithTag("Manager"));
        EngineObject.Destroy(ads);
        game.Run();
        Assert.Null(EngineObject.FindObjectOfType<Timer>());
        Assert.Null(GameObject.Find("AdsManager"));
    }

    [Fact]
    public void Component_lookups_on_an_object_and_its_branch()
    {
        using var game = new Game();
        GameObject car = null!;
        game.Start(_ =>
        {
            car = new GameObject("Car");
            var audio = new GameObject("All Audio Sources", car.Transform);
            new GameObject("Horn", audio.Transform).AddComponent<Timer>();
            var off = new GameObject("Off", audio.Transform);
            off.AddComponent<Timer>();
            // Off makes the difference in the counts below: one timer without inactive objects,
            // two with them. It is also why the search by name at the end returns null.
            off.SetActive(false);
        });
        Assert.Null(car.GetComponent<Timer>());
        Assert.Equal("Horn", car.GetComponentInChildren<Timer>()!.Name);
        Assert.Single(car.GetComponentsInChildren<Timer>());
        Assert.Equal(2, car.GetComponentsInChildren<Timer>(includeInactive: true).Count);
        var horn = GameObject.Find("Car/All Audio Sources/Horn")!;
        Assert.Same(car.Transform, horn.GetComponentInParent<Transform>()!.Root);
        Assert.True(horn.TryGetComponent<Timer>(out _));
        Assert.Null(GameObject.Find("Off"));
    }
}

public class RandomSourceTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(0UL)]
    [InlineData(20240607UL)]
    public void The_same_seed_gives_the_same_sequence_in_a_running_game(ulong seed)
    {
        // Plays a whole game and returns 150 numbers, three for each of 50 frames. The game is
        // disposed on return, so the next draw starts from a fresh one.
        static List<float> Draw(ulong seed)
        {
            using var game = new Game(seed);
            var seen = new List<float>();
            game.Start(_ => Game.Probe("Sky").OnUpdate = _ =>
            {
                seen.Add(Rng.Range(0, 5));
                seen.Add(Rng.Range(-1f, 1f));
                seen.Add(Rng.Value);
            });
            game.Run(50);
            return seen;
        }
        var a = Draw(seed);
        Assert.Equal(a, Draw(seed));
        // For seed 0 this compares with seed 1, so zero may not be treated as if it were one.
        Assert.NotEqual(a, Draw(seed + 1));
    }

    [Fact]
    public void Ranges_stay_inside_their_bounds_and_cover_them()
    {
        var r = new RandomSource(7);
        var ints = Enumerable.Range(0, 10_000).Select(_ => r.Range(0, 5)).ToList();
        // The upper bound is exclusive: Range(0, 5) gives 0 to 4, and with 10,000 draws each of
        // the five must turn up.
        Assert.Equal([0, 1, 2, 3, 4], ints.Distinct().Order());
        // An empty range returns its lower bound instead of failing.
        Assert.Equal(3, r.Range(3, 3));
        Assert.All(Enumerable.Range(0, 10_000).Select(_ => r.Range(-2f, 2f)), f => Assert.InRange(f, -2f, 2f));
        // The span here is 2^32 - 1, too wide for an int, so a width computed in int would
        // overflow.
        Assert.All(Enumerable.Range(0, 10_000).Select(_ => r.Range(int.MinValue, int.MaxValue)), i => Assert.NotEqual(int.MaxValue, i));
        var floats = Enumerable.Range(0, 10_000).Select(_ => r.NextFloat()).ToList();
        // The mean of 10,000 even draws strays from 0.5 by about 0.003, so 0.02 is a wide margin,
        // and the fixed seed makes the result repeatable.
        Assert.InRange(floats.Average(), 0.48, 0.52);
    }
}
