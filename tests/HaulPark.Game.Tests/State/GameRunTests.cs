using System.Reflection;
using System.Runtime.CompilerServices;
using HaulPark.Game.State;

namespace HaulPark.Game.Tests.State;

/// <summary>A script's class-wide fields as the game's scripts keep them: launch values on the run, a table beside it.</summary>
internal static class RunStateFixture
{
    private sealed class Run
    {
        public int Counter;
        public string Status = "1";
        public bool Flag = true;
        public List<int>? Lazily;
        public object? Instance;
    }

    private static Run R => GameRun.State<Run>();

    public static int Counter { get => R.Counter; set => R.Counter = value; }
    public static string Status { get => R.Status; set => R.Status = value; }
    public static bool Flag { get => R.Flag; set => R.Flag = value; }
    public static List<int>? Lazily { get => R.Lazily; set => R.Lazily = value; }
    public static object? Instance { get => R.Instance; set => R.Instance = value; }
    public static readonly List<string> Table = ["a"];
    public static int TableLength() => Table.Count;
}

[Collection(ClassWideCollection.Name)]
public sealed class GameRunTests
{
    [Fact]
    public void A_new_run_starts_every_field_at_its_launch_value_and_keeps_tables()
    {
        var table = RunStateFixture.Table;
        table.Add("b");
        RunStateFixture.Counter = 4;
        RunStateFixture.Status = "0";
        RunStateFixture.Flag = false;
        RunStateFixture.Lazily = [1];
        RunStateFixture.Instance = new object();

        GameRun.Begin();

        Assert.Equal(0, RunStateFixture.Counter);
        Assert.Equal("1", RunStateFixture.Status);
        Assert.True(RunStateFixture.Flag);
        Assert.Null(RunStateFixture.Lazily);
        Assert.Null(RunStateFixture.Instance);
        // A read-only table is not run state: it keeps its object, so code holding it agrees with the field.
        Assert.Same(table, RunStateFixture.Table);
        Assert.Equal(2, RunStateFixture.TableLength());
    }

    [Fact]
    public void The_games_own_class_wide_fields_go_back_to_launch_values()
    {
        Constantss.adsRemoteConfigStatus = "0";
        Constantss.isGamePaused = true;
        Constantss.isAdPlaying = true;
        Constantss.showInterstitial = false;
        StaticVariable.count = 2;
        HaulPark.Game.State.StartImagecontroller.firstcount = 1;

        GameRun.Begin();

        Assert.Equal("1", Constantss.adsRemoteConfigStatus);
        Assert.False(Constantss.isGamePaused);
        Assert.False(Constantss.isAdPlaying);
        Assert.True(Constantss.showInterstitial);
        Assert.Equal(0, StaticVariable.count);
        Assert.Equal(0, HaulPark.Game.State.StartImagecontroller.firstcount);
        Assert.Same(Modes.CarTransport, Modes.ByNumber(1));
    }

    [Fact]
    public async Task A_run_written_from_another_thread_is_the_current_one()
    {
        GameRun.Begin();
        await Task.Run(() => Constantss.isAdPlaying = true);
        Assert.True(Constantss.isAdPlaying);

        GameRun.Begin();
        Assert.False(await Task.Run(() => Constantss.isAdPlaying));
    }

    /// <summary>
    /// A class-wide field outside the run would outlive it: the next run in the process would see
    /// the last one's value. Every mutable class-wide field of the game's code must be the run's own
    /// bookkeeping; a script's shared state goes on the run (<see cref="GameRun.State{T}"/>).
    /// </summary>
    [Fact]
    public void No_class_wide_field_of_the_game_outlives_a_run()
    {
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var outside = typeof(GameRun).Assembly.GetTypes()
            // Lambda and iterator caches the compiler makes hold no game state.
            .Where(t => t != typeof(GameRun) && !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(statics).Select(f => (Type: t, Field: f)))
            .Where(x => !x.Field.IsLiteral && !x.Field.IsInitOnly)
            .Select(x => $"{x.Type.FullName}.{x.Field.Name}")
            .Order(StringComparer.Ordinal)
            .ToList();

        Assert.True(outside.Count == 0, "class-wide fields not kept on the run: " + string.Join(", ", outside));
    }
}
