/*
 * Checks that ClassWideState.ResetForNewRun puts static fields back to the values they have at
 * launch. One test passes the fixture type explicitly, and the other calls it without arguments to
 * cover the game's own classes. Each changes the fields first, so a reset that does nothing fails.
 */
using HaulPark.Game.State;

namespace HaulPark.Game.Tests.State;

/// <summary>
/// Mixes fields with and without initialisers, an auto-property and a read-only list, so each kind
/// of static storage is covered by the reset.
/// </summary>
internal static class RunStateFixture
{
    public static int Counter;
    public static string Status = "1";
    public static bool Flag = true;
    public static List<int>? Lazily;
    public static object? Instance { get; set; }
    public static readonly List<string> Table = ["a"];
    public static int TableLength() => Table.Count;
}

[Collection(ClassWideCollection.Name)]
public sealed class ClassWideStateTests
{
    [Fact]
    public void A_new_run_starts_every_field_at_its_launch_value_and_keeps_tables()
    {
        var table = RunStateFixture.Table;
        // The added entry must survive the reset: the list then holds "a" and "b", which is the
        // length of 2 checked at the end.
        table.Add("b");
        RunStateFixture.Counter = 4;
        RunStateFixture.Status = "0";
        RunStateFixture.Flag = false;
        RunStateFixture.Lazily = [1];
        RunStateFixture.Instance = new object();

        ClassWideState.ResetForNewRun([typeof(RunStateFixture)]);

        Assert.Equal(0, RunStateFixture.Counter);
        // Going back to "1" rather than null shows that initialisers are honoured, not just type
        // defaults.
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

        ClassWideState.ResetForNewRun();

        Assert.Equal("1", Constantss.adsRemoteConfigStatus);
        Assert.False(Constantss.isGamePaused);
        Assert.False(Constantss.isAdPlaying);
        Assert.True(Constantss.showInterstitial);
        Assert.Equal(0, StaticVariable.count);
        Assert.Equal(0, HaulPark.Game.State.StartImagecontroller.firstcount);
        // The mode objects must stay intact, so looking up number 1 still gives the very same
        // object as the named field.
        Assert.Same(Modes.CarTransport, Modes.ByNumber(1));
    }
}
